namespace RibbonRoll.Engine;

public sealed partial class World
{
    private readonly BehaviourList _updaters = new();
    private readonly BehaviourList _fixedUpdaters = new();
    private readonly BehaviourList _lateUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _deferredAwake = new();
    private readonly List<GameObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private int _creationDepth;
    private bool _sweepNeeded;

    /// <summary>
    /// Creates an empty, active object under <paramref name="parent"/> (local values zero) or, without a
    /// parent, as a root of the active scene.
    /// </summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var scene = parent?.GameObject.Scene ?? Scenes.ActiveScene ?? PersistentScene;
        var obj = new GameObject(this, name, scene);
        if (parent is null)
        {
            scene.AddRoot(obj);
        }
        else
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }

        return obj;
    }

    /// <summary>
    /// Starts a creation batch: components added inside it get their creation and enable hooks only when the
    /// outermost batch ends, once every object and setting of the batch is in place (scene loads and clones use it).
    /// </summary>
    public CreationBatch BeginCreation()
    {
        _creationDepth++;
        return new CreationBatch(this);
    }

    internal void EndCreation()
    {
        if (--_creationDepth > 0)
        {
            return;
        }

        // Hooks may add more components; those are awoken in the same pass.
        for (var i = 0; i < _deferredAwake.Count; i++)
        {
            AwakeNow(_deferredAwake[i]);
        }

        _deferredAwake.Clear();
    }

    internal Component AddComponent(GameObject owner, Component component)
    {
        if (owner.IsDestroyed)
        {
            throw new InvalidOperationException($"'{owner.Name}' is destroyed.");
        }

        component.Attach(owner);
        owner.AddComponentInternal(component);
        if (_creationDepth > 0)
        {
            _deferredAwake.Add(component);
        }
        else
        {
            AwakeNow(component);
        }

        return component;
    }

    private void AwakeNow(Component component)
    {
        if (component.IsDestroyed || component.Awoken)
        {
            return;
        }

        component.Awoken = true;
        RunHook(component, static c => c.Awake());
        RefreshLive(component);
    }

    internal void OnComponentLiveChanged(Component component, bool wasLive) => RefreshLive(component);

    internal void OnObjectActiveChanged(GameObject obj, bool active)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!active)
            {
                Sequences.StopAll(component);
            }

            RefreshLive(component);
        }
    }

    private void RefreshLive(Component component)
    {
        var shouldBeLive = component.Awoken && !component.IsDestroyed && component.IsActiveAndEnabled;
        if (shouldBeLive == component.Live)
        {
            return;
        }

        component.Live = shouldBeLive;
        if (shouldBeLive)
        {
            if (!component.Started && !component.PendingStart)
            {
                component.PendingStart = true;
                _pendingStart.Add(component);
            }

            RunHook(component, static c => c.OnEnable());
        }
        else
        {
            RunHook(component, static c => c.OnDisable());
        }
    }

    /// <summary>Runs the start hooks that are due: every live component that has not started yet.</summary>
    private void RunPendingStarts()
    {
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var component = _pendingStart[i];
            component.PendingStart = false;
            if (component.Started || !component.Live || component.IsDestroyed)
            {
                continue;
            }

            component.Started = true;
            var hooks = HookSet.Of(component.GetType());
            if (hooks.Update) _updaters.Add(component);
            if (hooks.FixedUpdate) _fixedUpdaters.Add(component);
            if (hooks.LateUpdate) _lateUpdaters.Add(component);
            RunHook(component, static c => c.Start());
        }

        _pendingStart.Clear();
    }

    /// <summary>Marks the object and its children for destruction at the end of this frame.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyQueued)
        {
            return;
        }

        obj.DestroyQueued = true;
        _destroyObjects.Add(obj);
    }

    /// <summary>Marks one component for destruction at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component.DestroyQueued)
        {
            return;
        }

        component.DestroyQueued = true;
        _destroyComponents.Add(component);
    }

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        if (root.Scene == PersistentScene)
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(PersistentScene);
        PersistentScene.AddRoot(root);
    }

    private void ProcessDestroyQueue()
    {
        // Destruction hooks may queue more; keep going until the queue is empty.
        for (var i = 0; i < _destroyComponents.Count; i++)
        {
            DestroyComponentNow(_destroyComponents[i]);
        }

        _destroyComponents.Clear();
        for (var i = 0; i < _destroyObjects.Count; i++)
        {
            DestroyNow(_destroyObjects[i]);
        }

        _destroyObjects.Clear();
        if (_sweepNeeded)
        {
            _updaters.Sweep();
            _fixedUpdaters.Sweep();
            _lateUpdaters.Sweep();
            Sequences.Sweep();
            _sweepNeeded = false;
        }
    }

    private void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        var owner = component.GameObject;
        if (component.Live)
        {
            component.Live = false;
            RunHook(component, static c => c.OnDisable());
        }

        Sequences.StopAll(component);
        Sequences.CancelDelayed(component);
        if (component.Awoken)
        {
            RunHook(component, static c => c.OnDestroy());
        }

        component.IsDestroyed = true;
        owner.RemoveComponentInternal(component);
        _sweepNeeded = true;
    }

    /// <summary>Destroys an object and its subtree now. Used at the end of the frame and for scene unloads.</summary>
    internal void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        DisableSubtree(obj);
        DestroySubtree(obj);
        obj.Transform.Parent?.GameObject.Transform.ChildRemoved(obj.Transform);
        obj.Scene?.RemoveRoot(obj);
        _sweepNeeded = true;
    }

    private void DisableSubtree(GameObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            Sequences.StopAll(component);
            Sequences.CancelDelayed(component);
            if (component.Live)
            {
                component.Live = false;
                RunHook(component, static c => c.OnDisable());
            }
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DisableSubtree(children[i].GameObject);
        }
    }

    private void DestroySubtree(GameObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is { Awoken: true, IsDestroyed: false })
            {
                RunHook(component, static c => c.OnDestroy());
            }

            component.IsDestroyed = true;
        }

        obj.IsDestroyed = true;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DestroySubtree(children[i].GameObject);
        }
    }

    /// <summary>
    /// Clones <paramref name="template"/> with its children and components under <paramref name="parent"/>
    /// (null: a root of the active scene), keeping the template's local values. References that point inside
    /// the template are redirected to the matching clones; references to anything else (assets, other scene
    /// objects) are shared. The clones' creation hooks run after the whole copy exists.
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        using var batch = BeginCreation();
        return ObjectCloner.Clone(this, template, parent);
    }

    internal void RunHook(Component component, Action<Component> hook)
    {
        if (Options.RethrowHookExceptions)
        {
            hook(component);
            return;
        }

        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            Log.Error($"{component.GetType().Name} on '{component.Name}' failed: {e.GetType().Name}: {e.Message}", component);
        }
    }
}

/// <summary>Ends a creation batch when disposed; see <see cref="World.BeginCreation"/>.</summary>
public readonly struct CreationBatch(World world) : IDisposable
{
    public void Dispose() => world.EndCreation();
}
