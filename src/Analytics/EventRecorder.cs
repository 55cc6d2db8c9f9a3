using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace RibbonRoll.Analytics;

/// <summary>
/// Turns one SDK call into one outbox line: <c>id</c> (session and sequence, unique across runs: the receiver's
/// key for dropping repeats), <c>session</c>, <c>seq</c>, <c>t</c> (game seconds), <c>wall</c> (UTC), <c>event</c>,
/// then the call's own fields. Game thread only; the writer is reused from line to line.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The JSON writer writes into this recorder's own managed buffer; disposing it would only flush, which Commit does.")]
internal sealed class EventRecorder
{
    private readonly Outbox? _outbox;
    private readonly Func<double> _gameClock;
    private readonly TimeProvider _wallClock;
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Utf8JsonWriter _json;
    private long _sequence;

    public EventRecorder(Outbox? outbox, Func<double> gameClock, TimeProvider? wallClock)
    {
        _outbox = outbox;
        _gameClock = gameClock;
        _wallClock = wallClock ?? TimeProvider.System;
        _json = new Utf8JsonWriter(_buffer);
    }

    public string Session { get; } = Guid.NewGuid().ToString("N");

    /// <summary>False with no outbox or a switched-off one: then a call records nothing and builds nothing.</summary>
    public bool Recording => _outbox is { Enabled: true };

    public Utf8JsonWriter Begin(string kind)
    {
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        var sequence = ++_sequence;
        _json.WriteStartObject();
        _json.WriteString("id", Session + "-" + sequence.ToString(CultureInfo.InvariantCulture));
        _json.WriteString("session", Session);
        _json.WriteNumber("seq", sequence);
        _json.WriteNumber("t", Math.Round(_gameClock(), 6));
        _json.WriteString("wall", _wallClock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        _json.WriteString("event", kind);
        return _json;
    }

    public void Commit()
    {
        _json.WriteEndObject();
        _json.Flush();
        _outbox!.TryAdd(Encoding.UTF8.GetString(_buffer.WrittenSpan));
    }

    public static void WriteValue(Utf8JsonWriter json, string name, float value)
    {
        if (float.IsFinite(value))
        {
            json.WriteNumber(name, value);
        }
        else
        {
            json.WriteNull(name);
        }
    }
}
