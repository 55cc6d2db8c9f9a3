using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Gameplay.Doors;
using RibbonRoll.Bot;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using Shared;

namespace RibbonRoll.Game.Tests.Bot;

/// <summary>
/// No listed level may leave the player stuck for good. A shut door is a wall and a level is lost only when the
/// roll is used up or the character dies, so a roll held still in front of a door that nothing will open again
/// plays on for ever, and the player can only pause and restart. Every level is played headless along routes a
/// player might take without looking (hard left, hard right, the middle, a weave) at three roll sizes, and along
/// the steering bot's own line, once as it is and once swerving wide of every floor plate on the way; none may
/// stand still for good before the level is lost or finished.
/// </summary>
public class DeadEndTests
{
    public static TheoryData<string, DeadEndRoute, float> LevelsRoutesAndSizes()
    {
        var data = new TheoryData<string, DeadEndRoute, float>();
        foreach (var scene in LevelRuns.Levels)
        {
            foreach (var (route, scale) in DeadEndRun.Cases)
            {
                data.Add(scene, route, scale);
            }
        }

        return data;
    }

    /// <summary>
    /// Level 6 once stopped a roll for good this way: swerving right of a plate that left the right lane out, it
    /// came back to the middle and met the switch door shut, on the red pad laid there to use such a roll up.
    /// The pad stopped short of the door, so a roll that had shrunk small enough sat clear of it and shrank no more.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelsRoutesAndSizes))]
    public async Task Runner_NeverStandsStillForGood_BeforeTheLevelEnds(string scene, DeadEndRoute route, float scale)
    {
        var run = await DeadEndRun.Play(scene, route, scale);
        Assert.True(run.StuckAt is null, $"{scene}, {route}, roll {scale}: {run.StuckAt}");
        Assert.True(run.Ended, $"{scene}, {route}, roll {scale}: neither lost nor finished after {DeadEndRun.Seconds} s, at z {run.LastZ:0.0}");
    }
}

/// <summary>What a route knows of the level it is played on: the bot's line and the floor plates.</summary>
public sealed class RouteView
{
    /// <summary>Bins of the bot's line along the track.</summary>
    public const float Bin = 0.25f;

    public RouteView(IReadOnlyList<float> botLine, float lineFromZ, IReadOnlyList<(float Z, float MinX, float MaxX)> plates)
    {
        BotLine = botLine;
        LineFromZ = lineFromZ;
        Plates = plates;
    }

    /// <summary>The runner's x where the bot first passed each bin of the track, from <see cref="LineFromZ"/> on.</summary>
    public IReadOnlyList<float> BotLine { get; }

    public float LineFromZ { get; }

    /// <summary>Every floor plate that switches a door: its middle along the track and its ends across.</summary>
    public IReadOnlyList<(float Z, float MinX, float MaxX)> Plates { get; }

    public float BotXAt(float z)
    {
        if (BotLine.Count == 0)
        {
            return 0f;
        }

        var i = (int)MathF.Round((z - LineFromZ) / Bin);
        return BotLine[Math.Clamp(i, 0, BotLine.Count - 1)];
    }
}

/// <summary>Where a finger steers the runner: a goal across the road for each z the runner is at.</summary>
public sealed record DeadEndRoute(string Name, bool NeedsBotLine, Func<RouteView, float, float> GoalX)
{
    /// <summary>Past the lane's edge (2.3 either side), so the finger keeps the roll pressed to the side.</summary>
    private const float Hard = 3f;

    /// <summary>The lane's edge: the runner is held inside it.</summary>
    private const float Lane = 2.3f;

    // The bot steers for where it wants to be a little ahead; so does its replayed line.
    private const float Lead = 1.5f;

    // Half the roll's width across the road, and a little more.
    private const float ClearOfPlate = 0.7f;

    public static IReadOnlyList<DeadEndRoute> Simple { get; } =
    [
        new("hard left", false, (_, _) => -Hard),
        new("hard right", false, (_, _) => Hard),
        new("middle", false, (_, _) => 0f),
        // Side to side every 10 m of road, so it meets each piece at some other point across.
        new("weave", false, (_, z) => 2.2f * MathF.Sin(z * MathF.Tau / 20f)),
    ];

    /// <summary>
    /// The bot's line, and the same line swerving wide of each plate (on its side with more room, or at the lane's
    /// edge when it spans the road) from a few metres before the plate to just past it. How far ahead the swerve
    /// starts sets how long the roll spends out of the line, so several are played.
    /// </summary>
    public static IReadOnlyList<DeadEndRoute> FromBotLine { get; } =
    [
        new("bot's line", true, (v, z) => v.BotXAt(z + Lead)),
        WideOfPlates(before: 5f, after: 1f, hard: false),
        WideOfPlates(before: 6f, after: 1f, hard: false),
        WideOfPlates(before: 6f, after: 2f, hard: false),
        WideOfPlates(before: 6f, after: 2f, hard: true),
        WideOfPlates(before: 8f, after: 2f, hard: false),
    ];

