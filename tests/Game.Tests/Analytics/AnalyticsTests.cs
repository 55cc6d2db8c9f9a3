/*
 * Checks which SDK calls the analytics components make, and in what order, as level events, custom
 * events and quitting drive them. Creating an AnalyticsRig already starts the SDKs and registers
 * the handlers; tests then fire events inside Take and compare the recorded lines. EventDispatcher
 * passes a level event to the registered handlers in turn, so the order of lines shows who
 * registered first. Comparing whole lists also catches calls that should not be there.
 */
using Morvane;
using platform;
using Shared;
using Zelt.Analitics;

namespace RibbonRoll.Game.Tests.Analytics;

public class AnalyticsTests
{
    [Fact]
    public void Handlers_ReportTheRunAndEachLevelEvent_InTheOrderTheyRegistered()
    {
        var rig = new AnalyticsRig(levelId: 5);
        // Creation: the app-events SDK initialises at once here, so its handler registers first.
        Assert.Equal(["fb init", "fb activate", "fb fb_mobile_activate_app", "ga init"], rig.Calls);

        // The first frame sends session_start; the three frames after it send nothing more.
        Assert.Equal(["ga design session_start"], rig.Take(() => rig.Game.Frames()));
        Assert.Empty(rig.Take(() => rig.Game.Frames(3)));
        Assert.Equal(
            ["fb lvl_start 5", "ga progression Start level_5", "ga design level_start 5"],
            rig.Take(LevelInfo.LevelStart));
        Assert.Equal(
            ["fb lvl_fail 5", "ga progression Fail level_5 progress_0", "ga design level_failed 5"],
            rig.Take(LevelInfo.LevelFailed));
        Assert.Equal(["fb my_event 7", "ga design my_event 7"], rig.Take(() => Analitics.LogAppEvent("my_event", 7)));
        Assert.Equal(["fb fb_mobile_level_achieved 5"], rig.Take(() => rig.FB.OnLevelAchieved(5)));
        Assert.Equal(["Level loaded 5", "Level start", "Level failed"], rig.Game.Texts);
    }

    [Fact]
    public void WinningLevel3_SendsTheEndEventsWithLevel3_BeforeTheNextLevelAdvancesTheNumber()
    {
        var rig = new AnalyticsRig(levelId: 3);
        rig.Game.Frames();
        LevelInfo.LevelStart();

        var sent = rig.Take(() =>
        {
            // All three calls go in one action: the level number moves to 4 inside it, yet the
            // events must still carry 3.
            LevelInfo.FinishReached();
            LevelInfo.LevelComplete();
            rig.Hub.NextLevel();
        });

        Assert.Equal(["fb lvl_end 3", "ga progression Complete level_3 progress_100", "ga design level_end 3"], sent);
        Assert.Equal(4, LevelInfo.LevelId);
    }

    [Fact]
    public void RestartAfterAFailure_SendsOneFailureThenOneStart_WithTheSameId()
    {
        var rig = new AnalyticsRig(levelId: 2);
        rig.Game.Frames();
        LevelInfo.LevelStart();

        var sent = rig.Take(() =>
        {
            LevelInfo.LevelFailed();
            // Frames run after Restart to let it take effect. A handler left from the earlier
            // scene, or one registered twice, would double lines in the list below.
            rig.Hub.Restart();
            rig.Game.Frames(2);
            LevelInfo.LevelStart();
        });

        Assert.Equal(
            ["fb lvl_fail 2", "ga progression Fail level_2 progress_0", "ga design level_failed 2",
             "fb lvl_start 2", "ga progression Start level_2", "ga design level_start 2"],
            sent);
    }

    [Fact]
    public void RegisterIventHandler_WarnsOnceAndStillDeliversOnce_WhenAHandlerRegistersTwice()
    {
        var rig = new AnalyticsRig();
        rig.Game.Log.Lines.Clear();

        // GAEvents already registered itself when the scene was built, so this is its second
        // registration.
        EventDispatcher.RegisterIventHandler(rig.GA);

        Assert.Equal(["Analitics already contains this handler: Analytics (GAEvents)"], rig.Game.Texts);
        Assert.Contains(" WARN ", rig.Game.Log.Lines.Single());
        Assert.Equal(["fb lvl_start 1", "ga progression Start level_1", "ga design level_start 1"], rig.Take(LevelInfo.LevelStart));
    }

    [Fact]
    public void Quitting_SendsSessionEndWithTheGameTime_After95AndAHalfSeconds_AndOnlyOnce()
    {
        var rig = new AnalyticsRig();
        // Quarter-second frames add up to 95.5 exactly; 1/60 s frames would give 95.50001.
        for (var i = 0; i < 95 * 4 + 2; i++)
        {
            rig.Game.World.Frame(0.25f);
        }

        var sent = rig.Take(() =>
        {
            ApplicationEvents.NotifyQuitting(rig.Game.World);
            ApplicationEvents.NotifyQuitting(rig.Game.World);
        });

        Assert.Equal(["ga design session_end 95.5"], sent);
    }

