using System.Numerics;

namespace RibbonRoll.Engine.Physics;

/// <summary>
/// Makes its object (with the colliders on it and on its children that have no nearer rigid body) a simulated
/// body. The settings are fields and are applied at the next physics step (the properties apply them at once).
/// <para>
/// Poses: writing the object's transform teleports the body at the next step (velocity kept); after each step
/// a dynamic body's pose is written back to the transform. A kinematic body moves only by transform writes and
/// ignores velocities, forces and impulses. Forces, impulses and velocity changes queue up and take effect in
/// the next physics step; <see cref="Velocity"/> does not show them before that step. The body's centre of
/// mass is the object's origin. Use from the world's thread only.
/// </para>
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;

    /// <summary>Linear drag per second: each step the velocity is divided by (1 + drag × step).</summary>
    public float drag;

    /// <summary>Angular drag per second, read like <see cref="drag"/>.</summary>
    public float angularDrag = 0.05f;

    public bool useGravity = true;

    public bool isKinematic;

    public RigidbodyConstraints constraints;

    [NonSerialized] internal BodyState? State;
    [NonSerialized] private Vector3 _pendingVelocity;
    [NonSerialized] private Vector3 _pendingAngularVelocity;
    [NonSerialized] private bool _hasPendingVelocity;
    [NonSerialized] private bool _hasPendingAngularVelocity;
    [NonSerialized] private List<PendingImpulse> _impulses = new();

    internal readonly record struct PendingImpulse(Vector3 Impulse, Vector3 Point, bool AtPoint);

    public float Mass
    {
        get => mass;
        set { mass = value; ApplySettings(); }
    }

    public float Drag
    {
        get => drag;
        set { drag = value; ApplySettings(); }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = value; ApplySettings(); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; ApplySettings(); }
    }

    /// <summary>Becoming kinematic stops the body (velocities zero); becoming dynamic starts it from rest.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set { isKinematic = value; ApplySettings(); }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; ApplySettings(); }
    }

    /// <summary>World velocity in units per second. Always zero for a kinematic body; writes to one are ignored.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (isKinematic)
            {
                return Vector3.Zero;
            }

            return State is { } state && !_hasPendingVelocity ? state.Body.Velocity.ToNumerics() : _pendingVelocity;
        }
        set
        {
            if (isKinematic || !IsFinite(value))
            {
                return;
            }

            ApplySettings();
            if (State is { } state)
            {
                state.Body.Velocity = value.ToJ();
                _hasPendingVelocity = false;
            }
            else
            {
                _pendingVelocity = value;
                _hasPendingVelocity = true;
            }
        }
    }

    /// <summary>World angular velocity in radians per second; zero and read-only in effect while kinematic.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            if (isKinematic)
            {
                return Vector3.Zero;
            }

            return State is { } state && !_hasPendingAngularVelocity ? state.Body.AngularVelocity.ToNumerics() : _pendingAngularVelocity;
        }
        set
        {
            if (isKinematic || !IsFinite(value))
            {
                return;
            }

            ApplySettings();
            if (State is { } state)
            {
                state.Body.AngularVelocity = value.ToJ();
                _hasPendingAngularVelocity = false;
            }
            else
            {
                _pendingAngularVelocity = value;
                _hasPendingAngularVelocity = true;
            }
        }
    }

    /// <summary>The body's world position: its object's position (kept in step with the simulation).</summary>
    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Pushes the body's centre of mass; see <see cref="ForceMode"/>.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Queue(force, mode, Vector3.Zero, atPoint: false);

    /// <summary>Pushes at a world point, which also turns the body unless its rotation is frozen.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) =>
        Queue(force, mode, worldPoint, atPoint: true);

    /// <summary>An instantaneous change of velocity at a world point (mass ignored for the linear part).</summary>
    public void AddVelocityChangeAtPosition(Vector3 velocityChange, Vector3 worldPoint) =>
        Queue(velocityChange, ForceMode.VelocityChange, worldPoint, atPoint: true);

    /// <summary>
    /// A radial push away from <paramref name="centre"/> acting as a force for one physics step: strength ×
    /// (1 − distance / radius) at the body's centre of mass, zero at or beyond <paramref name="radius"/> and at
    /// the centre itself; no extra lift. The distance is measured to the body's origin.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 centre, float radius)
    {
        var force = ExplosionForce(strength, centre, radius, Position);
        if (force != Vector3.Zero)
        {
            AddForce(force);
        }
    }

    /// <summary>The force <see cref="AddExplosionForce"/> applies to a body at <paramref name="bodyPosition"/>.</summary>
    public static Vector3 ExplosionForce(float strength, Vector3 centre, float radius, Vector3 bodyPosition)
    {
        var offset = bodyPosition - centre;
        var distance = offset.Length();
        if (!(radius > 0f) || distance >= radius || distance <= 0f || !float.IsFinite(strength))
        {
            return Vector3.Zero;
        }

        return offset / distance * (strength * (1f - distance / radius));
    }

    protected internal override void Awake()
    {
        State = null;
        _impulses = new List<PendingImpulse>();
        _hasPendingVelocity = false;
        _hasPendingAngularVelocity = false;
    }

    protected internal override void OnEnable() => PhysicsWorld.For(World).Register(this);

    protected internal override void OnDisable() => PhysicsWorld.For(World).MarkDirty(this);

    protected internal override void OnDestroy() => World.GetSystem<PhysicsWorld>()?.Unregister(this);

    private void Queue(Vector3 vector, ForceMode mode, Vector3 point, bool atPoint)
    {
        if (!IsFinite(vector) || !IsFinite(point))
        {
            return;
        }

        var step = GameObject.World.Time.FixedDeltaTime;
        var impulse = mode switch
        {
            ForceMode.Force => vector * step,
            ForceMode.Acceleration => vector * (mass * step),
            ForceMode.Impulse => vector,
            _ => vector * mass,
        };
        _impulses.Add(new PendingImpulse(impulse, point, atPoint));
    }

    internal List<PendingImpulse> PendingImpulses => _impulses;

    /// <summary>Hands queued velocities to the new body (called once when the body is created).</summary>
    internal void TakePendingVelocities(out Vector3? velocity, out Vector3? angularVelocity)
    {
        velocity = _hasPendingVelocity ? _pendingVelocity : null;
        angularVelocity = _hasPendingAngularVelocity ? _pendingAngularVelocity : null;
        _hasPendingVelocity = false;
        _hasPendingAngularVelocity = false;
    }

    private void ApplySettings() => State?.ApplySettings(GameObject.World.Time.FixedDeltaTime);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
