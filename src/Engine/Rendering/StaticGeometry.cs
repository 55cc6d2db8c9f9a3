using System.Numerics;
using System.Runtime.CompilerServices;

namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// One merged buffer of surfaces that have not moved since their scene loaded, already in world space, that share
/// a draw state (blending, sides, render order, texture). Each vertex names its material by its index in
/// <see cref="Materials"/>; the materials' colours travel as a small table, so tinting one of them changes the
/// next frame without touching the buffer. Rebuilt only when one of its surfaces leaves or comes back (see
/// <see cref="Revision"/>); renderers upload it once per revision. Its surfaces are laid out in order along
/// <see cref="Axis"/>, each one a span of indices with its extent on that axis, so a frame can draw just the
/// surfaces its view reaches (<see cref="SelectBetween"/>). Owned by the world's render system; main thread only.
/// </summary>
public sealed class StaticGeometry
{
    /// <summary>Materials one buffer may name: the size of the shader's colour table.</summary>
    public const int MaxMaterials = 64;

    public const int MaxVertices = Mesh.MaxVertices;

    private readonly Material[] _materials = new Material[MaxMaterials];
    private readonly long[] _materialVersions = new long[MaxMaterials];
    private readonly Vector4[] _surface = new Vector4[MaxMaterials];
    private readonly Vector4[] _emission = new Vector4[MaxMaterials];
    private Vector3[] _positions = new Vector3[256];
    private Vector3[] _normals = new Vector3[256];
    private Vector2[] _uv = new Vector2[256];
    private uint[] _colors = new uint[256];
    private Vector2[] _slots = new Vector2[256];
    private ushort[] _indices = new ushort[384];
    private int[] _spanEnds = new int[16];
    private Vector2[] _spanExtents = new Vector2[16];
    private byte[] _spanDetail = new byte[16];
    private int _spanCount;
    private int[] _picked = new int[16];
    private int _pickedCount = -1;
    private ushort[] _selected = new ushort[384];
    private long _selectedRevision = -1;
    private Vector3 _min;
    private Vector3 _max;
    private int _blend;
    private bool _doubleSided;
    private int _order;
    private Texture? _texture;
    private bool _softDisc;

    internal StaticGeometry()
    {
    }

    /// <summary>Renderer-owned GPU buffer; set and read only by the active renderer.</summary>
    internal object? GpuData { get; set; }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Vertex capacity: renderers size their GPU buffers from it.</summary>
    public int Capacity => _positions.Length;

    public int IndexCapacity => _indices.Length;

