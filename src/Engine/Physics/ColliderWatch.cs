namespace RibbonRoll.Engine.Physics;

/// <summary>
/// The colliders of one object, hung on its transform, so that moving the object (or a parent, or an animation
/// clip moving it) puts them back into the next step's sync: a resting static collider is not looked at otherwise.
/// </summary>
internal sealed class ColliderWatch : ITransformWatcher
{
    private readonly PhysicsWorld _physics;
    private readonly List<ColliderState> _states = new(1);

    private ColliderWatch(PhysicsWorld physics) => _physics = physics;

    public static void Add(PhysicsWorld physics, ColliderState state)
    {
        var transform = state.Collider.Transform;
        if (transform.Watcher is not ColliderWatch watch || watch._physics != physics)
        {
            watch = new ColliderWatch(physics);
            transform.Watcher = watch;
        }

        watch._states.Add(state);
    }

    public static void Remove(ColliderState state)
    {
        if (state.Collider.Transform.Watcher is ColliderWatch watch)
        {
            watch._states.Remove(state);
        }
    }

    public void TransformChanged()
    {
        for (var i = 0; i < _states.Count; i++)
        {
            _physics.Enqueue(_states[i]);
        }
    }
}
