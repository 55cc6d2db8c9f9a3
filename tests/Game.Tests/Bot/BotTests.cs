using System.Globalization;
using System.Text;
using RibbonRoll.Bot;
using RibbonRoll.Game.Tests.FrameRate;
using Xunit.Abstractions;

namespace RibbonRoll.Game.Tests.Bot;

/// <summary>
/// Every level scene of the list is played by the steering bot headless, through the pointer queue as a
/// player's touches are: a level with a finish must be completed with the roll alive, a scene without one
/// (a test track) must not be lost while the bot steers. A bot that only taps to start must lose every level
/// with a finish, or a level could be won by doing nothing.
/// </summary>
public class BotTests(ITestOutputHelper output)
{
    // A scene with no finish is held to this many game seconds of play without a loss.
    private const float NoFinishSeconds = 40f;

    public static TheoryData<string> LevelScenes() => [.. FrameRateRun.PlayableScenes()];

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void Bot_CompletesLevel_WithTheRollAlive(string scene)
    {
        var probe = BotRig.Play(scene, seconds: 0.1f);
        var run = probe.HasFinish ? BotRig.Play(scene) : BotRig.Play(scene, seconds: NoFinishSeconds);
        output.WriteLine(run.Bot.Describe(scene));
        if (!run.HasFinish)
        {
            Assert.True(run.Bot.Outcome != BotOutcome.Lost, $"{run.Bot.Describe(scene)}\n{run.Log}");
            Assert.True(run.Bot.StartedAt is not null, $"{scene}: the bot's touch did not start the level");
            return;
        }

        Assert.True(run.Bot.Outcome == BotOutcome.Completed, $"{run.Bot.Describe(scene)}\n{run.Log}");
        Assert.Contains("Level completed", run.Log);
        Assert.DoesNotContain("Lose scale reached", run.Log);
        Assert.DoesNotContain("PlayerDeath", run.Log);
        // The run-out was tapped through, not crawled: some line above the first was reached.
        Assert.True(run.Bot.Bonus > 10, run.Bot.Describe(scene));
    }

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void CarelessBot_LosesLevel_WhenItDoesNotSteer(string scene)
    {
        var run = BotRig.Play(scene, careless: true);
        output.WriteLine(run.Bot.Describe(scene));
        if (!run.HasFinish)
        {
            return;
        }

        Assert.True(run.Bot.Outcome == BotOutcome.Lost, $"{scene} is won without steering: {run.Bot.Describe(scene)}");
        // What a failing level reports: where the run ended and why.
        Assert.Matches($@"^{scene}: lost at z \d+\.\d \((died|roll used up)\)", run.Bot.Describe(scene));
    }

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

    /// <summary>The plan is made in metres and steered by position, so frames of any length must play the same level out.</summary>
    [Fact]
    public void Bot_CompletesLevel1_AtJitteredFrameTimes()
    {
        var run = BotRig.Play("Level 1", frames: FrameTimes.Jittered(1f / 144f, 1f / 20f, seed: 7));
        output.WriteLine(run.Bot.Describe("Level 1"));
        Assert.True(run.Bot.Outcome == BotOutcome.Completed, $"{run.Bot.Describe("Level 1")}\n{run.Log}");
    }

    /// <summary>
    /// The planned line never enters a dead trap's or a shut door's box (widened by the roll's half width is the
    /// planner's business; the bare box is the fault). A trap across every lane is a gap's pit, which no line keeps
    /// out of: the roll crosses it in the air, thrown by a jumper.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void Plan_KeepsOutOfDeadTrapsAndShutDoors(string scene)
    {
        var run = BotRig.Play(scene, seconds: 0.1f);
        var plan = run.Bot.Plan;
        Assert.NotNull(plan);
        foreach (var piece in plan.Pieces.Where(p => p.Kind is PieceKind.DeadTrap or PieceKind.ShutDoor &&
                     !(p.Kind == PieceKind.DeadTrap && p.MinX <= -TrackPlan.HalfWidth && p.MaxX >= TrackPlan.HalfWidth)))
        {
            for (var z = piece.MinZ; z <= piece.MaxZ; z += 0.1f)
            {
                var x = plan.XAt(z);
                Assert.False(x > piece.MinX && x < piece.MaxX, $"{scene}: the line passes x {x:0.00} at z {z:0.0} through a {piece.Kind} ({piece.MinX:0.00}..{piece.MaxX:0.00})");
            }
        }
    }
}
