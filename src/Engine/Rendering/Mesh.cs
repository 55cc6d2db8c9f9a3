using System.Numerics;

namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates, optional vertex colours and one index list per
/// sub-mesh. Front faces are clockwise when seen from the front (the left-handed convention of the game's axes).
/// A renderer's material slot i draws sub-mesh i; slots past the last sub-mesh draw the last one again, so extra
/// slots layer materials over the same surface.
/// <para>
/// Procedural meshes are edited with the Set* methods at any time on the main thread; the renderer re-uploads
/// a changed mesh before its next draw (only the changed data when the vertex and index counts stay the same, so
/// reshaping a mesh of constant size allocates nothing). The shared primitives from <see cref="Primitive"/> are
/// read-only. A mesh may hold at most <see cref="MaxVertices"/> vertices (16-bit indices on the GPU).
/// </para>
/// </summary>
public sealed partial class Mesh : Asset
{
    /// <summary>Largest vertex count a mesh can be drawn with.</summary>
    public const int MaxVertices = 65535;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Vector4[]? _colors;
    private int[][] _submeshes = [[]];
    private int _maxIndex = -1;

    public Mesh()
    {
    }

    public Mesh(string name) => Name = name;

    /// <summary>True for the shared primitives; editing one throws.</summary>
    public bool IsReadOnly { get; private set; }

    public int VertexCount => _vertices.Length;

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    public ReadOnlySpan<Vector3> Normals => _normals;

    public ReadOnlySpan<Vector2> UV => _uv;

    /// <summary>Per-vertex colours (0..1), or empty when the mesh has none (it then draws as white).</summary>
    public ReadOnlySpan<Vector4> Colors => _colors;

    public bool HasColors => _colors is not null;

    public int SubMeshCount => _submeshes.Length;

    /// <summary>Total number of indices over all sub-meshes.</summary>
    public int IndexCount
    {
        get
        {
            var total = 0;
            foreach (var list in _submeshes)
            {
                total += list.Length;
            }

            return total;
        }
    }

    /// <summary>Grows with every change of the mesh's data.</summary>
    public long Version { get; private set; }

    /// <summary>Grows when the vertex count, the index lists or the presence of colours change (a full re-upload).</summary>
    public long LayoutVersion { get; private set; }

    /// <summary>Centre of the axis-aligned box around the vertices, in the mesh's own space.</summary>
    public Vector3 BoundsCenter { get; private set; }

    /// <summary>Half-size of the axis-aligned box around the vertices.</summary>
    public Vector3 BoundsExtents { get; private set; }

    /// <summary>The mesh has triangles, every index names a vertex, and it fits the GPU's index size.</summary>
    public bool IsDrawable => _maxIndex >= 0 && _maxIndex < _vertices.Length && _vertices.Length <= MaxVertices;

    /// <summary>Renderer-owned GPU handle; set and read only by the active renderer.</summary>
    internal object? GpuData { get; set; }

    private Mesh? _farDetail;
    private long _farDetailVersion;

    /// <summary>
    /// A lighter mesh of the same shape (and sub-meshes) that static scenery draws in its place far away; none once
    /// this mesh's data has been changed.
    /// </summary>
    internal Mesh? FarDetail => _farDetail is not null && Version == _farDetailVersion ? _farDetail : null;

    internal void SetFarDetail(Mesh? far)
    {
        _farDetail = far;
        _farDetailVersion = Version;
    }

    public ReadOnlySpan<int> GetTriangles(int submesh = 0) =>
        (uint)submesh < (uint)_submeshes.Length ? _submeshes[submesh] : ReadOnlySpan<int>.Empty;

    /// <summary>
    /// Replaces the positions. When the count changes, normals, texture coordinates and colours are resized to
    /// match (new entries zero); keep the triangles in range, or the mesh is skipped until they are.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        CheckWritable();
        if (vertices.Length != _vertices.Length)
        {
            var count = vertices.Length;
            _vertices = new Vector3[count];
            Array.Resize(ref _normals, count);
            Array.Resize(ref _uv, count);
            if (_colors is not null)
            {
                Array.Resize(ref _colors, count);
            }

            LayoutVersion++;
        }

