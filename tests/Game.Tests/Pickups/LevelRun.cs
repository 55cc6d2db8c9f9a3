using System.Numerics;
using RibbonRoll.Engine;

namespace RibbonRoll.Game.Tests.Pickups;

/// <summary>
/// A shipped level scene run headless in-process, as the command line runs it (fixed 1/60 s frames, the
/// game's own content, a data folder of its own that goes with the run), stepped and steered by hand.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string _dataDir;

    private LevelRun(GameSession session, string dataDir, MemoryLogSink log)
    {
        Session = session;
        _dataDir = dataDir;
        Log = log;
    }

    public GameSession Session { get; }

    public World World => Session.World;

    public MemoryLogSink Log { get; }

    public static LevelRun Start(string scene)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "rr-pickups-" + Guid.NewGuid().ToString("N"));
        var session = GameSession.Start(new HostOptions { Mode = HostMode.Headless, Scene = scene, DataDir = dataDir }, null, out var error)
            ?? throw new InvalidOperationException(error);
        var log = new MemoryLogSink();
        session.World.Log.AddSink(log);
        Assert.True(session.LoadFirstScene());
        return new LevelRun(session, dataDir, log);
    }

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            World.Frame(Frame);
        }
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Frame));

    public void Pointer(PointerEventKind kind, float x, float y) => World.Pointers.Enqueue(new PointerInputEvent(kind, new Vector2(x, y), 0));

    /// <summary>A touch on the start screen, as a player gives it.</summary>
    public void StartLevel()
    {
        Pointer(PointerEventKind.Down, 270, 300);
        Frames(6);
        Pointer(PointerEventKind.Up, 270, 300);
        Frames();
    }

    /// <summary>The object at <paramref name="path"/> ("Root/Child/..."), among every root of the loaded scenes.</summary>
    public GameObject Object(string path)
    {
        var parts = path.Split('/');
        var found = World.Find(parts[0]) ?? throw new InvalidOperationException("no object " + parts[0]);
        foreach (var part in parts.Skip(1))
        {
            found = found.Transform.Children.FirstOrDefault(c => c.GameObject.Name == part)?.GameObject
                ?? throw new InvalidOperationException($"no object {part} under {found.Name}");
        }

        return found;
    }

    public void Dispose()
    {
        Session.Dispose();
        World.Current = null;
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }
}
