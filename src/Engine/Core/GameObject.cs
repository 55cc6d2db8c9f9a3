/*
 * Keeps a node's component list and its two active flags, and answers component searches on the
 * node, down its subtree or up its ancestors. SetActive stores the node's own flag;
 * OnHierarchyActiveMaybeChanged then combines it with the parent's effective flag, tells World
 * about a flip and goes down to the children, so a parent is settled before its children read it.
 * New components are handed to World rather than put straight into the list. OnParentChanged keeps
 * scene membership in line with the parent.
 */
namespace RibbonRoll.Engine;

/// <summary>
/// A node of the scene graph: transform, active flag, name, tag, layer and components. Objects are made by
/// <see cref="World.CreateObject"/> or <see cref="World.Instantiate"/> and removed by <see cref="World.Destroy(GameObject)"/>
/// (at the end of the frame). After destruction <see cref="IsDestroyed"/> is true and the object must not be used.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this node's own flag and its parent's cached flag, so reading it needs no
    /// walk up the tree; it holds only as long as changes go through OnHierarchyActiveMaybeChanged.
    /// </summary>
    private bool _activeInHierarchy = true;

    internal GameObject(World world, string name, Scene? scene)
    {
        World = world;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; the world's persistent scene for objects that survive loads.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>
    /// A view of the list itself, still holding components queued for destruction; callers such as
    /// ObjectCloner filter those out themselves.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>
    /// Ordinal, so case matters: "Player" does not match "player".
    /// </summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Switches the object on or off. Hooks of every affected component run inside this call.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        // Under a switched-off parent only the own flag changes: SetActive(true) gives was = false
        // and now = false, so no hooks run until the parent is switched on.
        var was = _activeInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)World.AddComponent(this, new T());

    public Component AddComponent(Type type)
    {
        // Abstract types are refused here because Activator cannot create them; the type also
        // needs a public parameterless constructor.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        }

        var component = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name));
        return World.AddComponent(this, component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            // Destruction waits for the end of the frame, so a queued component is still listed
            // and must be skipped. The first match in list order wins, and T may be an interface.
            if (component is T match && !component.DestroyQueued)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On false the out value is null despite its non-nullable type, so test the result first.
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends without clearing, which GetComponentsInChildren relies on to gather a whole subtree
    /// in one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.DestroyQueued)
            {
                results.Add(match);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node ends the search for its whole branch, since nothing below it can be
        // active.
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        // Depth first: a match deep under the first child is returned before one directly on the
        // second child.
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Transform.Children)
        {
            child.GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this node itself and ignores active flags.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Path of names from the root, separated by '/'.</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.GameObject.Path + "/" + Name;

    public override string ToString() => Name;

    /// <summary>
    /// Changes the list only; it neither attaches the component nor runs hooks.
    /// </summary>
    internal void AddComponentInternal(Component component) => _components.Add(component);

    internal void RemoveComponentInternal(Component component) => _components.Remove(component);

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            Scene?.AddRoot(this);
        }
        else
        {
            // Must come before the scene is replaced, or the old scene would keep this node as a
            // root.
            Scene?.RemoveRoot(this);
            if (parent.GameObject.Scene != Scene)
            {
                SetSceneRecursive(parent.GameObject.Scene);
            }
        }
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.GameObject.SetSceneRecursive(scene);
        }
    }

    /// <summary>Recomputes the hierarchy flag here and below and runs enable/disable hooks where it flipped.</summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActiveInHierarchy)
    {
        // A root has no parent and counts as having an active one.
        var parentActive = Transform.Parent?.GameObject._activeInHierarchy ?? true;
        var now = _activeSelf && parentActive && !IsDestroyed;
        // Stops the descent as well: a child switched off by its own flag stays false when its
        // parent flips, so its subtree is left alone.
        if (now == wasActiveInHierarchy && now == _activeInHierarchy)
        {
            return;
        }

        // Stored before World is told, so hooks run by that call read the new state.
        _activeInHierarchy = now;
        World.OnObjectActiveChanged(this, now);
        var children = Transform.Children;
        // Goes by index and rereads Count because hooks may change the children meanwhile, which
        // could break an enumerator.
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.OnHierarchyActiveMaybeChanged(children[i].GameObject._activeInHierarchy);
        }
    }
}