        vertices.CopyTo(_vertices);
        RecalculateBounds();
        Version++;
    }

    /// <summary>Rewrites one position; cheap way to reshape a procedural mesh in place.</summary>
    public void SetVertex(int index, Vector3 position)
    {
        CheckWritable();
        _vertices[index] = position;
        RecalculateBounds();
        Version++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        CheckWritable();
        CheckLength(normals.Length);
        normals.CopyTo(_normals);
        Version++;
    }

    public void SetUVs(ReadOnlySpan<Vector2> uv)
    {
        CheckWritable();
        CheckLength(uv.Length);
        uv.CopyTo(_uv);
        Version++;
    }

    /// <summary>Sets the vertex colours; an empty span removes them.</summary>
    public void SetColors(ReadOnlySpan<Vector4> colors)
    {
        CheckWritable();
        if (colors.IsEmpty)
        {
            if (_colors is not null)
            {
                _colors = null;
                LayoutVersion++;
                Version++;
            }

            return;
        }

        CheckLength(colors.Length);
        if (_colors is null || _colors.Length != colors.Length)
        {
            _colors = new Vector4[colors.Length];
            LayoutVersion++;
        }

        colors.CopyTo(_colors);
        Version++;
    }

    /// <summary>
    /// Sets the index list of one sub-mesh (three per triangle). Adding a sub-mesh past the last one grows the
    /// list. Indices must name existing vertices: set the vertices first.
    /// </summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int submesh = 0)
    {
        CheckWritable();
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': {triangles.Length} indices is not a whole number of triangles.", nameof(triangles));
        }

        ArgumentOutOfRangeException.ThrowIfNegative(submesh);
        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)_vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), $"Mesh '{Name}': index {index} with {_vertices.Length} vertices.");
            }
        }

        if (submesh >= _submeshes.Length)
        {
            var grown = new int[submesh + 1][];
            Array.Copy(_submeshes, grown, _submeshes.Length);
            for (var i = _submeshes.Length; i < grown.Length; i++)
            {
                grown[i] = [];
            }

            _submeshes = grown;
        }

        if (_submeshes[submesh].Length != triangles.Length)
        {
            _submeshes[submesh] = new int[triangles.Length];
        }

        triangles.CopyTo(_submeshes[submesh]);
        RecomputeMaxIndex();
        LayoutVersion++;
        Version++;
    }

    /// <summary>Removes everything: no vertices, one empty sub-mesh.</summary>
    public void Clear()
    {
        CheckWritable();
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = null;
        _submeshes = [[]];
        _maxIndex = -1;
        BoundsCenter = default;
        BoundsExtents = default;
        LayoutVersion++;
        Version++;
    }

    /// <summary>Smooth normals from the triangles: each vertex gets the area-weighted mean of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        CheckWritable();
        Array.Clear(_normals);
        foreach (var list in _submeshes)
        {
            for (var i = 0; i + 2 < list.Length; i += 3)
            {
                int a = list[i], b = list[i + 1], c = list[i + 2];
                // Clockwise front faces: (b - a) x (c - a) points out of the front in left-handed space.
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                _normals[a] += n;
                _normals[b] += n;
                _normals[c] += n;
            }
        }

        for (var i = 0; i < _normals.Length; i++)
        {
            var length = _normals[i].Length();
            _normals[i] = length > 1e-12f ? _normals[i] / length : Vector3.UnitY;
        }

        Version++;
    }

    /// <summary>
    /// Makes this mesh a copy of <paramref name="source"/>: positions, normals, texture coordinates, colours and
    /// triangles. Buffers are reused when the sizes match, so a pool of same-shaped meshes copies without allocating.
    /// </summary>
    public void CopyFrom(Mesh source)
    {
        CheckWritable();
        if (ReferenceEquals(source, this))
        {
            return;
        }

        var layoutChanged = source._vertices.Length != _vertices.Length || source._submeshes.Length != _submeshes.Length ||
                            (source._colors is null) != (_colors is null);
        if (source._vertices.Length != _vertices.Length)
        {
            _vertices = new Vector3[source._vertices.Length];
            _normals = new Vector3[source._vertices.Length];
            _uv = new Vector2[source._vertices.Length];
        }

        source._vertices.CopyTo(_vertices, 0);
        source._normals.CopyTo(_normals, 0);
        source._uv.CopyTo(_uv, 0);
        if (source._colors is null)
        {
            _colors = null;
        }
        else
        {
            if (_colors is null || _colors.Length != source._colors.Length)
            {
                _colors = new Vector4[source._colors.Length];
            }

            source._colors.CopyTo(_colors, 0);
        }

        if (source._submeshes.Length != _submeshes.Length)
        {
            _submeshes = new int[source._submeshes.Length][];
        }

        for (var i = 0; i < _submeshes.Length; i++)
        {
            var from = source._submeshes[i];
            if (_submeshes[i] is null || _submeshes[i].Length != from.Length)
            {
                _submeshes[i] = new int[from.Length];
                layoutChanged = true;
            }
            else if (!layoutChanged && !from.AsSpan().SequenceEqual(_submeshes[i]))
            {
                layoutChanged = true;
            }

            from.CopyTo(_submeshes[i], 0);
        }

        _maxIndex = source._maxIndex;
        BoundsCenter = source.BoundsCenter;
        BoundsExtents = source.BoundsExtents;
        if (layoutChanged)
        {
            LayoutVersion++;
        }

        Version++;
    }

    /// <summary>A new, writable copy (named after this one). Load-time or pool-time work: it allocates.</summary>
    public Mesh Clone()
    {
        var copy = new Mesh(Name);
        copy.CopyFrom(this);
        return copy;
    }

    private void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            BoundsCenter = default;
            BoundsExtents = default;
            return;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        BoundsCenter = (min + max) * 0.5f;
        BoundsExtents = (max - min) * 0.5f;
    }

    private void RecomputeMaxIndex()
    {
        var max = -1;
        foreach (var list in _submeshes)
        {
            foreach (var index in list)
            {
                max = Math.Max(max, index);
            }
        }

        _maxIndex = max;
    }

    private void CheckLength(int length)
    {
        if (length != _vertices.Length)
        {
            throw new ArgumentException($"Mesh '{Name}': {length} values for {_vertices.Length} vertices.");
        }
    }

    private void CheckWritable()
    {
        if (IsReadOnly)
        {
            throw new InvalidOperationException($"Mesh '{Name}' is a shared primitive; Clone() it to edit.");
        }
    }

    internal Mesh Freeze()
    {
        IsReadOnly = true;
        return this;
    }
}
