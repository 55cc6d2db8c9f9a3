using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace RibbonRoll.Engine;

/// <summary>
/// Saved progress kept as one JSON object of names to integers in <c>&lt;data folder&gt;/prefs.json</c>.
/// The file is read once when the store opens. Every SetInt, DeleteKey and DeleteAll serialises the whole store
/// at once, on the calling thread into a buffer that is reused, and hands it to a background write that lands it
/// on disk a few milliseconds later, even when the value did not change. Writes that arrive while one is on its
/// way are coalesced: the next write carries the newest bytes, so the disk soon holds what the game last asked
/// for and a burst costs one or two writes, not one per value. <see cref="Flush"/> and <see cref="Dispose"/> wait
/// until the disk has caught up; the process's exit and an unhandled exception flush too, so a crash can lose at
/// most the write that was on its way (the values set in the last few milliseconds), never an older one.
/// Keys are written in ordinal order so the same progress always gives the same bytes.
/// </summary>
/// <remarks>
/// A write goes to <c>prefs.json.tmp</c> first, is flushed to disk and then replaces <c>prefs.json</c>, so a crash or
/// a full disk leaves either the old file or the new one, never half of one. A stale tmp file from a crash is
/// never read and is simply overwritten by the next write. After the rename the folder itself is flushed, so a
/// power cut cannot bring back the old name.
/// Opening reads <c>prefs.json</c> only if it is a regular file (a link to one is followed) of at most 1 MiB. A
/// file that is not JSON, too large, a FIFO or a device is moved aside and the store starts empty; a file with
/// some bad values is moved aside too, but its good keys are kept and written back at once. A folder in its
/// place is left alone and progress stays in memory.
/// A write that fails logs one warning per store (not one per write) and the value stays readable for this
/// run; later writes keep trying, and since each one writes everything, the first that succeeds saves it all.
/// The warning is written on the game's thread, by the first store call after the failed write has ended (or by
/// <see cref="Flush"/>), so it never interleaves with the game's own lines.
/// Threading: the store is used from the game's thread only; the file work runs on the thread pool, one write
/// at a time, and touches nothing but the bytes handed to it.
/// </remarks>
public sealed class JsonFileStore : IPersistentStore, IDisposable, IThreadPoolWorkItem
{
    public const string FileName = "prefs.json";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, NewLine = "\n" };

    private readonly Dictionary<string, int> _values;

    // The keys in ordinal order, kept sorted as they come and go, so a save sorts nothing.
    private readonly List<string> _keys;
    private readonly Logger _log;
    private readonly Action<string> _flushFolder;
    private readonly ArrayBufferWriter<byte> _serialised = new(256);
    private readonly Utf8JsonWriter _json;
    private bool _warnedUnwritable;

    // Shared with the writer, under _gate: the newest bytes to write, how many saves were asked for and how many
    // the disk has caught up with, and why the last write failed (null once one succeeds).
    private readonly object _gate = new();
    private byte[] _staged = new byte[256];
    private int _stagedLength;
    private long _asked;
    private long _landed;
    private bool _writerQueued;
    private string? _failure;
    private bool _failureReported = true;

    // The writer's own copy of the staged bytes; only the writer touches it.
    private byte[] _writing = new byte[256];

    private JsonFileStore(string folder, Dictionary<string, int> values, Logger log, Action<string>? flushFolder)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        _values = values;
        _keys = new List<string>(values.Keys);
        _keys.Sort(StringComparer.Ordinal);
        _log = log;
        _flushFolder = flushFolder ?? (dir => RegularFile.FlushFolder(dir));
        _json = new Utf8JsonWriter(_serialised, WriterOptions);
        AppDomain.CurrentDomain.ProcessExit += FlushOnExit;
        AppDomain.CurrentDomain.UnhandledException += FlushOnCrash;
    }

    public string Folder { get; }

    public string FilePath { get; }

    private string TempPath => FilePath + ".tmp";

    /// <summary>
    /// Opens the progress saved in <paramref name="dataDir"/>, creating the folder if needed. When the folder
    /// cannot be created, or the saved file can neither be read nor safely moved aside, this logs why and hands
    /// back a <see cref="MemoryStore"/> so the game still runs; the player's file is never overwritten then.
    /// </summary>
    public static IPersistentStore Open(string dataDir, Logger log) => Open(dataDir, log, () => DateTime.UtcNow);

    internal static IPersistentStore Open(string dataDir, Logger log, Func<DateTime> utcNow, Action<string>? flushFolder = null)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning(NotWritableText(dataDir, e.Message));
            return new MemoryStore();
        }

        var path = Path.Combine(dataDir, FileName);
        var read = RegularFile.Read(path, RegularFile.SaveCap);
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                return new JsonFileStore(dataDir, new Dictionary<string, int>(StringComparer.Ordinal), log, flushFolder);
            case FileReadStatus.Folder:
                // Every save would fail on it; say so now rather than at the first save. It may hold someone's files, so it stays.
                log.Warning($"Saved progress at {path} is a folder, not a file; progress is kept in memory for this run");
                return new MemoryStore();
            case FileReadStatus.Failed:
                // Writing now would replace progress we merely failed to read.
                log.Warning($"Saved progress at {path} could not be opened ({read.Reason}); progress is kept in memory for this run");
                return new MemoryStore();
        }

        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var dropped = new List<string>();
        var reason = read.Status == FileReadStatus.Read ? Parse(read.Bytes, values, dropped) : read.Reason;
        if (reason is null && dropped.Count == 0)
        {
            return new JsonFileStore(dataDir, values, log, flushFolder);
        }

        if (reason is not null)
        {
            values.Clear();
        }

        string movedTo;
        try
        {
            movedTo = MoveAside(path, utcNow());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Saved progress at {path} could not be read ({reason ?? DroppedText(dropped, values.Count)}) and could not be moved aside ({e.Message}); progress is kept in memory for this run");
            return new MemoryStore(values);
        }

        if (reason is not null)
        {
            log.Error($"Saved progress at {path} could not be read ({reason}); moved to {movedTo}, starting from defaults");
            return new JsonFileStore(dataDir, values, log, flushFolder);
        }

        log.Error($"Saved progress at {path} had keys that could not be read: {DroppedText(dropped, values.Count)}; the original was moved to {movedTo}");
        var kept = new JsonFileStore(dataDir, values, log, flushFolder);

        // The original is no longer in place: write the good keys back now, or a run that never saves would lose them.
        kept.Save();
        kept.Flush();
        return kept;
    }

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var value) ? value : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values, StringComparer.Ordinal);

    public void SetInt(string key, int value)
    {
        if (!_values.ContainsKey(key))
        {
            var at = _keys.BinarySearch(key, StringComparer.Ordinal);
            _keys.Insert(~at, key);
        }

        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            _keys.RemoveAt(_keys.BinarySearch(key, StringComparer.Ordinal));
        }

        Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        _keys.Clear();
        Save();
    }

    /// <summary>
    /// Waits until every value set so far is on disk, or its write has failed (which is then logged, once per
    /// store, on this thread).
    /// </summary>
    public void Flush()
    {
        WaitForWriter();
        ReportFailure();
    }

    /// <summary>Flushes; the store stays usable, and a later change is written as before.</summary>
    public void Dispose()
    {
        Flush();
        AppDomain.CurrentDomain.ProcessExit -= FlushOnExit;
        AppDomain.CurrentDomain.UnhandledException -= FlushOnCrash;
    }

    private void FlushOnExit(object? sender, EventArgs e) => WaitForWriter();

    private void FlushOnCrash(object? sender, UnhandledExceptionEventArgs e) => WaitForWriter();

    // At exit or in a crash the game's thread may be gone or broken: wait for the disk, log nothing.
    private void WaitForWriter()
    {
        lock (_gate)
        {
            while (_landed < _asked)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>Serialises the store into the reused buffer and hands the bytes to the writer.</summary>
    private void Save()
    {
        ReportFailure();
        _serialised.ResetWrittenCount();
        _json.Reset(_serialised);
        _json.WriteStartObject();
        foreach (var key in _keys)
        {
            _json.WriteNumber(key, _values[key]);
        }

        _json.WriteEndObject();
        _json.Flush();
        _serialised.GetSpan(1)[0] = (byte)'\n';
        _serialised.Advance(1);

        var bytes = _serialised.WrittenSpan;
        bool queue;
        lock (_gate)
        {
            if (_staged.Length < bytes.Length)
            {
                _staged = new byte[Math.Max(bytes.Length, _staged.Length * 2)];
            }

            bytes.CopyTo(_staged);
            _stagedLength = bytes.Length;
            _asked++;
            queue = !_writerQueued;
            _writerQueued = true;
        }

        if (queue)
        {
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
    }

    /// <summary>The writer: writes the newest staged bytes until nothing newer is waiting.</summary>
    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            long taking;
            int length;
            lock (_gate)
            {
                if (_landed == _asked)
                {
                    _writerQueued = false;
                    return;
                }

                if (_writing.Length < _stagedLength)
                {
                    _writing = new byte[_staged.Length];
                }

                _staged.AsSpan(0, _stagedLength).CopyTo(_writing);
                length = _stagedLength;
                taking = _asked;
            }

            var failure = Write(_writing.AsSpan(0, length));
            lock (_gate)
            {
                _landed = taking;
                if (failure is not null && _failure is null)
                {
                    _failureReported = false;
                }

                _failure = failure;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void ReportFailure()
    {
        string? failure;
        lock (_gate)
        {
            if (_failureReported)
            {
                return;
            }

            _failureReported = true;
            failure = _failure;
        }

        if (failure is not null && !_warnedUnwritable)
        {
            _warnedUnwritable = true;
            _log.Warning(NotWritableText(Folder, failure));
        }
    }

    /// <summary>One whole write of the file; the reason when it failed.</summary>
    private string? Write(ReadOnlySpan<byte> bytes)
    {
        try
        {
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(TempPath, FilePath, overwrite: true);

            // The rename lives in the folder's own data: without this a power cut can bring back the old name.
            _flushFolder(Folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDeleteTemp();
            return e.Message;
        }
    }

    private void TryDeleteTemp()
    {
        try
        {
            File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: a stale tmp file is never read, and the next write replaces it.
        }
    }

    private static string NotWritableText(string dir, string reason) =>
        $"Data folder {dir} is not writable ({reason}); progress is kept in memory for this run";

    /// <summary>
    /// Reads the good keys of <paramref name="bytes"/> into <paramref name="values"/> and names each other key in
    /// <paramref name="dropped"/>. Returns why the file as a whole is unreadable, or null.
    /// </summary>
    private static string? Parse(byte[] bytes, Dictionary<string, int> values, List<string> dropped)
    {
        try
        {
            // The stream overload skips a UTF-8 byte order mark, which editors on Windows like to add.
            using var document = JsonDocument.Parse(new MemoryStream(bytes));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return $"expected a JSON object, found {document.RootElement.ValueKind}";
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var value))
                {
                    values[property.Name] = value;
                    continue;
                }

                values.Remove(property.Name);
                dropped.Add($"\"{property.Name}\" ({Describe(property.Value)})");
            }

            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Invalid UTF-8 inside a name only surfaces, as InvalidOperationException, when the name is read.
            return e.Message;
        }
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => "not a whole number in int range",
        JsonValueKind.String => "a text, not a number",
        JsonValueKind.Null => "null, not a number",
        JsonValueKind.True or JsonValueKind.False => "true or false, not a number",
        _ => $"{(value.ValueKind == JsonValueKind.Object ? "an object" : "an array")}, not a number",
    };

    /// <summary>One line however many keys went: the first few by name, then a count.</summary>
    private static string DroppedText(List<string> dropped, int kept)
    {
        const int Named = 5;
        var names = string.Join(", ", dropped.Take(Named));
        var more = dropped.Count > Named ? $" and {dropped.Count - Named} more" : "";
        return $"dropped {names}{more}; kept {kept} other key{(kept == 1 ? "" : "s")}";
    }

    /// <summary>Renames the unreadable file beside itself, never replacing an earlier moved-aside copy.</summary>
    private static string MoveAside(string path, DateTime utc)
    {
        var stem = path + ".corrupt-" + utc.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var n = 0; ; n++)
        {
            var candidate = n == 0 ? stem : $"{stem}-{n}";
            if (!File.Exists(candidate) && !Directory.Exists(candidate))
            {
                File.Move(path, candidate, overwrite: false);
                return candidate;
            }
        }
    }
}