    /// <summary>Grows every time the buffer is rebuilt; renderers re-upload only when it changed.</summary>
    public long Revision { get; private set; }

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, VertexCount);

    public ReadOnlySpan<Vector3> Normals => _normals.AsSpan(0, VertexCount);

    public ReadOnlySpan<Vector2> UV => _uv.AsSpan(0, VertexCount);

    /// <summary>The meshes' own vertex colours, packed (see <see cref="RenderMath.PackColor"/>); white where a mesh has none.</summary>
    public ReadOnlySpan<uint> Colors => _colors.AsSpan(0, VertexCount);

    /// <summary>Per vertex, in x: the index of its material in <see cref="Materials"/> (y is unused).</summary>
    public ReadOnlySpan<Vector2> MaterialSlots => _slots.AsSpan(0, VertexCount);

    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>The materials the vertices name, in table order. The first one stands for the draw state.</summary>
    public ReadOnlySpan<Material> Materials => _materials.AsSpan(0, MaterialCount);

    public int MaterialCount { get; private set; }

    /// <summary>Per material: the surface colour the shader multiplies in (see <see cref="Material.SurfaceColor"/>).</summary>
    public ReadOnlySpan<Vector4> SurfaceTable => _surface.AsSpan(0, MaterialCount);

    /// <summary>Per material: the emission in xyz and the shading mode in w (0 lit, 1 flat, 2 soft spot).</summary>
    public ReadOnlySpan<Vector4> EmissionTable => _emission.AsSpan(0, MaterialCount);

    /// <summary>A sphere around every vertex, for culling the whole buffer.</summary>
    public Vector3 BoundsCentre => (_min + _max) * 0.5f;

    public float BoundsRadius => VertexCount == 0 ? 0f : (_max - _min).Length() * 0.5f;

    internal int Vertices { get; set; }

    /// <summary>The world axis (0 x, 1 y, 2 z) the surfaces are laid out along, in increasing order.</summary>
    public int Axis { get; internal set; }

    /// <summary>Along <see cref="Axis"/>, how far from the eye a surface with a lighter far mesh is drawn with that one.</summary>
    public const float FarDetailFrom = 30f;

    /// <summary>
    /// The indices of the surfaces that reach into [<paramref name="low"/>, <paramref name="high"/>] on
    /// <see cref="Axis"/>, in layout order, into <see cref="SelectedIndices"/>; those with a lighter far mesh as that
    /// one from <see cref="FarDetailFrom"/> away from <paramref name="eye"/> on. <see cref="Selection"/> grows only
    /// when the chosen surfaces differ from the last call's, so a renderer re-sends them only then.
    /// </summary>
    public void SelectBetween(float low, float high, float eye)
    {
        var changed = _selectedRevision != Revision;
        var picked = 0;
        for (var s = 0; s < _spanCount; s++)
        {
            var extent = _spanExtents[s];
            var detail = _spanDetail[s];
            if (detail != 0)
            {
                var far = extent.X - eye > FarDetailFrom || eye - extent.Y > FarDetailFrom;
                if (far != (detail == 2))
                {
                    continue;
                }
            }

            if (extent.X <= high && extent.Y >= low)
            {
                changed |= picked >= _pickedCount || _picked[picked] != s;
                if (picked == _picked.Length)
                {
                    Array.Resize(ref _picked, picked * 2);
                }

                _picked[picked++] = s;
            }
        }

        changed |= picked != _pickedCount;
        _pickedCount = picked;
        if (!changed)
        {
            return;
        }

        _selectedRevision = Revision;
        Selection++;
        var total = 0;
        for (var p = 0; p < picked; p++)
        {
            var s = _picked[p];
            var start = s == 0 ? 0 : _spanEnds[s - 1];
            var length = _spanEnds[s] - start;
            if (total + length > _selected.Length)
            {
                Array.Resize(ref _selected, Math.Max(total + length, _selected.Length * 2));
            }

            Array.Copy(_indices, start, _selected, total, length);
            total += length;
        }

        SelectedCount = total;
    }

    /// <summary>The indices <see cref="SelectBetween"/> chose last.</summary>
    public ReadOnlySpan<ushort> SelectedIndices => _selected.AsSpan(0, SelectedCount);

    public int SelectedCount { get; private set; }

    /// <summary>Grows whenever <see cref="SelectedIndices"/> changes.</summary>
    public long Selection { get; private set; }

    /// <summary>Whether a material draws with this buffer's state: the same blending, sides, render order and texture.</summary>
    internal bool SharesState(Material material) =>
        MaterialCount > 0 && BlendOf(material) == _blend && material.DoubleSided == _doubleSided &&
        material.RenderOrder == _order && ReferenceEquals(material.MainTexture, _texture) && material.SoftDisc == _softDisc;

    /// <summary>True when a material of the table no longer has the buffer's draw state (its shader or sides were changed).</summary>
    internal bool StateDrifted()
    {
        for (var i = 0; i < MaterialCount; i++)
        {
            if (!SharesState(_materials[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static int BlendOf(Material material) => material.Shader switch
    {
        ShaderKind.Transparent => 1,
        ShaderKind.Additive => 2,
        _ => 0,
    };

    internal bool Dirty { get; set; }

    internal bool HasRoomFor(Material material, int vertices) =>
        Vertices + vertices <= MaxVertices && (IndexOf(material) >= 0 || MaterialCount < MaxMaterials);

    /// <summary>The table index of a material, added when new (the caller checked the room).</summary>
    internal int TableIndex(Material material)
    {
        var i = IndexOf(material);
        if (i >= 0)
        {
            return i;
        }

        if (MaterialCount == 0)
        {
            _blend = BlendOf(material);
            _doubleSided = material.DoubleSided;
            _order = material.RenderOrder;
            _texture = material.MainTexture;
            _softDisc = material.SoftDisc;
        }

        i = MaterialCount++;
        _materials[i] = material;
        _materialVersions[i] = long.MinValue;
        return i;
    }

    /// <summary>Empties the buffer and its table (a new layout).</summary>
    internal void Reset()
    {
        Array.Clear(_materials, 0, MaterialCount);
        MaterialCount = 0;
        _texture = null;
        Vertices = 0;
        Clear();
        Dirty = true;
    }

    internal void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        _spanCount = 0;
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
        Revision++;
    }

    /// <summary>Brings the colour table up to date with the materials; cheap when none changed.</summary>
    internal void RefreshTable()
    {
        for (var i = 0; i < MaterialCount; i++)
        {
            var material = _materials[i];
            if (material.Version == _materialVersions[i])
            {
                continue;
            }

            _materialVersions[i] = material.Version;
            _surface[i] = material.SurfaceColor;
            var emission = material.EmissionColor;
            _emission[i] = new Vector4(emission, ShadingMode(material));
        }
    }

    /// <summary>The fragment shader's mode for a surface material: 0 lit, 1 flat colour, 2 soft round spot.</summary>
    internal static int ShadingMode(Material material) =>
        material.SoftDisc ? 2 : material.Shader is ShaderKind.Lit or ShaderKind.Transparent ? 0 : 1;

    // Compiled optimised from its first call, like the batcher's rebuild that calls it for every member.
    /// <summary>
    /// Appends one sub-mesh in world space; normals go through the inverse transpose, as the instanced shader does.
    /// <paramref name="detail"/>: 0 drawn at any distance, 1 near only, 2 far only, in place of the near one just before.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Append(Mesh mesh, int subMesh, in Matrix4x4 world, in Matrix4x4 normalMatrix, int table, byte detail = 0)
    {
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.UV;
        var colors = mesh.Colors;
        var count = positions.Length;
        var baseIndex = VertexCount;
        EnsureVertices(baseIndex + count);
        var slot = new Vector2(table, 0f);
        var extent = new Vector2(float.MaxValue, float.MinValue);
        for (var v = 0; v < count; v++)
        {
            var i = baseIndex + v;
            var p = Vector3.Transform(positions[v], world);
            _positions[i] = p;
            var along = Axis == 0 ? p.X : Axis == 1 ? p.Y : p.Z;
            extent = new Vector2(MathF.Min(extent.X, along), MathF.Max(extent.Y, along));
            _min = Vector3.Min(_min, p);
            _max = Vector3.Max(_max, p);
            var n = Vector3.TransformNormal(normals[v], normalMatrix);
            var length = n.Length();
            _normals[i] = length > 1e-12f ? n / length : Vector3.UnitY;
            _uv[i] = uv[v];
            _colors[i] = colors.IsEmpty ? 0xFFFFFFFFu : RenderMath.PackColor(colors[v]);
            _slots[i] = slot;
        }

        VertexCount += count;
        var triangles = mesh.GetTriangles(subMesh);
        EnsureIndices(IndexCount + triangles.Length);
        for (var t = 0; t < triangles.Length; t++)
        {
            _indices[IndexCount + t] = (ushort)(baseIndex + triangles[t]);
        }

        IndexCount += triangles.Length;
        if (_spanCount == _spanEnds.Length)
        {
            Array.Resize(ref _spanEnds, _spanCount * 2);
            Array.Resize(ref _spanExtents, _spanCount * 2);
            Array.Resize(ref _spanDetail, _spanCount * 2);
        }

        _spanEnds[_spanCount] = IndexCount;
        // Both forms of a surface switch at the same distance, so it is never drawn twice nor missed.
        _spanExtents[_spanCount] = detail == 2 && _spanCount > 0 ? _spanExtents[_spanCount - 1] : extent;
        _spanDetail[_spanCount++] = detail;
    }

    private int IndexOf(Material material)
    {
        for (var i = 0; i < MaterialCount; i++)
        {
            if (ReferenceEquals(_materials[i], material))
            {
                return i;
            }
        }

        return -1;
    }

    private void EnsureVertices(int count)
    {
        if (count <= _positions.Length)
        {
            return;
        }

        var size = Math.Max(count, _positions.Length * 2);
        Array.Resize(ref _positions, size);
        Array.Resize(ref _normals, size);
        Array.Resize(ref _uv, size);
        Array.Resize(ref _colors, size);
        Array.Resize(ref _slots, size);
    }

    private void EnsureIndices(int count)
    {
        if (count > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(count, _indices.Length * 2));
        }
    }
}
