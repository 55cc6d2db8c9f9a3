namespace RibbonRoll.Engine.Tests;

/// <summary>Builds worlds for tests: hook exceptions surface, the log is kept in memory.</summary>
internal static class TestWorld
{
    public static (World World, MemoryLogSink Log) Create(int seed = 0)
    {
        var log = new Logger();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var world = new World(new WorldOptions { Log = log, Seed = seed, RethrowHookExceptions = true });
        return (world, sink);
    }

    /// <summary>A world whose scene 0 is built by <paramref name="build"/>, already loaded.</summary>
    public static (World World, MemoryLogSink Log) WithScene(Action<World, Scene> build)
    {
        var (world, log) = Create();
        world.Scenes.SetList([new SceneEntry("Test", new CodeScene(build))]);
        world.Scenes.LoadNow(0);
        return (world, log);
    }

    public static void Frames(this World world, int count, float seconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            world.Frame(seconds);
        }
    }
}
