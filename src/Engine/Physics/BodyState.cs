using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RibbonRoll.Engine.Physics;

/// <summary>
/// One Jitter2 body and what owns it: a <see cref="Physics.Rigidbody"/>, or a single static collider. The body's
/// Tag holds that owner. Valid until the owner leaves the simulation; then the body is removed from the world.
/// </summary>
internal sealed class BodyState
{
    private bool _applied;
    private bool _kinematic;
    private bool _gravity;
    private RigidbodyConstraints _constraints;
    private float _drag = float.NaN;
    private float _angularDrag = float.NaN;
    private float _step;

    public BodyState(RigidBody body, Transform transform, Rigidbody? rigidbody)
    {
        Body = body;
        Transform = transform;
        Rigidbody = rigidbody;
    }

    public RigidBody Body { get; }

    public Transform Transform { get; }

    /// <summary>Null for the body of a static collider.</summary>
    public Rigidbody? Rigidbody { get; }

    public bool IsStatic => Rigidbody is null;

    public bool IsDynamic => Rigidbody is { isKinematic: false };

    public List<ColliderState> Colliders { get; } = new();

    public long SyncedVersion { get; set; } = -1;

    public JVector WrittenPosition { get; set; }

    public JQuaternion WrittenOrientation { get; set; }

    /// <summary>Set when shapes came or went, so the mass and inertia are recomputed before the step.</summary>
    public bool MassDirty { get; set; } = true;

    public int Depth { get; set; }

    public int Id { get; init; }

    /// <summary>Brings the Jitter2 body in line with the component's fields. Cheap when nothing changed.</summary>
    public void ApplySettings(float step)
    {
        var rb = Rigidbody;
        if (rb is null)
        {
            return;
        }

        if (!_applied || rb.isKinematic != _kinematic)
        {
            _kinematic = rb.isKinematic;
            Body.MotionType = _kinematic ? MotionType.Kinematic : MotionType.Dynamic;
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
        }

        if (!_applied || rb.useGravity != _gravity)
        {
            _gravity = rb.useGravity;
            Body.AffectedByGravity = _gravity;
        }

        if (!_applied || rb.constraints != _constraints)
        {
            _constraints = rb.constraints;
            Body.AllowedMotion = ToMotionAxes(_constraints);
        }

        if (!_applied || rb.drag != _drag || rb.angularDrag != _angularDrag || step != _step)
        {
            _drag = rb.drag;
            _angularDrag = rb.angularDrag;
            _step = step;
            Body.Damping = (PerStep(_drag, step), PerStep(_angularDrag, step));
        }

        if (MassDirty)
        {
            MassDirty = false;
            UpdateMass(rb.mass);
        }

        _applied = true;
    }

    private void UpdateMass(float mass)
    {
        mass = float.IsFinite(mass) && mass > 1e-4f ? mass : 1e-4f;
        if (Body.Mass == mass && Body.Shapes.Count == 0)
        {
            return;
        }

        try
        {
            Body.SetMassInertia(mass);
        }
        catch (ArgumentException)
        {
            // Very thin shapes can give a singular inertia; a unit tensor keeps the body usable.
            Body.SetMassInertia(JSymmetricMatrix.Identity * mass, mass);
        }
    }

    private static float PerStep(float perSecond, float step)
    {
        if (!(perSecond > 0f) || !(step > 0f))
        {
            return 0f;
        }

        var factor = perSecond * step / (1f + perSecond * step);
        return Math.Clamp(factor, 0f, 1f);
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}

/// <summary>The Jitter2 shapes of one collider and the body they hang on.</summary>
internal sealed class ColliderState
{
    public ColliderState(int id, PhysicsCollider collider)
    {
        Id = id;
        Collider = collider;
    }

    /// <summary>Creation order; trigger pairs are sorted by it so their hooks run in a stable order.</summary>
    public int Id { get; }

    public PhysicsCollider Collider { get; }

    /// <summary>The body the shapes hang on (a rigid body's, or this collider's own static one); null when out.</summary>
    public BodyState? Body { get; set; }

    /// <summary>The shapes, on <see cref="Body"/>; or kept off any body while the collider is parked.</summary>
    public List<RigidBodyShape> Shapes { get; } = new();

    /// <summary>Shapes of a collider scaled to nothing, off every body, kept to be resized when it grows again.</summary>
    public List<RigidBodyShape> Spare { get; } = new();

    /// <summary>The rigid body's body that the <see cref="Spare"/> shapes were taken off when the collider was switched off.</summary>
    public BodyState? SpareBody { get; set; }

    /// <summary>The static body of a switched-off collider, kept with its shapes for when it comes back on.</summary>
    public BodyState? Parked { get; set; }

    public ShapeKey Key { get; set; }

    public bool Built { get; set; }

    public long SeenVersion { get; set; } = -1;

    /// <summary>The friction last handed to the body; NaN until the collider is on one.</summary>
    public float AppliedFriction { get; set; } = float.NaN;

    public bool Removed { get; set; }

    /// <summary>In the list of colliders the next sync looks at.</summary>
    public bool InWalk { get; set; }
}

/// <summary>Everything a collider's shapes depend on; a difference means a rebuild.</summary>
internal readonly record struct ShapeKey(ShapeSettings Settings, System.Numerics.Vector3 Scale, System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)
{
    /// <summary>
    /// Equal up to float noise. A child counter-scaled against its parent (the rider on a growing roll) has a
    /// world scale that wobbles in the last bits every frame; that must not rebuild its shapes.
    /// </summary>
    public bool IsCloseTo(in ShapeKey other) =>
        Settings == other.Settings && Near(Scale, other.Scale) && Near(Position, other.Position) &&
        MathF.Abs(System.Numerics.Quaternion.Dot(Rotation, other.Rotation)) >= 1f - 1e-7f;

    /// <summary>Only the scale moved: the shapes can be resized where they are.</summary>
    public bool DiffersOnlyInScale(in ShapeKey other) =>
        Settings == other.Settings && Near(Position, other.Position) &&
        MathF.Abs(System.Numerics.Quaternion.Dot(Rotation, other.Rotation)) >= 1f - 1e-7f;

    private static bool Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b)
    {
        var d = System.Numerics.Vector3.Abs(a - b);
        var tolerance = 1e-5f * MathF.Max(1f, MathF.Max(MathF.Abs(a.X), MathF.Max(MathF.Abs(a.Y), MathF.Abs(a.Z))));
        return d.X <= tolerance && d.Y <= tolerance && d.Z <= tolerance;
    }
}
