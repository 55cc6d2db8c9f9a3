using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RibbonRoll.Engine.Physics;

/// <summary>
/// Triangles of a <see cref="MeshData"/>, for track pieces. Only static: a mesh collider under a
/// <see cref="Rigidbody"/> is left out of the simulation with a warning. Changing the scale or the mesh
/// rebuilds every triangle, which allocates: fine at load, not every frame.
/// </summary>
public sealed class MeshCollider : PhysicsCollider
{
    public MeshData? mesh;

    public MeshData? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            ShapeChanged();
        }
    }

    internal override ShapeSettings Settings => new(Vector3.Zero, center, mesh, mesh?.Version ?? 0);

    internal override bool BakesPose => true;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> shapes) =>
        CreateBakedShapes(Matrix4x4.CreateScale(scale), shapes);

    internal override void CreateBakedShapes(in Matrix4x4 bodyFromShape, List<RigidBodyShape> shapes)
    {
        var data = mesh;
        if (data is null || data.TriangleCount == 0)
        {
            return;
        }

        var vertices = data.Vertices;
        var indices = data.Indices;
        var triangles = new List<JTriangle>(data.TriangleCount);
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
            {
                continue;
            }

            var va = Vector3.Transform(vertices[a] + center, bodyFromShape);
            var vb = Vector3.Transform(vertices[b] + center, bodyFromShape);
            var vc = Vector3.Transform(vertices[c] + center, bodyFromShape);
            // Degenerate triangles (a zero scale, repeated vertices) would make Jitter2 throw.
            if (Vector3.Cross(vb - va, vc - va).LengthSquared() < 1e-12f)
            {
                continue;
            }

            triangles.Add(new JTriangle(va.ToJ(), vb.ToJ(), vc.ToJ()));
        }

        if (triangles.Count == 0)
        {
            return;
        }

        var triangleMesh = new TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles));
        shapes.AddRange(TriangleShape.CreateAllShapes(triangleMesh));
    }
}
