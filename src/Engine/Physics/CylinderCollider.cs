using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RibbonRoll.Engine.Physics;

/// <summary>A cylinder along the local y axis, centred on <see cref="PhysicsCollider.center"/>.</summary>
public sealed class CylinderCollider : PhysicsCollider
{
    public float radius = 0.5f;
    public float height = 2f;

    public float Radius
    {
        get => radius;
        set => radius = value;
    }

    public float Height
    {
        get => height;
        set => height = value;
    }

    internal override ShapeSettings Settings => new(new Vector3(radius, height, 0f), center);

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        var r = MathF.Abs(radius) * MathF.Max(scale.X, scale.Z);
        var h = MathF.Abs(height) * scale.Y;
        if (r > 0f && h > 0f)
        {
            shapes.Add(new CylinderShape(h, r));
        }
    }

    internal override bool TryResizeShapes(Vector3 scale, Vector3 offset, List<RigidBodyShape> shapes)
    {
        var r = MathF.Abs(radius) * MathF.Max(scale.X, scale.Z);
        var h = MathF.Abs(height) * scale.Y;
        if (!(r > 0f && h > 0f) || Inner<CylinderShape>(shapes, offset) is not { } cylinder)
        {
            return false;
        }

        cylinder.Radius = r;
        cylinder.Height = h;
        return true;
    }
}
