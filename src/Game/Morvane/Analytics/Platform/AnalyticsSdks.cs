using RibbonRoll.Engine;
using Shared;

namespace platform;

/// <summary>
/// The two analytics SDKs of a run. The host connects its own before the first scene loads; a world nobody
/// connected (tests, tools) gets stand-ins that initialise at once and keep nothing.
/// </summary>
public static class AnalyticsSdks
{
    public static IAppEventsSdk AppEvents => GameContext.Current.AppEventsSdk;

    public static IGameAnalyticsSdk GameAnalytics => GameContext.Current.GameAnalyticsSdk;

    /// <summary>Call before the world's first scene loads: handlers take their SDK when they are created.</summary>
    public static void Connect(World world, IAppEventsSdk appEvents, IGameAnalyticsSdk gameAnalytics)
    {
        ArgumentNullException.ThrowIfNull(appEvents);
        ArgumentNullException.ThrowIfNull(gameAnalytics);
        var context = world.GetContext<GameContext>();
        context.AppEventsSdk = appEvents;
        context.GameAnalyticsSdk = gameAnalytics;
    }

    internal sealed class SilentAppEvents : IAppEventsSdk
    {
        public bool IsInitialized { get; private set; }

        public void Init(Action onInitComplete, Action<bool> onHideUnity)
        {
            IsInitialized = true;
            onInitComplete();
        }

        public void ActivateApp()
        {
        }

        public void LogAppEvent(string logEvent, float? valueToSum = null, IReadOnlyDictionary<string, string>? parameters = null)
        {
        }
    }

    internal sealed class SilentGameAnalytics : IGameAnalyticsSdk
    {
        public void Initialize()
        {
        }

        public void NewDesignEvent(string eventId)
        {
        }

        public void NewDesignEvent(string eventId, float value)
        {
        }

        public void NewProgressionEvent(GAProgressionStatus status, string progression01)
        {
        }

        public void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02)
        {
        }
    }
}
