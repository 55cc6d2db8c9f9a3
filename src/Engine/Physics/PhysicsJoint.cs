using System.Numerics;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace RibbonRoll.Engine.Physics;

/// <summary>
/// Base of the joints: ties the <see cref="Rigidbody"/> on this object to <see cref="connectedBody"/> (or to
/// the world when that is null) at <see cref="anchor"/>. The joint is built at the first physics step at which
/// both bodies are in the simulation, from their poses at that moment (so build a ragdoll in its rest pose),
/// and taken down when the joint is disabled or either body leaves. Settings are read when it is built. Two
/// bodies tied by a joint do not collide with each other (trigger contacts between them are still reported).
/// </summary>
public abstract class PhysicsJoint : Component
{
    public Rigidbody? connectedBody;

    /// <summary>The joint's pivot in this object's local space.</summary>
    public Vector3 anchor;

    [NonSerialized] private BodyState? _builtA;
    [NonSerialized] private BodyState? _builtB;
    [NonSerialized] private bool _built;

    /// <summary>True while the joint is part of the simulation.</summary>
    public bool IsBuilt => _built;

    protected internal override void Awake()
    {
        _builtA = null;
        _builtB = null;
        _built = false;
    }

    protected internal override void OnEnable() => PhysicsWorld.For(World).Register(this);

    protected internal override void OnDestroy() => World.GetSystem<PhysicsWorld>()?.Unregister(this);

    internal abstract void Build(JWorld world, RigidBody a, RigidBody b, Vector3 worldAnchor, Quaternion frame);

    internal abstract void TearDown(JWorld world);

    /// <summary>Builds, keeps or takes down the joint to match the bodies now in the simulation.</summary>
    internal void Sync(PhysicsWorld physics)
    {
        var world = physics.Native;
        var self = GetComponent<Rigidbody>();
        var a = IsActiveAndEnabled && self is { IsActiveAndEnabled: true } ? self.State : null;
        var b = connectedBody is null ? null : connectedBody.IsActiveAndEnabled ? connectedBody.State : null;
        var wanted = a is not null && (connectedBody is null || b is not null);
        if (_built && (!wanted || a != _builtA || b != _builtB))
        {
            ForceTearDown(physics);
        }

        if (wanted && !_built)
        {
            Build(world, a!.Body, b?.Body ?? world.NullBody, Transform.TransformPoint(anchor), Transform.Rotation);
            _builtA = a;
            _builtB = b;
            _built = true;
            physics.SetJointed(a, b, true);
        }
    }

    internal bool Uses(BodyState state) => _built && (_builtA == state || _builtB == state);

    internal void ForceTearDown(PhysicsWorld physics)
    {
        if (_built)
        {
            TearDown(physics.Native);
            physics.SetJointed(_builtA!, _builtB, false);
            _built = false;
        }
    }
}
