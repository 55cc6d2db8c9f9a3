using System.Text;
using System.Text.Json;

namespace RibbonRoll.Engine.Content;

/// <summary>
/// Reads and parses content files once and keeps them until <see cref="Clear"/>. Comments and trailing
/// commas are allowed, because designers edit these files by hand. Only regular files (or links to them) of
/// at most <see cref="RegularFile.ContentCap"/> bytes are read: a FIFO or a device in the folder is an error,
/// never a hang. Main thread only.
/// </summary>
internal sealed class ContentFiles(string root)
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    private readonly Dictionary<string, ParsedFile> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Resolved> _paths = new(StringComparer.Ordinal);

    public string Root { get; } = Path.GetFullPath(root);

    /// <summary>
    /// The parsed file at content path <paramref name="path"/>, or null with an error: the path is checked
    /// for containment, the file must exist and be valid JSON. Errors are reported against
    /// <paramref name="fromFile"/>/<paramref name="fromPath"/> when the path is bad or missing, and against the
    /// file itself when its text is not JSON.
    /// </summary>
    public JsonDocument? Read(string path, string fromFile, string fromPath, ContentErrorKind missingKind, ErrorSink errors, out string key)
    {
        var document = Find(path, fromFile, fromPath, missingKind, errors, out key);
        if (document is not null)
        {
            Handouts[key] = Handouts.GetValueOrDefault(key) + 1;
        }

        return document;
    }

    private JsonDocument? Find(string path, string fromFile, string fromPath, ContentErrorKind missingKind, ErrorSink errors, out string key)
    {
        if (!TryResolve(path, out key, out var full, out var why))
        {
            errors.Add(fromFile, fromPath, ContentErrorKind.PathOutsideContent, why);
            return null;
        }

        if (!_files.TryGetValue(key, out var parsed))
        {
            parsed = Parse(key, full);
            _files[key] = parsed;
        }

        if (parsed.Missing)
        {
            errors.Add(fromFile, fromPath, missingKind, $"'{key}' does not exist in the content folder");
            return null;
        }

        if (parsed.Error is not null)
        {
            errors.Add(parsed.Error);
            return null;
        }

        return parsed.Document;
    }

    /// <summary>
    /// <see cref="ContentPaths.TryResolve"/>, remembered per written path until <see cref="Clear"/>: its link check
    /// asks the disk about every folder on the way, and a level names the same templates and assets hundreds of times.
    /// </summary>
    public bool TryResolve(string path, out string key, out string full, out string why)
    {
        if (!_paths.TryGetValue(path, out var resolved))
        {
            PathWalks++;
            var ok = ContentPaths.TryResolve(Root, path, out key, out full, out why);
            resolved = new Resolved(ok, key, full, why);
            _paths[path] = resolved;
        }

        (key, full, why) = (resolved.Key, resolved.Full, resolved.Why);
        return resolved.Ok;
    }

    /// <summary>Files read from disk since this cache was made; with <see cref="PathWalks"/> and <see cref="Handouts"/>, for tests that each file costs once.</summary>
    internal int DiskReads { get; private set; }

    /// <summary>Content paths checked against the disk (links included).</summary>
    internal int PathWalks { get; private set; }

    /// <summary>How many times each file's document was handed out to be planned.</summary>
    internal Dictionary<string, int> Handouts { get; } = new(StringComparer.Ordinal);

    /// <summary>Reports what <see cref="Read"/> would about the file, without handing the document out.</summary>
    public void Check(string path, string fromFile, string fromPath, ContentErrorKind missingKind, ErrorSink errors) =>
        Find(path, fromFile, fromPath, missingKind, errors, out _);

    public void Clear()
    {
        foreach (var file in _files.Values)
        {
            file.Document?.Dispose();
        }

        _files.Clear();
        _paths.Clear();
    }

    private ParsedFile Parse(string key, string full)
    {
        DiskReads++;
        var read = RegularFile.Read(full, RegularFile.ContentCap);
        if (read.Status == FileReadStatus.Missing)
        {
            return new ParsedFile(null, null, Missing: true);
        }

        if (read.Status != FileReadStatus.Read)
        {
            return new ParsedFile(null, new ContentError(key, JsonPathText.Root, ContentErrorKind.FileNotFound, $"cannot be read: {read.Reason}"), false);
        }

        // Decoded as File.ReadAllText did: UTF-8 unless a byte order mark says otherwise.
        using var reader = new StreamReader(new MemoryStream(read.Bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var text = reader.ReadToEnd();

        try
        {
            return new ParsedFile(JsonDocument.Parse(text, Options), null, false);
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var position = (e.BytePositionInLine ?? 0) + 1;
            var reason = e.Message;
            var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
            {
                reason = reason[..cut];
            }

            return new ParsedFile(null, new ContentError(key, JsonPathText.Root, ContentErrorKind.Syntax, $"not valid JSON at line {line}, position {position}: {reason}"), false);
        }
    }

    private sealed record ParsedFile(JsonDocument? Document, ContentError? Error, bool Missing);

    private sealed record Resolved(bool Ok, string Key, string Full, string Why);
}

/// <summary>Collects errors of one load, dropping exact repeats (a template used ten times reports once).</summary>
internal sealed class ErrorSink
{
    private readonly HashSet<ContentError> _seen = new();
    private readonly List<ContentError> _errors = new();

    public IReadOnlyList<ContentError> Errors => _errors;

    public int Count => _errors.Count;

    public void Add(string file, string path, ContentErrorKind kind, string message) => Add(new ContentError(file, path, kind, message));

    public void Add(ContentError error)
    {
        if (_seen.Add(error))
        {
            _errors.Add(error);
        }
    }
}
