using System.Text.RegularExpressions;
using RibbonRoll.Bot;
using Xunit.Abstractions;

namespace RibbonRoll.Game.Tests.Bot;

/// <summary>
/// Every level scene of the list is finished by the steering bot with the roll alive, playing headless through
/// the pointer queue as a player's touches arrive. A new level is played the moment it is listed.
/// </summary>
public class BotLevelTests(ITestOutputHelper output)
{
    public static TheoryData<string> Levels() => [.. LevelRuns.Levels];

    [Theory]
    [MemberData(nameof(Levels))]
    public async Task Bot_CompletesLevel_WithTheRollAlive(string scene)
    {
        var run = await LevelRuns.Play(scene, careless: false);
        output.WriteLine(run.Bot.Describe(scene));
        Assert.True(run.HasFinish, $"{scene} is listed as a level but has no finish");
        Assert.True(run.Bot.Outcome == BotOutcome.Completed, $"{run.Bot.Describe(scene)}\n{run.Log}");
        Assert.Contains("Level completed", run.Log);
        Assert.DoesNotContain("Lose scale reached", run.Log);
        Assert.DoesNotContain("PlayerDeath", run.Log);
        // The run-out was tapped through, not crawled: some line above the first was reached.
        Assert.True(run.Bot.Bonus > 10, run.Bot.Describe(scene));
    }
}

/// <summary>
/// A player who taps to start and then does nothing at all (no steering, no taps at the finish) must lose every
/// level, or a level is won by doing nothing. The first tutorial is the one level meant to be won that way.
/// </summary>
public class CarelessBotTests(ITestOutputHelper output)
{
    public static TheoryData<string> Levels() => [.. LevelRuns.Levels.Skip(LevelRuns.Tutorials > 0 ? 1 : 0)];

    [Theory]
    [MemberData(nameof(Levels))]
    public async Task CarelessBot_LosesLevel_WhenItDoesNotSteer(string scene)
    {
        var run = await LevelRuns.Play(scene, careless: true);
        output.WriteLine(run.Bot.Describe(scene));
        Assert.True(run.Bot.Outcome == BotOutcome.Lost, $"{scene} is not lost without steering: {run.Bot.Describe(scene)}");
        // What a failing level reports: where the run ended, why, the roll's size and what it met.
        Assert.Matches($@"^{Regex.Escape(scene)}: lost at z \d+\.\d \((died|roll used up)\) after \d+\.\d s, roll \d\.\d{{3}}, near ", run.Bot.Describe(scene));
        Assert.DoesNotContain("Level completed", run.Log);
    }
}
