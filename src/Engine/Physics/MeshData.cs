using System.Numerics;

namespace RibbonRoll.Engine.Physics;

/// <summary>
/// Triangles for a <see cref="MeshCollider"/>: positions in the object's local space and three indices per
/// triangle. The collider copies what it needs when its shape is built; call <see cref="MarkChanged"/> after
/// editing the arrays in place so the collider rebuilds at the next physics step.
/// </summary>
public sealed class MeshData
{
    public MeshData(Vector3[] vertices, int[] indices)
    {
        Vertices = vertices;
        Indices = indices;
    }

    public Vector3[] Vertices { get; set; }

    public int[] Indices { get; set; }

    /// <summary>Grows with every <see cref="MarkChanged"/>; colliders compare it to know when to rebuild.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public int TriangleCount => Indices.Length / 3;
}
