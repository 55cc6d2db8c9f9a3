/*
 * Turns each level event from the dispatcher into two SDK calls: a progression event that names
 * the level and a design event that carries its number as the value. Awake initialises the SDK
 * before registering with the dispatcher, so dispatched events find it already set up. The
 * component keeps no state of its own and looks the SDK up at each call.
 */
using platform;
using RibbonRoll.Engine;

namespace Zelt.Analitics;

/// <summary>The handler for the game-analytics SDK; it also reports the start and the end of each run of the game.</summary>
public sealed class GAEvents : Component, EventDispatcher.IEventHandler
{
    public void LevelStarted(int levelId)
    {
        var sdk = AnalyticsSdks.GameAnalytics;
        sdk.NewProgressionEvent(GAProgressionStatus.Start, LevelName(levelId));
        sdk.NewDesignEvent("level_start", levelId);
    }

    public void LevelFailed(int levelId)
    {
        var sdk = AnalyticsSdks.GameAnalytics;
        sdk.NewProgressionEvent(GAProgressionStatus.Fail, LevelName(levelId), "progress_0");
        sdk.NewDesignEvent("level_failed", levelId);
    }

    public void LevelCompleted(int levelId)
    {
        var sdk = AnalyticsSdks.GameAnalytics;
        sdk.NewProgressionEvent(GAProgressionStatus.Complete, LevelName(levelId), "progress_100");
        sdk.NewDesignEvent("level_end", levelId);
    }

    public void LogCustom(string eventId, int value) => AnalyticsSdks.GameAnalytics.NewDesignEvent(eventId, value);

    protected override void Awake()
    {
        AnalyticsSdks.GameAnalytics.Initialize();
        EventDispatcher.RegisterIventHandler(this);
        ApplicationEvents.QuittingEvent.Add(OnApplicationQuit);
    }

    protected override void Start() => AnalyticsSdks.GameAnalytics.NewDesignEvent("session_start");

    /// <summary>
    /// If this object is destroyed before the run ends, no "session_end" is sent.
    /// </summary>
    protected override void OnDestroy() => ApplicationEvents.QuittingEvent.Remove(OnApplicationQuit);

    // Game time: it stands still while the game is paused.
    private void OnApplicationQuit() => AnalyticsSdks.GameAnalytics.NewDesignEvent("session_end", (float)World.Time.Time);

    /// <summary>
    /// Level 7 gives "level_7"; passing a fixed culture keeps the device's locale from altering the
    /// name.
    /// </summary>
    private static string LevelName(int levelId) => "level_" + levelId.ToString(Formats.EnUs);
}
