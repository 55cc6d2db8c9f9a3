using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JHingeJoint = Jitter2.Dynamics.Constraints.HingeJoint;
using JWorld = Jitter2.World;

namespace RibbonRoll.Engine.Physics;

/// <summary>
/// A hinge (elbow, knee) turning about <see cref="axis"/>, optionally held between <see cref="minAngle"/>
/// and <see cref="maxAngle"/> degrees from the pose it was built in.
/// </summary>
public sealed class HingeJoint : PhysicsJoint
{
    /// <summary>The hinge axis in this object's local space.</summary>
    public Vector3 axis = Vector3.UnitX;

    public bool useLimits;

    public float minAngle = -90f;

    public float maxAngle = 90f;

    [NonSerialized] private JHingeJoint? _joint;

    internal override void Build(JWorld world, RigidBody a, RigidBody b, Vector3 worldAnchor, Quaternion frame)
    {
        var worldAxis = Vector3.Normalize(Vector3.Transform(axis == Vector3.Zero ? Vector3.UnitX : axis, frame)).ToJ();
        var limit = useLimits ? AngularLimit.FromDegree(minAngle, maxAngle) : AngularLimit.Full;
        _joint = new JHingeJoint(world, a, b, worldAnchor.ToJ(), worldAxis, limit, JointDrive.None);
    }

    internal override void TearDown(JWorld world)
    {
        _joint?.Remove();
        _joint = null;
    }
}
