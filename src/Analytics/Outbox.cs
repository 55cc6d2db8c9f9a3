using System.Text;
using System.Threading.Channels;

namespace RibbonRoll.Analytics;

/// <summary>
/// One service's events on their way out: <c>&lt;folder&gt;/&lt;service&gt;.jsonl</c>, one JSON object a line, oldest
/// first. A line is only ever written whole, followed by its newline, and flushed to the disk, so a killed process
/// leaves at most one incomplete last line; <see cref="Open"/> drops it with a warning.
/// <para>
/// Sending, when an endpoint is set: the oldest lines go out in one request; only after the server has answered
/// 2xx are they cut from the file, by writing the rest to a temporary file and moving it over the outbox, so a
/// crash leaves either the old file or the new one. A crash after the answer but before the move sends those
/// lines again on the next start, with the same <c>id</c> each: the receiver keeps the first event of an id and
/// drops repeats, so nothing is lost and nothing counts twice. A request that times out is handled the same way.
/// </para>
/// <para>
/// Threads: <see cref="TryAdd"/>, <see cref="Enabled"/> and <see cref="Dispose"/> belong to the game's thread and
/// never wait on the disk or the network (except <see cref="Dispose"/>, bounded by its timeout). The file and the
/// network belong to the outbox's own worker.
/// </para>
/// </summary>
public sealed class Outbox : IDisposable
{
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly OutboxOptions _options;
    private readonly Channel<string> _queue;
    private readonly OutboxUploader? _uploader;
    private readonly CancellationTokenSource _stopSending = new();
    private readonly object _progress = new();
    private readonly Task _worker;
    private long _added;
    private long _handled;
    private int _dropped;
    private int _storedLines;
    private int _sentLines;
    private int _failedUploads;
    private int _writeFailures;
    private volatile string? _lastFailure;
    private volatile bool _enabled;
    private volatile bool _disposed;

