namespace RibbonRoll.Analytics;

/// <summary>
/// Our adapter for the social network's app-events service: the calls its SDK offers, each kept as a line of the
/// "app-events" outbox. Game thread only; callbacks run on the calling thread, inside the call that causes them.
/// With no outbox (analytics switched off for the run) every call still behaves, and nothing is stored.
/// </summary>
public sealed class AppEventsSdk : IDisposable
{
    public const string Service = "app-events";

    private readonly EventRecorder _recorder;
    private Action<bool>? _hideCallback;

    public AppEventsSdk(Outbox? outbox, Func<double> gameClock, TimeProvider? wallClock = null)
    {
        Outbox = outbox;
        _recorder = new EventRecorder(outbox, gameClock, wallClock);
    }

    public Outbox? Outbox { get; }

    /// <summary>The session id this run's lines carry.</summary>
    public string Session => _recorder.Session;

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Initialises (at once: there is nothing to fetch) and then calls <paramref name="onInitComplete"/>.
    /// <paramref name="onHideUnity"/> is kept for <see cref="SetGameShown"/>.
    /// </summary>
    public void Init(Action? onInitComplete = null, Action<bool>? onHideUnity = null)
    {
        _hideCallback = onHideUnity;
        if (!IsInitialized)
        {
            IsInitialized = true;
            if (_recorder.Recording)
            {
                _recorder.Begin("init");
                _recorder.Commit();
            }
        }

        onInitComplete?.Invoke();
    }

    public void ActivateApp()
    {
        if (IsInitialized && _recorder.Recording)
        {
            _recorder.Begin("activate_app");
            _recorder.Commit();
        }
    }

    /// <summary>One app event; <paramref name="valueToSum"/> is the number the service adds up. Ignored before <see cref="Init"/>.</summary>
    public void LogAppEvent(string logEvent, float? valueToSum = null, IReadOnlyDictionary<string, string>? parameters = null)
    {
        if (!IsInitialized || !_recorder.Recording)
        {
            return;
        }

        var json = _recorder.Begin("app_event");
        json.WriteString("name", logEvent);
        if (valueToSum is { } value)
        {
            EventRecorder.WriteValue(json, "value", value);
        }

        if (parameters is { Count: > 0 })
        {
            json.WriteStartObject("parameters");
            foreach (var (key, text) in parameters)
            {
                json.WriteString(key, text);
            }

            json.WriteEndObject();
        }

        _recorder.Commit();
    }

    /// <summary>
    /// The SDK's own screens covered (false) or uncovered (true) the game: tells the hide callback given to
    /// <see cref="Init"/>. The host calls it when such a screen opens or closes.
    /// </summary>
    public void SetGameShown(bool shown) => _hideCallback?.Invoke(shown);

    public void Dispose() => Outbox?.Dispose();
}