    [Fact]
    public void HideCallback_PausesTheGameWhileTheSdkCoversIt_AndSessionEndCountsOnlyGameTime()
    {
        var rig = new AnalyticsRig();
        var world = rig.Game.World;
        void Quarters(int count)
        {
            for (var i = 0; i < count; i++)
            {
                world.Frame(0.25f);
            }
        }

        // Four quarters make 1.0 s. The callback's argument says whether the game is shown: false
        // sets the time scale to 0, so the next eight frames add nothing, and true restores it for
        // two more quarters, 1.0 + 0.5 = 1.5.
        Quarters(4);
        rig.AppEvents.HideCallback!(false);
        Assert.Equal(0f, world.Time.TimeScale);
        Quarters(8);
        Assert.Equal(1.0, world.Time.Time);

        rig.AppEvents.HideCallback!(true);
        Assert.Equal(1f, world.Time.TimeScale);
        Quarters(2);

        Assert.Equal(["ga design session_end 1.5"], rig.Take(() => ApplicationEvents.NotifyQuitting(rig.Game.World)));
    }

    [Fact]
    public void FBManager_LogsAndNeverRegisters_WhenItsSdkFailsToInitialise()
    {
        // The callback comes even though initialising failed, so FBManager has to look at
        // IsInitialized; it then neither activates nor registers, and GAEvents works on alone.
        var rig = new AnalyticsRig(setUp: fb => fb.InitWorks = false);

        Assert.Equal(["fb init", "ga init"], rig.Calls);
        Assert.Equal(["Failed to Initialize the social network SDK"], rig.Game.Texts);
        Assert.Contains(" INFO ", rig.Game.Log.Lines.Single());
        Assert.Equal(["ga progression Start level_1", "ga design level_start 1"], rig.Take(LevelInfo.LevelStart));
    }

    [Fact]
    public void FBManager_MissesEventsBeforeItsSdkIsReady_ThenHearsThemAfterTheHandlersBeforeIt()
    {
        var rig = new AnalyticsRig(setUp: fb => fb.InitAtOnce = false);
        Assert.Equal(["fb init", "ga init"], rig.Calls);
        // FBManager registers only once its SDK is ready, so this event reaches GAEvents alone and
        // is not sent later.
        Assert.Equal(["ga progression Start level_1", "ga design level_start 1"], rig.Take(LevelInfo.LevelStart));

        Assert.Equal(["fb activate", "fb fb_mobile_activate_app"], rig.Take(rig.AppEvents.CompleteInit));
        // Having registered last, FBManager now comes after GAEvents, the reverse of the order
        // when initialising completes at once.
        Assert.Equal(["ga progression Fail level_1 progress_0", "ga design level_failed 1", "fb lvl_fail 1"], rig.Take(LevelInfo.LevelFailed));
    }

    [Fact]
    public void FBManager_ActivatesAndRegistersAtCreation_WhenItsSdkIsAlreadyInitialised()
    {
        var rig = new AnalyticsRig(setUp: fb => fb.IsInitialized = true);

        // Init is skipped: there is no init call, no activation event and no hide callback, only
        // the activation itself.
        Assert.Equal(["fb activate", "ga init"], rig.Calls);
        Assert.Null(rig.AppEvents.HideCallback);
        Assert.Equal(["fb lvl_start 1", "ga progression Start level_1", "ga design level_start 1"], rig.Take(LevelInfo.LevelStart));
    }

    [Fact]
    public void FBManager_WarnsAndSendsNothing_WhenACustomEventComesWhileItsSdkIsNotInitialised()
    {
        var rig = new AnalyticsRig();
        rig.Game.Log.Lines.Clear();
        // The handler stays registered; it looks at IsInitialized when the event arrives and drops
        // the event with a warning.
        rig.AppEvents.IsInitialized = false;

        Assert.Equal(["ga design my_event 2"], rig.Take(() => Analitics.LogAppEvent("my_event", 2)));
        Assert.Equal(["FBManager does not initialized! Can't add my_event event."], rig.Game.Texts);
        Assert.Contains(" WARN ", rig.Game.Log.Lines.Single());
    }

    [Fact]
    public void Dispatcher_DoesNothing_WithNoHandlerRegistered()
    {
        var game = new GameFixture();
        // No scene is loaded, so nobody has registered. Passing means that no call throws and the
        // log stays empty.
        EventDispatcher.OnLevelStarted(1);
        EventDispatcher.OnLevelFailed(1);
        EventDispatcher.OnLevelCompleted(1);
        EventDispatcher.CustomEvent("x", 1);
        Assert.Empty(game.Texts);
    }
}
