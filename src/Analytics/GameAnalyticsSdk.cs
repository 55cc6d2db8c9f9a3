namespace RibbonRoll.Analytics;

/// <summary>Status of a progression event.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>
/// Our adapter for the game-analytics service: the calls its SDK offers, each kept as a line of the
/// "game-analytics" outbox. Events before <see cref="Initialize"/> are ignored, as the service's own SDK does.
/// Game thread only. With no outbox every call still behaves, and nothing is stored.
/// </summary>
public sealed class GameAnalyticsSdk : IDisposable
{
    public const string Service = "game-analytics";

    private readonly EventRecorder _recorder;

    public GameAnalyticsSdk(Outbox? outbox, Func<double> gameClock, TimeProvider? wallClock = null)
    {
        Outbox = outbox;
        _recorder = new EventRecorder(outbox, gameClock, wallClock);
    }

    public Outbox? Outbox { get; }

    public string Session => _recorder.Session;

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        if (_recorder.Recording)
        {
            _recorder.Begin("init");
            _recorder.Commit();
        }
    }

    public void NewDesignEvent(string eventId) => Design(eventId, null);

    public void NewDesignEvent(string eventId, float value) => Design(eventId, value);

    public void NewProgressionEvent(ProgressionStatus status, string progression01) => Progression(status, progression01, null);

    public void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02) =>
        Progression(status, progression01, progression02);

    public void Dispose() => Outbox?.Dispose();

    private void Design(string eventId, float? value)
    {
        if (!IsInitialized || !_recorder.Recording)
        {
            return;
        }

        var json = _recorder.Begin("design");
        json.WriteString("name", eventId);
        if (value is { } v)
        {
            EventRecorder.WriteValue(json, "value", v);
        }

        _recorder.Commit();
    }

    private void Progression(ProgressionStatus status, string progression01, string? progression02)
    {
        if (!IsInitialized || !_recorder.Recording)
        {
            return;
        }

        var json = _recorder.Begin("progression");
        json.WriteString("status", status switch
        {
            ProgressionStatus.Start => "start",
            ProgressionStatus.Complete => "complete",
            _ => "fail",
        });
        json.WriteString("progression01", progression01);
        if (progression02 is not null)
        {
            json.WriteString("progression02", progression02);
        }

        _recorder.Commit();
    }
}
