using System.Numerics;

namespace RibbonRoll.Engine;

/// <summary>
/// One running game: its objects, clock, services and frame loop. Everything runs on the thread that calls
/// <see cref="Frame"/>; nothing here is thread-safe. A host makes one world, sets the scene list and the
/// services, loads the first scene and then calls <see cref="Frame"/> once per rendered frame (or at a fixed
/// step when headless).
/// </summary>
public sealed partial class World
{
    private readonly List<IEngineSystem> _systems = new();

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        Time.FixedDeltaTime = Options.PhysicsStep;
        Log = Options.Log ?? new Logger();
        Log.SetClock(() => (Time.Time, Time.FrameCount));
        Store = Options.Store ?? new MemoryStore();
        Haptics = Options.Haptics ?? new RecordingHaptics();
        Random = new Rng(Options.Seed);
        PersistentScene = new Scene("(persistent)", -1);
        Sequences = new SequenceScheduler(this);
        Pointers = new PointerRouter(this);
        Scenes = new SceneManager(this);
        Current = this;
    }

    /// <summary>
    /// The world game code reaches through its class-wide helpers (the log, the store, haptics). The newest
    /// world becomes current on construction; a host runs only one.
    /// </summary>
    public static World? Current { get; set; }

    public WorldOptions Options { get; }

    public GameTime Time { get; } = new();

    public Logger Log { get; }

    public IPersistentStore Store { get; set; }

    public IHaptics Haptics { get; set; }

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

    /// <summary>
    /// When false (the game), an exception escaping a hook is logged as an error and the frame goes on.
    /// Tests set it so that faults surface where they happen.
    /// </summary>
    public bool RethrowHookExceptions { get; init; }
}
