using System.Numerics;

namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// Vertex and index buffers rebuilt every frame (merged small meshes, particles, shadows). Buffers grow by
/// doubling and are kept, so a frame of the same size as the last allocates nothing. Main thread only.
/// </summary>
public sealed class DynamicGeometry
{
    public const int MaxVertices = Mesh.MaxVertices;

    private Vector3[] _positions = new Vector3[64];
    private Vector3[] _normals = new Vector3[64];
    private Vector2[] _uv = new Vector2[64];
    private uint[] _colors = new uint[64];
    private ushort[] _indices = new ushort[96];

    /// <summary>Renderer-owned GPU buffer; set and read only by the active renderer.</summary>
    internal object? GpuData { get; set; }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Vertex capacity: renderers size their GPU buffers from it.</summary>
    public int Capacity => _positions.Length;

    public int IndexCapacity => _indices.Length;

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, VertexCount);

    public ReadOnlySpan<Vector3> Normals => _normals.AsSpan(0, VertexCount);

    public ReadOnlySpan<Vector2> UV => _uv.AsSpan(0, VertexCount);

    /// <summary>Packed RGBA bytes per vertex, see <see cref="RenderMath.PackColor"/>.</summary>
    public ReadOnlySpan<uint> Colors => _colors.AsSpan(0, VertexCount);

    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>Grows every time the geometry is cleared for rebuilding; renderers re-upload only when it changed.</summary>
    public long Revision { get; private set; }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Revision++;
    }

    public bool CanAdd(int vertices) => VertexCount + vertices <= MaxVertices;

    /// <summary>Appends one vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, uint color)
    {
        if (VertexCount == _positions.Length)
        {
            var size = _positions.Length * 2;
            Array.Resize(ref _positions, size);
            Array.Resize(ref _normals, size);
            Array.Resize(ref _uv, size);
            Array.Resize(ref _colors, size);
        }

        var i = VertexCount++;
        _positions[i] = position;
        _normals[i] = normal;
        _uv[i] = uv;
        _colors[i] = color;
        return i;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length)
        {
            Array.Resize(ref _indices, _indices.Length * 2);
        }

        _indices[IndexCount++] = (ushort)a;
        _indices[IndexCount++] = (ushort)b;
        _indices[IndexCount++] = (ushort)c;
    }

    /// <summary>Appends a quad of four corners (clockwise from the front) with the unit square's texture coordinates.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, uint color)
    {
        var i = AddVertex(a, normal, new Vector2(0, 0), color);
        AddVertex(b, normal, new Vector2(0, 1), color);
        AddVertex(c, normal, new Vector2(1, 1), color);
        AddVertex(d, normal, new Vector2(1, 0), color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }
}
