using platform;
using RibbonRoll.Engine;

namespace Zelt.Analitics;

/// <summary>
/// The handler for the social network's app-events SDK. It registers only once its SDK is initialised, so level
/// events before that never reach it; if initialising fails it never registers at all.
/// </summary>
public sealed class FBManager : Component, EventDispatcher.IEventHandler
{
    /// <summary>Nothing in the game calls it yet.</summary>
    public void OnLevelAchieved(int levelId) => LogCustom("fb_mobile_level_achieved", levelId);

    public void LevelStarted(int levelId) => LogCustom("lvl_start", levelId);

    public void LevelFailed(int levelId) => LogCustom("lvl_fail", levelId);

    public void LevelCompleted(int levelId) => LogCustom("lvl_end", levelId);

    public void LogCustom(string eventId, int value)
    {
        var sdk = AnalyticsSdks.AppEvents;
        if (!sdk.IsInitialized)
        {
            GameLog.Warning("FBManager does not initialized! Can't add " + eventId + " event.", this);
            return;
        }

        sdk.LogAppEvent(eventId, value);
    }

    protected override void Awake()
    {
        var sdk = AnalyticsSdks.AppEvents;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            EventDispatcher.RegisterIventHandler(this);
        }
        else
        {
            sdk.Init(InitCallback, OnHideUnity);
        }
    }

    private void InitCallback()
    {
        // A late answer may find the object gone.
        if (IsDestroyed)
        {
            return;
        }

        var sdk = AnalyticsSdks.AppEvents;
        if (!sdk.IsInitialized)
        {
            GameLog.Info("Failed to Initialize the social network SDK", this);
            return;
        }

        EventDispatcher.RegisterIventHandler(this);
        sdk.ActivateApp();
        sdk.LogAppEvent("fb_mobile_activate_app");
    }

    // The SDK's screens cover the game: it stands still until they are gone.
    private void OnHideUnity(bool isGameShown)
    {
        if (!IsDestroyed)
        {
            World.Time.TimeScale = isGameShown ? 1f : 0f;
        }
    }
}
