using System.Globalization;
using System.Text;
using Gameplay.Doors;
using Morvane;
using RibbonRoll.Engine;
using Shared;

namespace RibbonRoll.Game.Tests.FrameRate;

/// <summary>How a run's frames are timed: a name for the test's display and the source itself.</summary>
public sealed record FramePace(string Name, Func<FrameTimes> Make)
{
    public override string ToString() => Name;

    public static FramePace Fixed(int perSecond) => new($"1/{perSecond} s", () => FrameTimes.Fixed(1f / perSecond));

    /// <summary>Frames between a 144th and a third of a second, from a seed: a machine that is busy now and then.</summary>
    public static FramePace Jittered(int seed) => Jittered(144, 3, seed);

    /// <summary>Frames between 1/<paramref name="fastest"/> and 1/<paramref name="slowest"/> of a second, from a seed.</summary>
    public static FramePace Jittered(int fastest, int slowest, int seed) =>
        new($"1/{fastest} to 1/{slowest} s, seed {seed}", () => FrameTimes.Jittered(1f / fastest, 1f / slowest, seed));

    /// <summary>The paces every level is held to.</summary>
    public static IReadOnlyList<FramePace> All { get; } =
        [Fixed(15), Fixed(20), Fixed(30), Fixed(60), Fixed(144), Jittered(1), Jittered(2)];
}

/// <summary>Scripted input, written as the lines of an input script.</summary>
public sealed record Route(string Name, IReadOnlyList<string> Lines)
{
    public override string ToString() => Name;

    private static string Pointer(double t, string type, double x, double y) =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"t\": {t:0.###}, \"type\": \"{type}\", \"x\": {x:0.#}, \"y\": {y:0.#}}}");

    /// <summary>The start screen's tap, then hands off.</summary>
    public static Route Careless { get; } = new("careless", [Pointer(0.5, "down", 270, 300), Pointer(0.6, "up", 270, 300)]);

    /// <summary>
    /// Straight through the first well, then a drag to the right held still, so the runner leans into the right
    /// edge of the lane and stays there; at <paramref name="leftAt"/> a long drag takes it to the left edge; at
    /// <paramref name="upAt"/> it lets go. The lane's edges, not the moment a frame sees a drag, decide where it
    /// runs, and no drag falls near a well, so nothing hinges on a few centimetres.
    /// </summary>
    public static Route RightThenLeft(double leftAt, double upAt) => new(
        string.Create(CultureInfo.InvariantCulture, $"right, left at {leftAt} s"),
        [
            Pointer(0.5, "down", 270, 300), Pointer(0.6, "up", 270, 300),
            Pointer(6.5, "down", 270, 600), Pointer(6.7, "move", 400, 600),
            Pointer(leftAt, "move", 140, 600), Pointer(upAt, "up", 140, 600),
        ]);

    /// <summary>Drags left and right at random (from the seed), with the finger up now and then.</summary>
    public static Route RandomSteering(int seed, float seconds)
    {
        var random = new Random(seed);
        var lines = new List<string> { Pointer(0.5, "down", 270, 300), Pointer(0.6, "up", 270, 300) };
        var t = 1.0;
        var x = 270.0;
        var down = false;
        while (t < seconds)
        {
            if (!down)
            {
                x = 270;
                lines.Add(Pointer(t, "down", x, 600));
                down = true;
            }
            else if (random.NextDouble() < 0.2)
            {
                lines.Add(Pointer(t, "up", x, 600));
                down = false;
            }
            else
            {
                x = Math.Clamp(x + (random.NextDouble() - 0.5) * 300, 0, 540);
                lines.Add(Pointer(t, "move", x, 600));
            }

            t += 0.1 + random.NextDouble() * 0.6;
        }

        return new Route($"random steering, seed {seed}", lines);
    }
}

/// <summary>One headless run of one scene of the shipped content, with a watcher riding on the runner.</summary>
internal sealed class FrameRateRun
{
    private FrameRateRun(string log, RunnerWatch? watch, IReadOnlySet<string> timedLines)
    {
        Log = log;
        Watch = watch;
        TimedLines = timedLines;
    }