    public override string ToString() => Name;

    private static DeadEndRoute WideOfPlates(float before, float after, bool hard) => new(
        string.Create(CultureInfo.InvariantCulture, $"bot's line, {(hard ? "hard " : "")}wide of each plate from {before} m before to {after} m past"),
        true,
        (v, z) =>
        {
            foreach (var (plateZ, minX, maxX) in v.Plates)
            {
                if (z >= plateZ - before && z <= plateZ + after)
                {
                    var right = Lane - maxX >= minX + Lane;
                    var x = right ? MathF.Min(maxX + ClearOfPlate, Lane) : MathF.Max(minX - ClearOfPlate, -Lane);
                    return hard ? MathF.CopySign(Hard, x) : x;
                }
            }

            return v.BotXAt(z + Lead);
        });
}

/// <summary>
/// One level played headless at 60 frames per second with a finger that taps the start screen and then steers
/// along a <see cref="DeadEndRoute"/> for as long as the level runs. All the runs start together on the first
/// ask and share the machine's cores, each on its own world on its own thread; a level's bot line is played once.
/// </summary>
internal sealed class DeadEndRun
{
    /// <summary>Game seconds a run may take; the slowest level is finished by the bot in well under half of it.</summary>
    public const float Seconds = 90f;

    /// <summary>Standing still this long while the level neither is lost nor finished counts as stuck for good.</summary>
    public const float StillFor = 5f;

    /// <summary>The runner's own start size, at which the bot's line is planned.</summary>
    private const float OwnScale = 0.3f;

    /// <summary>Headway along the track under this counts as standing still.</summary>
    private const float Headway = 0.3f;

    private const float Dt = 1f / 60f;

    private static readonly ConcurrentDictionary<(string, string, float), TaskCompletionSource<DeadEndRun>> Runs = new();
    private static readonly ConcurrentDictionary<string, Lazy<(float[] Line, float FromZ)>> BotLines = new();
    private static readonly Lazy<Task> Started = new(() => Task.Run(PlayAll));

    /// <summary>Each route with the roll sizes it starts at: the simple ones small, as the runner starts, and full.</summary>
    public static IReadOnlyList<(DeadEndRoute Route, float Scale)> Cases { get; } =
    [
        .. DeadEndRoute.Simple.SelectMany(r => new[] { 0.1f, OwnScale, 1f }.Select(s => (r, s))),
        .. DeadEndRoute.FromBotLine.Select(r => (r, OwnScale)),
    ];

    /// <summary>Where and how the runner stood still for good, or null when it never did.</summary>
    public string? StuckAt { get; private set; }

    /// <summary>Whether the level was lost or reached its finish inside <see cref="Seconds"/>.</summary>
    public bool Ended { get; private set; }

    public float LastZ { get; private set; }

    public static Task<DeadEndRun> Play(string scene, DeadEndRoute route, float scale)
    {
        _ = Started.Value;
        return Slot(scene, route, scale).Task;
    }

    private static TaskCompletionSource<DeadEndRun> Slot(string scene, DeadEndRoute route, float scale) =>
        Runs.GetOrAdd((scene, route.Name, scale), _ => new TaskCompletionSource<DeadEndRun>(TaskCreationOptions.RunContinuationsAsynchronously));

