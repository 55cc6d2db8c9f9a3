using System.Globalization;
using System.Text;
using RibbonRoll.Bot;
using Xunit.Abstractions;

namespace RibbonRoll.Game.Tests.Bot;

/// <summary>The steering bot's own promises: it plays only through the pointer queue, at any frame rate, and keeps its line out of what kills or stops the roll.</summary>
public class BotTests(ITestOutputHelper output)
{
    // A scene with no finish is held to this many game seconds of play without a loss.
    private const float NoFinishSeconds = 40f;

    public static TheoryData<string> Levels() => [.. LevelRuns.Levels];

    /// <summary>
    /// The bot acts only through the pointer queue: what its finger did, written as an input script and played
    /// back through the headless host, plays the very same game.
    /// </summary>
    [Fact]
    public void BotRun_IsReplayedByItsInputScript_ThroughTheHeadlessHost()
    {
        var script = new StringBuilder();
        var run = BotRig.Play("Level 2", script: script);
        Assert.Equal(BotOutcome.Completed, run.Bot.Outcome);
        var dataDir = Path.Combine(Path.GetTempPath(), "rr-botreplay-" + Guid.NewGuid().ToString("N"));
        var path = dataDir + ".jsonl";
        try
        {
            File.WriteAllText(path, script.ToString());
            var stdout = new StringWriter();
            var seconds = (run.Seconds + 0.5).ToString("0.000", CultureInfo.InvariantCulture);
            var code = Program.Run(["--headless", "--scene", "Level 2", "--data-dir", dataDir, "--input", path, "--seconds", seconds], stdout, new StringWriter());
            Assert.Equal(0, code);
            Assert.StartsWith(run.Log, stdout.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    public static TheoryData<string, int> LevelsAndSlowestFrames()
    {
        var data = new TheoryData<string, int>();
        foreach (var scene in LevelRuns.Levels)
        {
            // Frames as a busy machine gives them, and as slow as the world lets one frame be.
            data.Add(scene, 20);
            data.Add(scene, 3);
        }

        return data;
    }

    /// <summary>
    /// The plan is made in metres and steered by position, so frames of any length must play the same level out:
    /// a strip's boost, a timer door's opening and a replanning are all timed from game time, not from frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelsAndSlowestFrames))]
    public void Bot_CompletesLevel_AtJitteredFrameTimes(string scene, int slowestPerSecond)
    {
        var run = BotRig.Play(scene, frames: FrameTimes.Jittered(1f / 144f, 1f / slowestPerSecond, seed: 7));
        output.WriteLine(run.Bot.Describe(scene));
        Assert.True(run.Bot.Outcome == BotOutcome.Completed, $"frames 1/144 to 1/{slowestPerSecond} s: {run.Bot.Describe(scene)}\n{run.Log}");
    }

    /// <summary>
    /// The line planned at the start never enters a dead trap or a door the plan takes as shut (a locked one, a
    /// switch door whose plate it misses, a timer door shut when the roll gets there). Keeping the roll's half
    /// width away is the planner's business; the bare outline is the fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Plan_KeepsOutOfDeadTrapsAndShutDoors(string scene)
    {
        var run = BotRig.Play(scene, seconds: 0.1f);
        var plan = run.Bot.Plan;
        Assert.NotNull(plan);
        foreach (var piece in plan.Pieces.Where(p => p.Kind == PieceKind.DeadTrap || (p.Kind == PieceKind.Door && !plan.OpenDoors.Contains(p.Door!))))
        {
            for (var z = piece.MinZ; z <= piece.MaxZ; z += 0.1f)
            {
                var x = plan.XAt(z);
                Assert.False(piece.Shape.Covers(x, z), $"{scene}: the line passes x {x:0.00} at z {z:0.0} through {piece}");
            }
        }
    }

    /// <summary>On a rail there is nothing to steer: the bot starts the level, keeps its hands still while the rail drives, and loses nothing.</summary>
    [Fact]
    public void Bot_PlaysARailScene_WithoutBreaking()
    {
        var script = new StringBuilder();
        var run = BotRig.Play("Rail Test", seconds: NoFinishSeconds, script: script);
        output.WriteLine(run.Bot.Describe("Rail Test"));
        Assert.True(run.Bot.StartedAt is not null, "the bot's touch did not start the level");
        Assert.True(run.Bot.Outcome != BotOutcome.Lost, $"{run.Bot.Describe("Rail Test")}\n{run.Log}");
        // The rail runs to z 110; 10 s in, at 7 m/s, the runner is still well short of its end.
        var drags = script.ToString().Split('\n').Where(l => l.Contains("\"move\"", StringComparison.Ordinal))
            .Select(l => double.Parse(l[(l.IndexOf(':') + 1)..l.IndexOf(',')], CultureInfo.InvariantCulture));
        Assert.DoesNotContain(drags, t => t < 10.0);
    }
}
