using System.Text.Json;

namespace RibbonRoll.Engine.Content;

/// <summary>
/// Reads and parses content files once and keeps them until <see cref="Clear"/>. Comments and trailing
/// commas are allowed, because designers edit these files by hand. Main thread only.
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

    public string Root { get; } = Path.GetFullPath(root);

    /// <summary>
    /// The parsed file at content path <paramref name="path"/>, or null with an error: the path is checked
    /// for containment, the file must exist and be valid JSON. Errors are reported against
    /// <paramref name="fromFile"/>/<paramref name="fromPath"/> when the path is bad or missing, and against the
    /// file itself when its text is not JSON.
    /// </summary>
    public JsonDocument? Read(string path, string fromFile, string fromPath, ContentErrorKind missingKind, ErrorSink errors, out string key)
    {
        if (!ContentPaths.TryResolve(Root, path, out key, out var full, out var why))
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

    public void Clear()
    {
        foreach (var file in _files.Values)
        {
            file.Document?.Dispose();
        }

        _files.Clear();
    }

    private static ParsedFile Parse(string key, string full)
    {
        if (!File.Exists(full))
        {
            return new ParsedFile(null, null, Missing: true);
        }

        string text;
        try
        {
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ParsedFile(null, new ContentError(key, JsonPathText.Root, ContentErrorKind.FileNotFound, $"cannot be read: {e.Message}"), false);
        }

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
