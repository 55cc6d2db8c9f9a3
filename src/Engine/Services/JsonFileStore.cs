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
/// never read and is simply overwritten by the next write.
/// A write that fails logs one warning per store (not one per write) and the value stays readable for this
/// run; later writes keep trying, and since each one writes everything, the first that succeeds saves it all.
/// </remarks>
public sealed class JsonFileStore : IPersistentStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> _values;
    private readonly Logger _log;
    private bool _warnedUnwritable;

    private JsonFileStore(string folder, Dictionary<string, int> values, Logger log)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        _values = values;
        _log = log;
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

    internal static IPersistentStore Open(string dataDir, Logger log, Func<DateTime> utcNow)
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
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return new JsonFileStore(dataDir, new Dictionary<string, int>(StringComparer.Ordinal), log);
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing now would replace progress we merely failed to read.
            log.Warning($"Saved progress at {path} could not be opened ({e.Message}); progress is kept in memory for this run");
            return new MemoryStore();
        }

        if (TryParse(bytes, out var values, out var reason))
        {
            return new JsonFileStore(dataDir, values, log);
        }

        string movedTo;
        try
        {
            movedTo = MoveAside(path, utcNow());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Saved progress at {path} could not be read ({reason}) and could not be moved aside ({e.Message}); progress is kept in memory for this run");
            return new MemoryStore();
        }

        log.Error($"Saved progress at {path} could not be read ({reason}); moved to {movedTo}, starting from defaults");
        return new JsonFileStore(dataDir, new Dictionary<string, int>(StringComparer.Ordinal), log);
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

    private static bool TryParse(byte[] bytes, out Dictionary<string, int> values, out string reason)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            // The stream overload skips a UTF-8 byte order mark, which editors on Windows like to add.
            using var document = JsonDocument.Parse(new MemoryStream(bytes));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = $"expected a JSON object, found {document.RootElement.ValueKind}";
                return false;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var value))
                {
                    reason = $"\"{property.Name}\" is not a whole number in int range";
                    return false;
                }

                values[property.Name] = value;
            }

            reason = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Invalid UTF-8 inside a name only surfaces, as InvalidOperationException, when the name is read.
            reason = e.Message;
            return false;
        }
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
