namespace RibbonRoll.Analytics;

/// <summary>How an outbox stores and sends. The defaults are the game's; tests shorten the waits.</summary>
public sealed class OutboxOptions
{
    /// <summary>Where batches are posted, or null: then nothing ever leaves the machine.</summary>
    public Uri? Endpoint { get; init; }

    /// <summary>Whether the outbox starts switched on (see <see cref="Outbox.Enabled"/>); given here so an outbox
    /// that starts off never sends what an earlier run left, not even before its first switch.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>Events waiting for the writer. When full, a new event is dropped (and counted) rather than wait.</summary>
    public int QueueCapacity { get; init; } = 1024;

    /// <summary>Most events in one request.</summary>
    public int BatchSize { get; init; } = 100;

    /// <summary>Oldest lines are dropped at start-up beyond this, so an outbox with no endpoint stays small.</summary>
    public int MaxStoredLines { get; init; } = 10_000;

    /// <summary>Pause between uploads once the outbox has been emptied.</summary>
    public TimeSpan UploadInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>First wait after a failed upload; each further failure doubles it, up to <see cref="MaxBackoff"/>.</summary>
    public TimeSpan MinBackoff { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>A request that has no answer by then counts as failed.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long closing waits for queued events to reach the disk.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(2);
}
