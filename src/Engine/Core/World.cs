using System.Numerics;

namespace RibbonRoll.Engine;

/// <summary>
/// One running game: its objects, clock, services and frame loop. Everything runs on the thread that calls
/// <see cref="Frame"/>; nothing here is thread-safe. A host makes one world, sets the scene list and the
/// services, loads the first scene and then calls <see cref="Frame"/> once per rendered frame (or at a fixed
/// step when headless). Several worlds may run side by side, each on its own thread (tests do).
/// </summary>
public sealed partial class World
{
    [ThreadStatic]
    private static World? _current;

    private readonly List<IEngineSystem> _systems = new();
    private object? _context;

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        Time.FixedDeltaTime = Options.PhysicsStep;
        Log = Options.Log ?? new Logger();
        Log.SetClock(() => (Time.Time, Time.FrameCount));
        Store = Options.Store ?? new MemoryStore();
        Haptics = Options.Haptics ?? new RecordingHaptics();
        Audio = Options.Audio ?? new Audio.RecordingAudio();
        Random = new Rng(Options.Seed);
        PersistentScene = new Scene("(persistent)", -1);
        Sequences = new SequenceScheduler(this);
        Pointers = new PointerRouter(this);
        Scenes = new SceneManager(this);
        Current = this;
    }

    /// <summary>
    /// The world that game code reaches through its class-wide helpers (the log, the store, haptics, its
    /// context), one per thread: a world becomes current on the thread that constructs it and again at the start
    /// of each <see cref="Frame"/> on the thread that runs it, so worlds stepped on different threads never see
    /// each other. Null on a thread that has neither made nor stepped a world. Code that runs a world's hooks
    /// outside <see cref="Frame"/> (loading a scene from a test, say) must do so where that world is current.
    /// </summary>
    public static World? Current
    {
        get => _current;
        set => _current = value;
    }

    public WorldOptions Options { get; }

    public GameTime Time { get; } = new();

    public Logger Log { get; }

    public IPersistentStore Store { get; set; }

    public IHaptics Haptics { get; set; }

    /// <summary>Sound output; a silent, recording one unless the host gives a device. The host disposes what it gave.</summary>
    public Audio.IAudio Audio { get; set; }

    public Rng Random { get; }

    public SceneManager Scenes { get; }

    public PointerRouter Pointers { get; }

    public FrameRunner FrameRunner { get; } = new();

    internal SequenceScheduler Sequences { get; }

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Screen size in pixels, set by the host (the window, or --screen when headless).</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>Frames per second the host should aim for; -1 lets it choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public IReadOnlyList<IEngineSystem> Systems => _systems;

    /// <summary>
    /// The host's or game's own object for this world (the state it keeps for a whole run), made by
    /// <see cref="IWorldContext{TSelf}.Create"/> on the first call and the same object on every later one. It lives
    /// as long as the world: scene loads keep it, and a new world starts with a fresh one. After the first call
    /// this is a field read and a type check, cheap enough for every frame. A world holds one context: asking
    /// for a second type throws. Not thread-safe; call it from the world's thread.
    /// </summary>
    public TContext GetContext<TContext>() where TContext : class, IWorldContext<TContext>
    {
        if (_context is TContext context)
        {
            return context;
        }

        if (_context is not null)
        {
            throw new InvalidOperationException(
                $"This world's context is a {_context.GetType().Name}; it cannot also hold a {typeof(TContext).Name}.");
        }

        context = TContext.Create(this);
        _context = context;
        return context;
    }

    public void AddSystem(IEngineSystem system) => _systems.Add(system);

    public T? GetSystem<T>() where T : class
    {
        foreach (var system in _systems)
        {
            if (system is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Finds an active object by name in the loaded scenes (persistent scene last).</summary>
    public GameObject? Find(string name)
    {
        var active = Scenes.ActiveScene;
        var found = active?.Find(name);
        if (found is { ActiveInHierarchy: true })
        {
            return found;
        }

        found = PersistentScene.Find(name);
        return found is { ActiveInHierarchy: true } ? found : null;
    }
}

/// <summary>Settings of a world fixed at construction.</summary>
public sealed class WorldOptions
{
    public float PhysicsStep { get; init; } = 1f / 60f;

    public int Seed { get; init; }

    public Logger? Log { get; init; }

    public IPersistentStore? Store { get; init; }

    public IHaptics? Haptics { get; init; }

    public Audio.IAudio? Audio { get; init; }

    /// <summary>
    /// When false (the game), an exception escaping a hook is logged as an error and the frame goes on.
    /// Tests set it so that faults surface where they happen.
    /// </summary>
    public bool RethrowHookExceptions { get; init; }
}