    public string Log { get; }

    public RunnerWatch? Watch { get; }

    /// <summary>The lines that game time alone brings about: the switches of the doors that run on a timer.</summary>
    public IReadOnlySet<string> TimedLines { get; }

    /// <summary>The lines the game logs as things happen in play, without their time and frame stamps.</summary>
    public IReadOnlyList<string> Events => Stamped().Select(l => l.Text).ToList();

    /// <summary>
    /// What the route brings about, in order: the game's lines but the timed ones, and between them the runner's
    /// arrivals at the doors with the state it finds each in (each after the lines of the frame it was seen in).
    /// </summary>
    public IReadOnlyList<string> RouteEvents =>
        Stamped().Where(l => !TimedLines.Contains(l.Text))
            .Concat(Watch?.Arrivals ?? [])
            .OrderBy(l => l.Frame) // stable: a frame's own lines come before what the watcher saw at its end
            .Select(l => l.Text)
            .ToList();

    /// <summary>How many times each timed line was logged.</summary>
    public IReadOnlyDictionary<string, int> TimedCounts =>
        TimedLines.ToDictionary(t => t, t => Stamped().Count(l => l.Text == t));

    private IEnumerable<(long Frame, string Text)> Stamped() => Log.Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Where(l => l.Contains(" INFO ", StringComparison.Ordinal))
        .Select(l => (long.Parse(l.Split(' ', 3)[1], CultureInfo.InvariantCulture), MemoryLogSink.StripStamp(l)));

    /// <summary>
    /// The scenes a run can play: every scene of the list but scene 0, which only holds the level loader and
    /// loads a level; the loader's own level scenes start at its <c>firstLevelScene</c>, and scenes between
    /// (test scenes) are played the same way.
    /// </summary>
    public static IReadOnlyList<string> PlayableScenes()
    {
        var options = new HostOptions { Mode = HostMode.Headless, DataDir = TempDir() };
        try
        {
            using var session = GameSession.Start(options, null, out var error) ?? throw new InvalidOperationException(error);
            Assert.True(session.LoadFirstScene());
            // The loader outlives scene loads, so it sits among the persistent objects once it is up.
            var world = session.World;
            var loader = (world.Scenes.ActiveScene?.RootObjects ?? []).Concat(world.PersistentScene.RootObjects)
                .Select(o => o.GetComponentInChildren<global::Game.LevelLoader>()).FirstOrDefault(l => l is not null);
            Assert.True(loader is not null, "scene 0 no longer holds the level loader; which scenes are playable needs a new rule");
            Assert.InRange(loader.firstLevelScene, 1, session.World.Scenes.Count - 1);
            return session.World.Scenes.List.Skip(1).Select(e => e.Name).ToList();
        }
        finally
        {
            DeleteDir(options.DataDir);
        }
    }

    /// <summary>Plays <paramref name="scene"/> for <paramref name="seconds"/> of game time; <paramref name="stallAt"/> adds one longest frame there.</summary>
    public static FrameRateRun Play(string scene, Route route, FramePace pace, float seconds, float? stallAt = null, Action<GameSession>? build = null)
    {
        var dataDir = TempDir();
        var scriptPath = Path.Combine(dataDir + "-route.jsonl");
        File.WriteAllLines(scriptPath, route.Lines);
        var stdout = new StringWriter(new StringBuilder(8192), CultureInfo.InvariantCulture);
        try
        {
            var script = InputScript.Load(scriptPath, out var error) ?? throw new InvalidOperationException(error);
            var options = new HostOptions { Mode = HostMode.Headless, Scene = scene, DataDir = dataDir };
            using var session = GameSession.Start(options, stdout, out error) ?? throw new InvalidOperationException(error);
            Assert.True(session.LoadFirstScene(), stdout.ToString());
            build?.Invoke(session);
            var doors = Doors(session.World);
            var watch = FindRunner(session.World)?.GameObject.AddComponent<RunnerWatch>();
            watch?.Doors.AddRange(doors);
            var timed = doors.Where(d => d.GetComponent<AutoSwitch>() is not null).Select(d => "Switch door " + d.GameObject.Name).ToHashSet();
            if (stallAt is { } at)
            {
                // A stalled process: the world takes its longest frame. Only the start tap may come before it,
                // since a second Run counts script times from its own start.
                Assert.DoesNotContain(script.Events, e => e.Time >= at);
                HeadlessRunner.Run(session, script, at, pace.Make());
                session.World.Frame(GameTime.MaximumDeltaTime);
                HeadlessRunner.Run(session, InputScript.Empty, seconds - at - GameTime.MaximumDeltaTime, pace.Make());
            }
            else
            {
                HeadlessRunner.Run(session, script, seconds, pace.Make());
            }

            return new FrameRateRun(stdout.ToString(), watch, timed);
        }
        finally
        {
            File.Delete(scriptPath);
            DeleteDir(dataDir);
        }
    }

