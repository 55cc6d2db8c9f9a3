using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RibbonRoll.Engine.Physics;

/// <summary>
/// Base of the engine's colliders. A collider follows its object's world pose and world scale (a zero scale
/// component removes it from every contact); it belongs to the nearest enabled <see cref="Rigidbody"/> on its
/// object or a parent, and is static without one. Settings are plain fields; a change through the matching
/// property takes effect at the next step. A static collider at rest is not looked at step by step: it is synced
/// when it is created, switched on or off, destroyed, moved (its transform or a parent's, by code or by a clip) or
/// edited through a property, so a field written directly on a resting static collider waits for one of those.
/// Colliders on a rigid body are read at every step, fields included. Everything here runs on the world's thread.
/// </summary>
public abstract class PhysicsCollider : Collider
{
    /// <summary>Offset of the shape from the object's origin, in the object's local (scaled) space.</summary>
    public Vector3 center;

    /// <summary>
    /// Friction of the body this collider makes or belongs to (Jitter2's default, 0.2, unless set). A contact
    /// takes the larger of its two bodies' values, so only two frictionless sides slide on each other freely;
    /// a body with several colliders takes the smallest of theirs.
    /// </summary>
    public float friction = DefaultFriction;

    internal const float DefaultFriction = 0.2f;

    [NonSerialized] internal ColliderState? State;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            friction = value;
            ShapeChanged();
        }
    }

    /// <summary>The friction handed to the physics: a negative or non-finite value counts as the default.</summary>
    internal float UsableFriction => float.IsFinite(friction) && friction >= 0f ? friction : DefaultFriction;

    /// <summary>The rigid body this collider moves with, or null while it is static or switched off.</summary>
    public Rigidbody? AttachedRigidbody => State?.Body?.Rigidbody;

    /// <summary>The shape settings that decide when the shape must be rebuilt (not counting scale and pose).</summary>
    internal abstract ShapeSettings Settings { get; }

    /// <summary>
    /// Adds the Jitter2 shapes for this collider at world scale <paramref name="scale"/> (absolute values,
    /// never zero) to <paramref name="shapes"/>, centred on the object's origin and not yet offset.
    /// </summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> shapes);

    /// <summary>Turn of the shapes inside the collider's own frame, for shapes Jitter2 builds along a fixed axis.</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>Mesh colliders bake the pose into their triangles instead of wrapping each one.</summary>
    internal virtual bool BakesPose => false;

    /// <summary>
    /// Resizes shapes made by <see cref="CreateShapes"/> for a new scale, keeping the same objects; false when the
    /// new size needs other shapes (a capsule turning into a sphere, a size reaching zero), so the caller rebuilds.
    /// </summary>
    internal virtual bool TryResizeShapes(Vector3 scale, Vector3 offset, List<RigidBodyShape> shapes) => false;

    /// <summary>The shape a collider made, seen through the offset wrapper the adapter may have put around it.</summary>
    internal static T? Inner<T>(List<RigidBodyShape> shapes, Vector3 offset) where T : RigidBodyShape
    {
        if (shapes.Count != 1)
        {
            return null;
        }

        switch (shapes[0])
        {
            case T direct when offset == Vector3.Zero:
                return direct;
            case TransformedShape wrapped when wrapped.OriginalShape is T inner:
                wrapped.Translation = offset.ToJ();
                return inner;
            default:
                return null;
        }
    }

    internal virtual void CreateBakedShapes(in Matrix4x4 bodyFromShape, List<RigidBodyShape> shapes) { }

    /// <summary>Brings a resting static collider back into the next step's sync after a property set.</summary>
    private protected void ShapeChanged()
    {
        if (State is { Removed: false } state)
        {
            World.GetSystem<PhysicsWorld>()?.Enqueue(state);
        }
    }

    protected internal override void Awake() => State = null;

    protected internal override void OnEnable() => PhysicsWorld.For(World).Register(this);

    protected internal override void OnDisable() => PhysicsWorld.For(World).MarkDirty(this);

    protected internal override void OnDestroy() => World.GetSystem<PhysicsWorld>()?.Unregister(this);
}

/// <summary>The settings of a collider's shape, compared step by step to notice edits.</summary>
internal readonly record struct ShapeSettings(Vector3 Dimensions, Vector3 Center, object? Source = null, int SourceVersion = 0);
