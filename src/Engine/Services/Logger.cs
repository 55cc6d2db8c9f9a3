using System.Globalization;

namespace RibbonRoll.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Receives finished log lines. Sinks are called on the main thread, in the order lines are written.</summary>
public interface ILogSink
{
    /// <summary>Takes one finished line (no trailing newline).</summary>
    void Write(LogLevel level, string line);

    /// <summary>
    /// Takes one finished line as characters that are valid only during the call; the logger calls this one.
    /// A sink that writes the characters out should take them as they are: a line logged in play must not make
    /// a string. By default the line becomes a string for <see cref="Write(LogLevel, string)"/>.
    /// </summary>
    void Write(LogLevel level, ReadOnlySpan<char> line) => Write(level, line.ToString());
}

/// <summary>
/// The game's log. Every line reads <c>&lt;game seconds, 3 decimals&gt; &lt;frame&gt; &lt;INFO|WARN|ERROR&gt; &lt;text&gt;</c>,
/// for example <c>1.250 75 INFO Level start</c>, so a headless run with the same inputs prints the same bytes.
/// The clock comes from the owning world; a logger without a clock stamps 0.000 0.
/// </summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();
    private char[] _line = new char[128];
    private Func<(double seconds, long frame)>? _clock;

    /// <summary>Lines written so far, per level; handy for tests and the window's error banner.</summary>
    public int InfoCount { get; private set; }
    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }

    /// <summary>The last error text written (without the stamp), or null.</summary>
    public string? LastError { get; private set; }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    /// <summary>Sets where the stamp's game time and frame come from.</summary>
    public void SetClock(Func<(double seconds, long frame)> clock) => _clock = clock;

    public void Info(string text, object? context = null) => Write(LogLevel.Info, text, context);

    public void Warning(string text, object? context = null) => Write(LogLevel.Warning, text, context);

    public void Error(string text, object? context = null) => Write(LogLevel.Error, text, context);

    /// <summary>
    /// Writes one line. The context object is only named in the line when it is not already in the text;
    /// it exists so a reader can tell which scene object spoke, and it never changes the wording of the fixed texts.
    /// </summary>
    public void Write(LogLevel level, string text, object? context = null)
    {
        switch (level)
        {
            case LogLevel.Info: InfoCount++; break;
            case LogLevel.Warning: WarningCount++; break;
            default: ErrorCount++; LastError = text; break;
        }

        var (seconds, frame) = _clock?.Invoke() ?? (0.0, 0L);
        var length = Format(seconds, frame, level, text);
        LastContext = context;
        var line = _line.AsSpan(0, length);
        for (var i = 0; i < _sinks.Count; i++)
        {
            _sinks[i].Write(level, line);
        }
    }

    /// <summary>Writes the stamped line into the reused buffer, growing it for a longer line; returns its length.</summary>
    private int Format(double seconds, long frame, LogLevel level, string text)
    {
        var tag = level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" };
        int length;
        while (!TryFormat(_line, seconds, frame, tag, text, out length))
        {
            _line = new char[Math.Max(_line.Length * 2, text.Length + 64)];
        }

        return length;
    }

    private static bool TryFormat(Span<char> line, double seconds, long frame, string tag, string text, out int length)
    {
        length = 0;
        if (!seconds.TryFormat(line, out var written, "0.000", CultureInfo.InvariantCulture))
        {
            return false;
        }

        length = written;
        if (!Append(line, ref length, " ") || !frame.TryFormat(line[length..], out written, default, CultureInfo.InvariantCulture))
        {
            return false;
        }

        length += written;
        return Append(line, ref length, " ") && Append(line, ref length, tag) && Append(line, ref length, " ") && Append(line, ref length, text);
    }

    private static bool Append(Span<char> line, ref int length, ReadOnlySpan<char> part)
    {
        if (!part.TryCopyTo(line[length..]))
        {
            return false;
        }

        length += part.Length;
        return true;
    }

    /// <summary>The context object of the last line written, if any.</summary>
    public object? LastContext { get; private set; }
}

/// <summary>Writes lines to a text writer (stdout in the host).</summary>
public sealed class TextWriterLogSink(TextWriter writer) : ILogSink
{
    public void Write(LogLevel level, string line) => writer.WriteLine(line);

    public void Write(LogLevel level, ReadOnlySpan<char> line) => writer.WriteLine(line);
}

/// <summary>Keeps lines in memory; used by tests and by the window's error banner.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<string> Lines { get; } = new();

    public void Write(LogLevel level, string line) => Lines.Add(line);

    /// <summary>The text part of every line (without the time, frame and level stamp).</summary>
    public IEnumerable<string> Texts => Lines.Select(StripStamp);

    public static string StripStamp(string line)
    {
        var parts = line.Split(' ', 4);
        return parts.Length == 4 ? parts[3] : line;
    }
}
