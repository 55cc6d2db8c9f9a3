namespace RibbonRoll.Engine;

/// <summary>
/// Base of every component, engine and game alike.
/// <para><b>Life cycle, in the order the world calls it</b> (this is the one place it is written down):</para>
/// <list type="number">
/// <item><see cref="Awake"/>: once, right after the component is added (for a scene or a clone: after every
/// object of it exists and every setting is in place). It runs whether or not the object is switched on.</item>
/// <item><see cref="OnEnable"/>: right after <see cref="Awake"/> when the component is enabled and its object
/// active in the hierarchy; later whenever that becomes true again.</item>
/// <item><see cref="Start"/>: once, at the beginning of the first frame in which the component is enabled and
/// active (so it waits until a switched-off object is first switched on). Components created during a frame
/// get it at the beginning of the next frame, before any of their frame or physics calls.</item>
/// <item>Each frame, for enabled components of active objects that have started:
/// physics steps (zero or more; each runs every <see cref="FixedUpdate"/>, then the physics world, which reports
/// <see cref="OnTriggerEnter"/> / <see cref="OnTriggerExit"/>), then pointer events, then <see cref="Update"/>,
/// then the per-frame function runner, then timed sequences and delayed calls, then animation, then
/// <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/>: when the component is disabled, its object switched off, or it is destroyed
/// while enabled and active. Switching the object off also stops its timed sequences (delayed calls go on).</item>
/// <item><see cref="OnDestroy"/>: at the end of the frame in which destruction was asked for, after
/// <see cref="OnDisable"/>; also for every object of a scene that is unloaded.</item>
/// </list>
/// <para>
/// Objects and components created, destroyed, enabled or disabled during a frame follow one rule: creation and
/// enabling take effect at once (hooks run inside the call), destruction waits for the end of the frame. A
/// switched-off object gets no frame calls, physics calls or trigger contacts.
/// </para>
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public string Name => _gameObject?.Name ?? GetType().Name;

    /// <summary>Whether the component takes part in frames and contacts (with its object active).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            var wasLive = IsActiveAndEnabled;
            _enabled = value;
            _gameObject?.World.OnComponentLiveChanged(this, wasLive);
        }
    }

    /// <summary>Enabled, and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject is { ActiveInHierarchy: true, IsDestroyed: false };

    /// <summary>True once the component or its object has been destroyed (after the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool Live { get; set; }

    internal bool PendingStart { get; set; }

    internal bool DestroyQueued { get; set; }

    internal void Attach(GameObject owner) => _gameObject = owner;

    internal void Detach() => _gameObject = null;

    /// <summary>Copies this component's fields for a clone; engine bookkeeping is reset by the caller.</summary>
    internal Component CloneRaw() => (Component)MemberwiseClone();

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void LateUpdate() { }

    /// <summary>A trigger contact of this object (or of a collider on a body this object carries) began.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A trigger contact ended. <paramref name="other"/> may already be switched off or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    protected internal virtual void OnDestroy() { }

    // Shorthands for game code.
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed sequence owned by this component; it runs until it ends, is stopped, the object is switched off or the component destroyed.</summary>
    public Sequence StartSequence(IEnumerator<object?> routine) => World.Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence) => World.Sequences.Stop(sequence);

    public void StopAllSequences() => World.Sequences.StopAll(this);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of game time, even if the object is switched off by then; dropped if the component is destroyed.</summary>
    public void InvokeDelayed(Action action, float seconds) => World.Sequences.Delay(this, action, seconds);

    public void CancelDelayed() => World.Sequences.CancelDelayed(this);

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>
/// Base of colliders. The physics module supplies the shapes; the core only needs the type for contact hooks.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contacts and pushes nothing.</summary>
    public bool isTrigger;

    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    public string Tag => GameObject.Tag;
}