    private static void PlayAll()
    {
        var jobs = LevelRuns.Levels.SelectMany(s => Cases.Select(c => (Scene: s, c.Route, c.Scale))).ToList();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, job =>
        {
            var slot = Slot(job.Scene, job.Route, job.Scale);
            try
            {
                slot.SetResult(PlayOne(job.Scene, job.Route, job.Scale));
            }
            catch (Exception e)
            {
                slot.SetException(e);
            }
        });
    }

    private static DeadEndRun PlayOne(string scene, DeadEndRoute route, float scale)
    {
        var line = route.NeedsBotLine ? BotLines.GetOrAdd(scene, s => new Lazy<(float[], float)>(() => RecordBotLine(s))).Value : ([], 0f);
        return InSession(scene, scale, (world, player) =>
        {
            var view = new RouteView(line.Line, line.FromZ, Plates(world));
            return Drive(world, player, z => route.GoalX(view, z));
        });
    }

    private static T InSession<T>(string scene, float scale, Func<World, Morvane.Player, T> play)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "rr-deadend-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new HostOptions { Mode = HostMode.Headless, Scene = scene, DataDir = dataDir };
            using var session = GameSession.Start(options, null, out var error) ?? throw new InvalidOperationException(error);
            Assert.True(session.LoadFirstScene(), scene);
            var player = FrameRate.FrameRateRun.FindRunner(session.World) ?? throw new InvalidOperationException(scene + " has no runner");
            // Before the first frame, when the roll takes its start size.
            player._startScale = scale;
            return play(session.World, player);
        }
        finally
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    /// <summary>The steering bot plays the level once; where it was across as it first passed each bin along the track.</summary>
    private static (float[] Line, float FromZ) RecordBotLine(string scene) => InSession(scene, OwnScale, (world, player) =>
    {
        var bot = new SteeringBot();
        var line = new List<float>();
        var fromZ = float.NaN;
        for (var t = 0f; t < Seconds && !bot.Done; t += Dt)
        {
            bot.BeforeFrame(world, Dt);
            world.Frame(Dt);
            var p = player.Transform.Position;
            if (!LevelInfo.IsStarted || LevelInfo.Finished)
            {
                continue;
            }

            if (float.IsNaN(fromZ))
            {
                fromZ = p.Z;
            }

            // A fast frame passes several bins at once: they all take this frame's x.
            while (fromZ + line.Count * RouteView.Bin <= p.Z)
            {
                line.Add(p.X);
            }
        }

        return (line.ToArray(), float.IsNaN(fromZ) ? 0f : fromZ);
    });

    private static List<(float Z, float MinX, float MaxX)> Plates(World world)
    {
        var plates = new List<(float, float, float)>();
        var switches = new List<DoorSwitch>();
        foreach (var root in world.Scenes.ActiveScene?.RootObjects ?? [])
        {
            root.GetComponentsInChildren(switches);
        }

        var colliders = new List<PhysicsCollider>();
        foreach (var plate in switches)
        {
            plate.GameObject.GetComponents(colliders);
            foreach (var collider in colliders)
            {
                if (collider.isTrigger && Solid.Of(collider) is { } solid)
                {
                    plates.Add((0.5f * (solid.Min.Z + solid.Max.Z), solid.Min.X, solid.Max.X));
                }
            }
        }

        return plates;
    }

    private static DeadEndRun Drive(World world, Morvane.Player player, Func<float, float> goalX)
    {
        var run = new DeadEndRun();
        var finger = new Finger(new Vector2(world.ScreenSize.X / 2f, world.ScreenSize.Y * 0.6f));
        var runner = player.Transform;
        var movedZ = float.NegativeInfinity;
        var movedAt = 0f;
        var wasStarted = false;
        for (var t = 0f; t < Seconds; t += Dt)
        {
            if (!finger.IsDown && !LevelInfo.IsStarted && t > 0.5f)
            {
                finger.Send(world, PointerEventKind.Down);
            }
            else if (finger.IsDown && LevelInfo.IsStarted && !LevelInfo.Finished)
            {
                var speed = runner.GameObject.GetComponent<Morvane.Movement>()?.CurrentSpeed ?? 0f;
                finger.SteerToward(world, runner, goalX(runner.Position.Z), speed * Dt);
            }

            world.Frame(Dt);
            var started = LevelInfo.IsStarted;
            var z = runner.Position.Z;
            run.LastZ = z;
            if (LevelInfo.Finished || player.State == Morvane.StatePlayer.Lose || (wasStarted && !started))
            {
                run.Ended = true;
                return run;
            }

            wasStarted |= started;
            if (!started || z > movedZ + Headway)
            {
                movedZ = z;
                movedAt = t;
            }
            else if (t - movedAt >= StillFor)
            {
                run.StuckAt = string.Create(CultureInfo.InvariantCulture,
                    $"still from {movedAt:0.0} s to {t:0.0} s at {runner.Position:0.00}, roll {player.VisibleScale:0.000}, near {Near(world, runner.Position)}");
                return run;
            }
        }

        return run;
    }

    /// <summary>The names of the level's pieces (the children of its top objects) within a few metres along the track of <paramref name="p"/>.</summary>
    private static string Near(World world, Vector3 p)
    {
        var names = new List<string>();
        foreach (var root in world.Scenes.ActiveScene?.RootObjects ?? [])
        {
            foreach (var child in root.Transform.Children)
            {
                if (MathF.Abs(child.Position.Z - p.Z) < 4f && child.GameObject.GetComponentInChildren<Morvane.Player>() is null)
                {
                    names.Add(child.GameObject.Name);
                }
            }
        }

        return names.Count == 0 ? "nothing" : string.Join(", ", names);
    }
}
