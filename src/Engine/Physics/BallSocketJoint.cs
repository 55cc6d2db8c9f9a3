using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JWorld = Jitter2.World;

namespace RibbonRoll.Engine.Physics;

/// <summary>
/// A ball joint (shoulder, hip, neck) with an optional swing cone around <see cref="axis"/> and an optional
/// twist range about it. Angles in degrees; a <see cref="swingLimit"/> of 0 leaves the swing free, and a
/// twist range of at least -180..180 leaves the twist free.
/// </summary>
public sealed class BallSocketJoint : PhysicsJoint
{
    /// <summary>The limb's axis in this object's local space, the middle of the cone and the twist axis.</summary>
    public Vector3 axis = Vector3.UnitY;

    public float swingLimit;

    public float twistMin = -180f;

    public float twistMax = 180f;

    [NonSerialized] private Constraint[] _parts = [];

    internal override void Build(JWorld world, RigidBody a, RigidBody b, Vector3 worldAnchor, Quaternion frame)
    {
        var parts = new List<Constraint>(3);
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(worldAnchor.ToJ());
        parts.Add(socket);
        var worldAxis = Vector3.Normalize(Vector3.Transform(axis == Vector3.Zero ? Vector3.UnitY : axis, frame)).ToJ();
        if (swingLimit > 0f && swingLimit < 180f)
        {
            var cone = world.CreateConstraint<ConeLimit>(a, b);
            cone.Initialize(worldAxis, AngularLimit.FromDegree(0f, swingLimit));
            parts.Add(cone);
        }

        if (twistMin > -180f || twistMax < 180f)
        {
            var twist = world.CreateConstraint<TwistAngle>(a, b);
            twist.Initialize(worldAxis, worldAxis, AngularLimit.FromDegree(twistMin, twistMax));
            parts.Add(twist);
        }

        _parts = parts.ToArray();
    }

    internal override void TearDown(JWorld world)
    {
        foreach (var part in _parts)
        {
            if (part.IsValid)
            {
                world.Remove(part);
            }
        }

        _parts = [];
    }
}
