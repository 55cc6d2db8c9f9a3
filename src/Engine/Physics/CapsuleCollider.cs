using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RibbonRoll.Engine.Physics;

/// <summary>
/// A capsule along the local y axis; <see cref="height"/> is the full height including both caps. The radius
/// scales with the larger of the x and z scales, the height with the y scale; a height below two radii gives a sphere.
/// </summary>
public sealed class CapsuleCollider : PhysicsCollider
{
    public float radius = 0.5f;
    public float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            ShapeChanged();
        }
    }

    internal override ShapeSettings Settings => new(new Vector3(radius, height, 0f), center);

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        var r = MathF.Abs(radius) * MathF.Max(scale.X, scale.Z);
        var h = MathF.Abs(height) * scale.Y;
        if (r <= 0f)
        {
            return;
        }

        var straight = h - 2f * r;
        shapes.Add(straight > 1e-5f ? new CapsuleShape(r, straight) : new SphereShape(r));
    }

    internal override bool TryResizeShapes(Vector3 scale, Vector3 offset, List<RigidBodyShape> shapes)
    {
        var r = MathF.Abs(radius) * MathF.Max(scale.X, scale.Z);
        var straight = MathF.Abs(height) * scale.Y - 2f * r;
        if (!(r > 0f) || !(straight > 1e-5f) || Inner<CapsuleShape>(shapes, offset) is not { } capsule)
        {
            return false;
        }

        capsule.Radius = r;
        capsule.Length = straight;
        return true;
    }
}
