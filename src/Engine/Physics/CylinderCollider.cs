using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RibbonRoll.Engine.Physics;

/// <summary>
/// A cylinder along the local axis <see cref="direction"/> (0 = x, 1 = y, 2 = z), centred on
/// <see cref="PhysicsCollider.center"/>. The height scales with the scale along that axis, the radius with the
/// larger of the other two. A roll lying across the track is a cylinder along x: its round front meets a step
/// or a lip below its axis with a contact that points up, where a box's square edge would be stopped by it.
/// </summary>
public sealed class CylinderCollider : PhysicsCollider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    // Jitter2's cylinder stands along y; these turn it onto x or z.
    private static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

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

    /// <summary>The local axis of the cylinder: 0 = x, 1 = y, 2 = z; anything else counts as y.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            direction = value;
            ShapeChanged();
        }
    }

    private int Axis => direction is 0 or 2 ? direction : 1;

    internal override ShapeSettings Settings => new(new Vector3(radius, height, Axis), center);

    internal override Quaternion ShapeRotation => Axis switch
    {
        0 => AlongX,
        2 => AlongZ,
        _ => Quaternion.Identity,
    };

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        Measure(scale, out var r, out var h);
        if (r > 0f && h > 0f)
        {
            shapes.Add(new CylinderShape(h, r));
        }
    }

    internal override bool TryResizeShapes(Vector3 scale, Vector3 offset, List<RigidBodyShape> shapes)
    {
        Measure(scale, out var r, out var h);
        if (!(r > 0f && h > 0f) || Inner<CylinderShape>(shapes, offset) is not { } cylinder)
        {
            return false;
        }

        cylinder.Radius = r;
        cylinder.Height = h;
        return true;
    }

    private void Measure(Vector3 scale, out float r, out float h)
    {
        var (along, across) = Axis switch
        {
            0 => (scale.X, MathF.Max(scale.Y, scale.Z)),
            2 => (scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        r = MathF.Abs(radius) * across;
        h = MathF.Abs(height) * along;
    }
}
