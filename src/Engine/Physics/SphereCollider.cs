/*
 * Turns the radius and the largest scale component into one Jitter sphere, either appended to a
 * list as a new shape or written into the sphere already there.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RibbonRoll.Engine.Physics;

/// <summary>A sphere; under a non-uniform scale its radius grows with the largest scale component.</summary>
public sealed class SphereCollider : PhysicsCollider
{
    public float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    internal override ShapeSettings Settings => new(new Vector3(radius, 0f, 0f), center);

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        // The radius loses its sign: -0.5 with a largest component of 3 gives 1.5. A zero result
        // adds no shape.
        var r = MathF.Abs(radius) * JitterMath.MaxComponent(scale);
        if (r > 0f)
        {
            shapes.Add(new SphereShape(r));
        }
    }

    internal override bool TryResizeShapes(Vector3 scale, Vector3 offset, List<RigidBodyShape> shapes)
    {
        var r = MathF.Abs(radius) * JitterMath.MaxComponent(scale);
        // Negating the comparison also refuses NaN, which a plain r <= 0 would let through to the
        // live sphere.
        if (!(r > 0f) || Inner<SphereShape>(shapes, offset) is not { } sphere)
        {
            return false;
        }

        sphere.Radius = r;
        return true;
    }
}
