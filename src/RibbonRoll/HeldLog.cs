using RibbonRoll.Engine;

namespace RibbonRoll;

/// <summary>
/// A logger's lines kept back from its sinks. While held, every line is kept as text; <see cref="Release"/>
/// puts the sinks back, lets the lines written by its callback straight through, then writes the kept ones
/// after them, as if they had been written last. One thread at a time: the holder writes, hands over, and
/// the thread that releases is the only writer from then on.
/// </summary>
internal sealed class HeldLog : ILogSink
{
    private readonly Logger _log;
    private readonly ILogSink[] _sinks;
    private readonly List<(LogLevel Level, string Line)> _lines = [];
    private bool _released;

    private HeldLog(Logger log, ILogSink[] sinks)
    {
        _log = log;
        _sinks = sinks;
    }

    /// <summary>Takes <paramref name="sinks"/> (the logger's, all of them, in their order) off the logger and holds its lines.</summary>
    public static HeldLog Hold(Logger log, ILogSink[] sinks)
    {
        var held = new HeldLog(log, sinks);
        foreach (var sink in sinks)
        {
            log.RemoveSink(sink);
        }

        log.AddSink(held);
        return held;
    }

    public void Write(LogLevel level, string line) => _lines.Add((level, line));

    /// <summary>Ends the hold; what <paramref name="first"/> logs comes out before the lines held. Only the first call does anything but run it.</summary>
    public void Release(Action first)
    {
        if (_released)
        {
            first();
            return;
        }

        _released = true;
        _log.RemoveSink(this);
        foreach (var sink in _sinks)
        {
            _log.AddSink(sink);
        }

        first();
        foreach (var (level, line) in _lines)
        {
            foreach (var sink in _sinks)
            {
                sink.Write(level, line.AsSpan());
            }
        }

        _lines.Clear();
    }
}