    private Outbox(string path, string service, OutboxOptions options, int storedLines)
    {
        FilePath = path;
        Service = service;
        _options = options;
        _storedLines = storedLines;
        _enabled = options.Enabled;
        _queue = Channel.CreateBounded<string>(new BoundedChannelOptions(Math.Max(1, options.QueueCapacity))
        {
            SingleReader = true,
            SingleWriter = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        if (options.Endpoint is not null)
        {
            _uploader = new OutboxUploader(options.Endpoint, service, options.RequestTimeout);
        }

        _worker = Task.Run(RunGuardedAsync);
    }

    public string FilePath { get; }

    public string Service { get; }

    /// <summary>Off: <see cref="TryAdd"/> stores nothing and nothing is sent. Set from the game's thread.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Events refused because the queue was full (the disk fell behind) or could not be written.</summary>
    public int Dropped => Volatile.Read(ref _dropped) + Volatile.Read(ref _writeFailures);

    /// <summary>Events lost because the file could not be written (an unwritable folder, a full disk).</summary>
    public int WriteFailures => Volatile.Read(ref _writeFailures);

    /// <summary>Complete lines in the file now, as the worker sees it.</summary>
    public int StoredLines => Volatile.Read(ref _storedLines);

    /// <summary>Lines the server has taken (answered 2xx) since the outbox opened.</summary>
    public int SentLines => Volatile.Read(ref _sentLines);

    /// <summary>Requests that failed (refused, timed out, or answered other than 2xx) since the outbox opened.</summary>
    public int FailedUploads => Volatile.Read(ref _failedUploads);

    /// <summary>Why the last request failed, or null.</summary>
    public string? LastFailure => _lastFailure;

    /// <summary>
    /// Opens the outbox of <paramref name="service"/> in <paramref name="folder"/>, mending what a killed run left:
    /// an incomplete last line is dropped, and beyond <see cref="OutboxOptions.MaxStoredLines"/> the oldest lines.
    /// Each repair is reported through <paramref name="warn"/>, on the calling thread. Creates no folder or file:
    /// the first event stored does.
    /// </summary>
    public static Outbox Open(string folder, string service, OutboxOptions? options = null, Action<string>? warn = null)
    {
        options ??= new OutboxOptions();
        var path = Path.Combine(folder, service + ".jsonl");
        var stored = OutboxFile.Mend(path, options.MaxStoredLines, warn);
        return new Outbox(path, service, options, stored);
    }

    /// <summary>
    /// Queues one finished line (a JSON object, no newline) for the disk. Never waits: false when the outbox is
    /// off, closed or its queue is full (then the event is counted in <see cref="Dropped"/>).
    /// </summary>
    public bool TryAdd(string line)
    {
        if (!_enabled || _disposed)
        {
            return false;
        }

        if (!_queue.Writer.TryWrite(line))
        {
            Interlocked.Increment(ref _dropped);
            return false;
        }

        Interlocked.Increment(ref _added);
        return true;
    }

    /// <summary>Waits until every event queued so far is on the disk (or failed to get there). For tests and closing.</summary>
    public bool WaitUntilStored(TimeSpan timeout)
    {
        var target = Interlocked.Read(ref _added);
        var deadline = DateTime.UtcNow + timeout;
        lock (_progress)
        {
            while (_handled < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_progress, left))
                {
                    return _handled >= target;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Stops sending at once (what is in flight stays in the file and goes out next time) and waits, up to
    /// <see cref="OutboxOptions.CloseTimeout"/>, for queued events to reach the disk.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _stopSending.Cancel();
        _queue.Writer.TryComplete();
        _worker.Wait(_options.CloseTimeout);
        _uploader?.Dispose();
    }

    // A fault the worker did not foresee ends storing and sending for this run, never the game: closing must not throw.
    private async Task RunGuardedAsync()
    {
        try
        {
            await RunAsync();
        }
        catch (Exception e)
        {
            _lastFailure = "the outbox stopped: " + e.Message;
            _disposed = true;
            lock (_progress)
            {
                _handled = long.MaxValue;
                Monitor.PulseAll(_progress);
            }
        }
    }

    private async Task RunAsync()
    {
        var reader = _queue.Reader;
        var lines = new List<string>();
        var nextUpload = DateTime.UtcNow;
        var backoff = TimeSpan.Zero;
        while (true)
        {
            lines.Clear();
            while (reader.TryRead(out var line))
            {
                lines.Add(line);
            }

            if (lines.Count > 0)
            {
                Append(lines);
            }

            if (reader.Completion.IsCompleted)
            {
                return;
            }

            var canSend = _uploader is not null && _enabled && !_stopSending.IsCancellationRequested && StoredLines > 0;
            if (canSend && DateTime.UtcNow >= nextUpload)
            {
                if (await SendOldestAsync())
                {
                    backoff = TimeSpan.Zero;
                    nextUpload = StoredLines > 0 ? DateTime.UtcNow : DateTime.UtcNow + _options.UploadInterval;
                }
                else
                {
                    backoff = backoff == TimeSpan.Zero ? _options.MinBackoff : TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, _options.MaxBackoff.Ticks));
                    nextUpload = DateTime.UtcNow + backoff;
                }

                continue;
            }

            // Wake for the next event, or for the next upload when there is something to send (an outbox that was
            // switched off is looked at again then, too).
            var wait = _uploader is null || StoredLines == 0 || _stopSending.IsCancellationRequested
                ? Timeout.InfiniteTimeSpan
                : canSend ? Max(nextUpload - DateTime.UtcNow, TimeSpan.Zero) : _options.MinBackoff;
            using var timer = new CancellationTokenSource(wait);
            try
            {
                await reader.WaitToReadAsync(timer.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    private void Append(List<string> lines)
    {
        var text = new StringBuilder();
        foreach (var line in lines)
        {
            text.Append(line).Append('\n');
        }

        try
        {
            OutboxFile.Append(FilePath, Utf8.GetBytes(text.ToString()));
            Interlocked.Add(ref _storedLines, lines.Count);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Interlocked.Add(ref _writeFailures, lines.Count);
            _lastFailure = "cannot write " + FilePath + ": " + e.Message;
        }

        lock (_progress)
        {
            _handled += lines.Count;
            Monitor.PulseAll(_progress);
        }
    }

    private async Task<bool> SendOldestAsync()
    {
        List<string> batch;
        try
        {
            batch = OutboxFile.ReadFirst(FilePath, _options.BatchSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed("cannot read " + FilePath + ": " + e.Message);
        }

        if (batch.Count == 0)
        {
            Volatile.Write(ref _storedLines, 0);
            return true;
        }

        var failure = await _uploader!.SendAsync(batch, _stopSending.Token);
        if (failure is not null)
        {
            return Failed(failure);
        }

        try
        {
            var left = OutboxFile.DropFirst(FilePath, batch.Count);
            Volatile.Write(ref _storedLines, left);
            Interlocked.Add(ref _sentLines, batch.Count);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Sent but still in the file: it goes again, and the receiver drops the repeats by id.
            return Failed("cannot trim " + FilePath + ": " + e.Message);
        }
    }

    private bool Failed(string why)
    {
        Interlocked.Increment(ref _failedUploads);
        _lastFailure = why;
        return false;
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;
}
