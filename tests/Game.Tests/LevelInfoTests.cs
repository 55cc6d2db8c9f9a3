/*
 * Checks the static level state: the started and finished flags, the stored level number, the log
 * lines and the events raised for each step. Operations that are static are called directly;
 * NextLevel and Restart need an instance, so those tests build a scene with a LevelInfo component
 * in it. Listeners record what they see at the moment of the event, which is how the order of
 * flag, log and event is checked.
 */
using System.Numerics;
using RibbonRoll.Engine;
using Shared;

namespace RibbonRoll.Game.Tests;

public class LevelInfoTests
{
    /// <summary>
    /// Each row holds the name, the operation, the started and finished flags expected after it,
    /// and its log line; null means that nothing is logged.
    /// </summary>
    public static TheoryData<string, Action, bool, bool, string?> Operations => new()
    {
        { "LevelStart", LevelInfo.LevelStart, true, false, "Level start" },
        { "FinishReached", LevelInfo.FinishReached, true, true, "Finish reached" },
        { "LevelComplete", LevelInfo.LevelComplete, false, true, "Level completed" },
        { "LevelFailed", LevelInfo.LevelFailed, false, true, "Level failed" },
        { "OnPlayerDeath", LevelInfo.OnPlayerDeath, false, true, null },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Operation_SetsFlagsBeforeLoggingAndRaising_FromAStartedFinishedLevel(
        string name, Action operation, bool started, bool finished, string? line)
    {
        var game = new GameFixture();
        // Both flags are true before the operation, so an expected false proves that it was
        // cleared and not merely left at its default.
        LevelInfo.LevelStart();
        LevelInfo.FinishReached();
        // The two calls above have logged lines of their own, which would spoil the count of 1
        // taken by the listener.
        game.Log.Lines.Clear();
        (bool Started, bool Finished, int Lines)? seen = null;
        var list = name switch
        {
            "LevelStart" => LevelInfo.LevelStartEvent,
            "FinishReached" => LevelInfo.FinishReachedEvent,
            "LevelComplete" => LevelInfo.LevelCompletedEvent,
            "LevelFailed" => LevelInfo.LevelFailedEvent,
            _ => null,
        };
        // The listener takes its snapshot while the event is being raised. One line in the log at
        // that point shows that logging came first. For OnPlayerDeath there is no list here, so
        // only flags and log are checked.
        list?.Add(() => seen = (LevelInfo.IsStarted, LevelInfo.Finished, game.Log.Lines.Count));

        operation();

        Assert.Equal(started, LevelInfo.IsStarted);
        Assert.Equal(finished, LevelInfo.Finished);
        Assert.Equal(line is null ? [] : new[] { line }, game.Texts);
        if (list is not null)
        {
            Assert.Equal((started, finished, 1), seen);
        }
    }

    [Fact]
    public void FinishReached_SetsFinishedAndRaises_WhenNoLevelIsStarted()
    {
        _ = new GameFixture();
        var raised = 0;
        LevelInfo.FinishReachedEvent.Add(() => raised++);
        // Finishing does not depend on a started level: the flag is set and the event raised all
        // the same, and IsStarted stays false.
        LevelInfo.FinishReached();
        Assert.False(LevelInfo.IsStarted);
        Assert.True(LevelInfo.Finished);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void NextLevel_StoresAndLogsTheFollowingNumber_EachTimeItIsCalled()
    {
        var game = new GameFixture();
        LevelInfo? info = null;
        game.WithScenes(("L", (w, _) => Build.Object(w, "Hub", components: o => info = o.AddComponent<LevelInfo>())));
        var raised = 0;
        LevelInfo.NextLevelEvent.Add(() => raised++);
        // With nothing stored the level number reads as 1.
        Assert.Equal(1, LevelInfo.LevelId);

        info!.NextLevel();
        // Reads the store by its literal key, so a renamed key, which would lose players' stored
        // progress, fails here.
        Assert.Equal(2, game.Store.GetInt("LevelId", 0));
        info.NextLevel();

        Assert.Equal(3, LevelInfo.LevelId);
        Assert.Equal(2, raised);
        Assert.Equal(["Next level 2", "Next level 3"], game.Texts);
    }

    [Fact]
    public void NextLevel_DoesNotWrapNegative_AtTheTopOfTheRange()
    {
        var game = new GameFixture();
        game.Store.SetInt("LevelId", int.MaxValue);
        LevelInfo? info = null;
        game.WithScenes(("L", (w, _) => Build.Object(w, "Hub", components: o => info = o.AddComponent<LevelInfo>())));
        // Adding 1 to int.MaxValue in unchecked arithmetic gives int.MinValue, so the number has
        // to stop at the top.
        info!.NextLevel();
        Assert.Equal(int.MaxValue, LevelInfo.LevelId);
    }

    [Theory]
    // stored, read as, stored by the next level
    [InlineData(-5, 1, 2)]
    [InlineData(0, 1, 2)]
    [InlineData(int.MinValue, 1, 2)]
    [InlineData(1, 1, 2)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    public void LevelId_ReadsAStoredNumberBelowOneAsOne_AndTheNextLevelStoresFromThere(int stored, int read, int next)
    {
        var game = new GameFixture();
        game.Store.SetInt("LevelId", stored);
        LevelInfo? info = null;
        game.WithScenes(("L", (w, _) => Build.Object(w, "Hub", components: o => info = o.AddComponent<LevelInfo>())));
        game.Frames();
        Assert.Equal(read, LevelInfo.LevelId);
        Assert.Contains("Level loaded " + read.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Texts);
        var warnings = game.Log.Lines.Where(l => l.Contains(" WARN ")).ToList();
        // A stored number below 1 is warned about once, although the number is read more than once
        // by now.
        Assert.Equal(stored < 1 ? 1 : 0, warnings.Count);
        Assert.All(warnings, w => Assert.EndsWith($"Stored level number {stored} is below 1, playing level 1", w));

        // The next level counts from the number as read: a stored -5 plays as 1, so 2 is stored,
        // not -4.
        info!.NextLevel();
        Assert.Equal(next, game.Store.GetInt("LevelId", 0));
        Assert.Equal(next, LevelInfo.LevelId);
        info.NextLevel();
        // A second step goes on to 3 from 2, while int.MaxValue stays where it is.
        Assert.Equal(next == int.MaxValue ? next : next + 1, LevelInfo.LevelId);
    }

    [Fact]
    public void Restart_LogsAndRaisesWithoutTouchingFlags()
    {
        var game = new GameFixture();
        LevelInfo? info = null;
        game.WithScenes(("L", (w, _) => Build.Object(w, "Hub", components: o => info = o.AddComponent<LevelInfo>())));
        LevelInfo.LevelStart();
        var raised = 0;
        LevelInfo.RestartEvent.Add(() => raised++);
        // Drops the lines logged so far, so that only the one from Restart remains to compare.
        game.Log.Lines.Clear();
        info!.Restart();
        Assert.Equal(["Restart level"], game.Texts);
        Assert.Equal(1, raised);
        // A restart only announces itself; the level that was started stays started until
        // something else clears the flag.
        Assert.True(LevelInfo.IsStarted);
    }

    [Fact]
    public void SecondInstance_WarnsNamingBoth_ButASceneLoadReplacesSilently()
    {
        var game = new GameFixture();
        LevelInfo? second = null;
        // Two instances in one scene, built in a fixed order: HubB comes second and is the one
        // that takes over the link.
        Action<World, Scene> twoHubs = (w, _) =>
        {
            Build.Object(w, "HubA", components: o => o.AddComponent<LevelInfo>());
            Build.Object(w, "HubB", components: o => second = o.AddComponent<LevelInfo>());
        };
        game.WithScenes(("Twice", twoHubs), ("Once", (w, _) => Build.Object(w, "HubC", components: o => o.AddComponent<LevelInfo>())));

        var warning = Assert.Single(game.Log.Lines, l => l.Contains(" WARN "));
        Assert.EndsWith("WARN Double LevelInfo instances, link to HubA will be replaced with HubB.", warning);
        // The log entry carries the new instance as its context, not the one being replaced.
        Assert.Same(second, game.World.Log.LastContext);

        // Index 1 is the scene "Once". Its LevelInfo takes the place of one from the scene before,
        // which is normal, so the number of warnings stays at one.
        game.World.Scenes.Load(1);
        game.Frames(2);
        Assert.Single(game.Log.Lines, l => l.Contains(" WARN "));
        Assert.Contains("Level loaded 1", game.Texts);
    }

    [Fact]
    public void PlayerDeath_ClearsStartedBeforeDeathListenersRun()
    {
        var game = new GameFixture();
        PlayerMark? mark = null;
        game.WithScenes(("L", (w, _) => Build.Object(w, "Runner", components: o =>
        {
            mark = o.AddComponent<PlayerMark>();
            mark._lookTarget = true;
        })));
        // The mark is the look target already, before any frame has run.
        Assert.Same(mark, LevelInfo.LookTarget);
        LevelInfo.LevelStart();
        // Starts as null, and Assert.False rejects null, so the test also fails if the death
        // listener is never called.
        bool? startedSeen = null;
        PlayerMark.DeathEvent.Add(() => startedSeen = LevelInfo.IsStarted);

        // The started flag must be cleared before the death event is raised, so that listeners no
        // longer see a running level.
        mark!.PlayerDeath();

        Assert.False(startedSeen);
        Assert.DoesNotContain(game.Texts, t => t.Contains("Death"));
    }

    [Fact]
    public void CointGain_PassesThePosition()
    {
        _ = new GameFixture();
        // Null until the event arrives, so a position that was never passed can't be mistaken for
        // a zero vector.
        Vector3? seen = null;
        LevelInfo.CoinGainEvent.Add(p => seen = p);
        LevelInfo.CointGain(new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), seen);
    }
}
