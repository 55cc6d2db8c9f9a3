using System.Numerics;
using RibbonRoll.Engine;

namespace RibbonRoll.Game.Tests;

/// <summary>
/// A fresh game for one test: a new world (and with it fresh class-wide state), an in-memory store, the log
/// kept, hook faults thrown. The world is current on the constructing thread, so tests run side by side.
/// </summary>
internal sealed class GameFixture
{
    public GameFixture(IPersistentStore? store = null)
    {
        var logger = new Logger();
        logger.AddSink(Log);
        Store = store ?? new MemoryStore();
        World = new World(new WorldOptions { Log = logger, Store = Store, Haptics = Haptics, RethrowHookExceptions = true });
        World.ScreenSize = new Vector2(1080, 1920);
    }

    public World World { get; }

    public MemoryLogSink Log { get; } = new();

    public IPersistentStore Store { get; }

    public RecordingHaptics Haptics { get; } = new();

    public List<string> Texts => Log.Texts.ToList();

    /// <summary>Sets the scene list to code-built scenes and loads the first one now.</summary>
    public GameFixture WithScenes(params (string Name, Action<World, Scene> Build)[] scenes)
    {
        World.Scenes.SetList(scenes.Select(s => new SceneEntry(s.Name, new CodeScene(s.Build))));
        World.Scenes.LoadNow(0);
        return this;
    }

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            World.Frame(1f / 60f);
        }
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f));

    public void Pointer(PointerEventKind kind, float x, float y, int id = 0) =>
        World.Pointers.Enqueue(new PointerInputEvent(kind, new Vector2(x, y), id));

    public void Tap(float x = 540, float y = 960)
    {
        Pointer(PointerEventKind.Down, x, y);
        Frames();
        Pointer(PointerEventKind.Up, x, y);
        Frames();
    }
}

/// <summary>
/// Tests that must not share the process with other running tests: each names why. They run after the
/// parallel ones, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "Serial";
}

/// <summary>A stand-in for a user-interface element: a screen rectangle that takes pointers while live.</summary>
internal sealed class TestHitArea : Component, IPointerHitArea
{
    public Vector2 Min = Vector2.Zero;
    public Vector2 Max = new(100000, 100000);
    public long Order { get; set; }

    public long HitOrder => Order;

    public bool HitTest(Vector2 screenPoint) =>
        screenPoint.X >= Min.X && screenPoint.Y >= Min.Y && screenPoint.X <= Max.X && screenPoint.Y <= Max.Y;

    protected override void OnEnable() => World.Pointers.Register(this);

    protected override void OnDisable() => World.Pointers.Unregister(this);
}

internal static class Build
{
    /// <summary>Creates an object with components configured before their creation hooks run.</summary>
    public static GameObject Object(World world, string name, Transform? parent = null, bool active = true,
        Action<GameObject>? components = null)
    {
        using var batch = world.BeginCreation();
        var obj = world.CreateObject(name, parent);
        components?.Invoke(obj);
        if (!active)
        {
            obj.SetActive(false);
        }

        return obj;
    }
}
