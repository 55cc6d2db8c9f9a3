using System.Globalization;
using System.Text.Json;

namespace RibbonRoll.Engine;

/// <summary>
/// Saved progress kept as one JSON object of names to integers in <c>&lt;data folder&gt;/prefs.json</c>.
/// The file is read once when the store opens. Every SetInt, DeleteKey and DeleteAll rewrites the whole file
/// right away, even when the value did not change, so the disk always holds what the game last asked for.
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
/// </remarks>
public sealed class JsonFileStore : IPersistentStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> _values;
    private readonly Logger _log;
    private readonly Action<string> _flushFolder;
    private bool _warnedUnwritable;

    private JsonFileStore(string folder, Dictionary<string, int> values, Logger log, Action<string>? flushFolder)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        _values = values;
        _log = log;
        _flushFolder = flushFolder ?? (dir => RegularFile.FlushFolder(dir));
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
        return kept;
    }

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var value) ? value : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values, StringComparer.Ordinal);

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        _values.Remove(key);
        Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Save()
    {
        try
        {
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
                {
                    writer.WriteStartObject();
                    foreach (var key in _values.Keys.Order(StringComparer.Ordinal))
                    {
                        writer.WriteNumber(key, _values[key]);
                    }

                    writer.WriteEndObject();
                }

                stream.WriteByte((byte)'\n');
                stream.Flush(flushToDisk: true);
            }

            File.Move(TempPath, FilePath, overwrite: true);

            // The rename lives in the folder's own data: without this a power cut can bring back the old name.
            _flushFolder(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDeleteTemp();
            if (!_warnedUnwritable)
            {
                _warnedUnwritable = true;
                _log.Warning(NotWritableText(Folder, e.Message));
            }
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
