namespace platform;

/// <summary>
/// The social network's app-events SDK, as far as the game relies on it. The host connects the real one
/// (<see cref="AnalyticsSdks.Connect"/>); callbacks come on the game's thread.
/// </summary>
public interface IAppEventsSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts initialising; <paramref name="onInitComplete"/> follows when done, whether or not it worked.
    /// <paramref name="onHideUnity"/> is told "game shown" each time the SDK's own screens cover or uncover the game.</summary>
    void Init(Action onInitComplete, Action<bool> onHideUnity);

    void ActivateApp();

    /// <summary>One app event; <paramref name="valueToSum"/> is the number the service adds up.</summary>
    void LogAppEvent(string logEvent, float? valueToSum = null, IReadOnlyDictionary<string, string>? parameters = null);
}
