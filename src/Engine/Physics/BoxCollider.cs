/*
 * Turns a size into a single Jitter2 box. CreateShapes makes it and TryResizeShapes later alters
 * it in place, both from the same extents, so a resized box matches a rebuilt one.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RibbonRoll.Engine.Physics;

/// <summary>A box of <see cref="size"/> (full extents, local space) around <see cref="PhysicsCollider.center"/>.</summary>
public sealed class BoxCollider : PhysicsCollider
{
    public Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    internal override ShapeSettings Settings => new(size, center);

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        var extents = JitterMath.Abs(size) * scale;
        // A size of (2, 0, 1) adds no shape, and neither does NaN, as the comparison is then
        // false; a negative size counts by its absolute value.
        if (extents.X > 0f && extents.Y > 0f && extents.Z > 0f)
        {
            shapes.Add(new BoxShape(extents.ToJ()));
        }
    }

    internal override bool TryResizeShapes(Vector3 scale, Vector3 offset, List<RigidBodyShape> shapes)
    {
        var extents = JitterMath.Abs(size) * scale;
        if (!(extents.X > 0f && extents.Y > 0f && extents.Z > 0f) || Inner<BoxShape>(shapes, offset) is not { } box)
        {
            return false;
        }

        box.Size = extents.ToJ();
        return true;
    }
}