    public static Morvane.Player? FindRunner(World world)
    {
        foreach (var root in world.Scenes.ActiveScene?.RootObjects ?? [])
        {
            if (root.GetComponentInChildren<Morvane.Player>() is { } player)
            {
                return player;
            }
        }

        return null;
    }

    private static List<DoorBase> Doors(World world)
    {
        var doors = new List<DoorBase>();
        foreach (var root in world.Scenes.ActiveScene?.RootObjects ?? [])
        {
            root.GetComponentsInChildren(doors);
        }

        return doors;
    }

    private static string TempDir() => Path.Combine(Path.GetTempPath(), "rr-fps-" + Guid.NewGuid().ToString("N"));

    private static void DeleteDir(string? dir)
    {
        if (dir is not null && Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>
/// Rides on the runner and records, frame by frame, how far it gets and every stretch of more than a second of
/// game time in which a runner that is started, not finished, not lost and not dead made less than
/// <see cref="Headway"/> of headway along the track (+z), and the state of each door as it arrives there.
/// </summary>
internal sealed class RunnerWatch : Component
{
    /// <summary>Headway below this over the window counts as standing still.</summary>
    public const float Headway = 0.25f;

    public const double Window = 1.0;

    /// <summary>
    /// How far before a door's middle the runner counts as arriving at it: a slanted gate's front reaches 3.6
    /// ahead of the middle by the side wall, and the roll's front is about its radius ahead of its centre.
    /// </summary>
    public const float Reach = 5f;

    private Morvane.Player _player = null!;
    private bool _watching;
    private double _since;
    private float _fromZ;

    public float FarthestZ { get; private set; } = float.NegativeInfinity;

    public List<string> Stalls { get; } = new();

    /// <summary>The doors whose arrivals are recorded.</summary>
    public List<DoorBase> Doors { get; } = new();

    /// <summary>"reaches NAME open" or "reaches NAME closed", with the frame the runner got within reach of the door.</summary>
    public List<(long Frame, string Text)> Arrivals { get; } = new();

    protected override void Awake() => _player = GetComponent<Morvane.Player>()!;

    protected override void LateUpdate()
    {
        var z = Transform.Position.Z;
        foreach (var door in Doors)
        {
            var front = door.Transform.Position.Z - Reach;
            if (FarthestZ < front && z >= front)
            {
                Arrivals.Add((World.Time.FrameCount, $"reaches {door.GameObject.Name} {(door.Opened ? "open" : "closed")}"));
            }
        }

        FarthestZ = MathF.Max(FarthestZ, z);
        var running = LevelInfo.IsStarted && !LevelInfo.Finished && _player.State == StatePlayer.Run;
        var now = World.Time.Time;
        if (!running || !_watching || z > _fromZ + Headway)
        {
            _watching = running;
            _since = now;
            _fromZ = z;
            return;
        }

        if (now - _since > Window)
        {
            var speed = GetComponent<RibbonRoll.Engine.Physics.Rigidbody>()?.Velocity.Length() ?? 0f;
            Stalls.Add(string.Create(CultureInfo.InvariantCulture, $"still from {_since:0.00} s to {now:0.00} s at {Transform.Position:0.00} (speed {speed:0.00})"));
            _since = now;
            _fromZ = z;
        }
    }
}
