/*
 * Reads a text file of JSON lines into timed input events and hands them out as the clock reaches
 * them. Load skips blank and // lines, has TryParseLine check the others, and gives up at the
 * first fault, so the caller gets a whole script or null. FeedUntil then walks the list with a
 * cursor that moves forward, relying on the time order that Load enforces. The cursor is part of
 * the script, so one instance plays once; playing it again takes another Load.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using RibbonRoll.Engine;

namespace RibbonRoll;

/// <summary>
/// The type decides which fields of a ScriptEvent carry data: Position for pointer events and
/// resizes, Key, Button, or Axis with Value. A new member needs a name in TryParseLine, an entry in
/// TypeNames and a case in HostInput.Feed, which passes over types it does not list.
/// </summary>
public enum ScriptEventType
{
    Down,
    Up,
    Move,
    KeyDown,
    KeyUp,
    Axis,
    ButtonDown,
    ButtonUp,

    /// <summary>The window takes the size in <see cref="ScriptEvent.Position"/> (width, height); headless, nothing.</summary>
    Resize,
    /// <summary>
    /// Minimise and Restore carry nothing but their time.
    /// </summary>
    Minimise,
    Restore,
}

/// <summary>
/// One line of an input script: <c>{"t": seconds, "type": ..., "x": px, "y": px, "key": name}</c>, or for the
/// gamepad <c>{"t": s, "type": "axis", "axis": "left_x", "value": -0.5}</c> and <c>{"t": s, "type": "button_down", "button": "a"}</c>.
/// </summary>
public readonly record struct ScriptEvent(double Time, ScriptEventType Type, Vector2 Position, HostKey? Key,
    PadButton? Button = null, PadAxis? Axis = null, float Value = 0f);

/// <summary>Scripted input: JSON lines in time order, fed to the game on top of the real devices.</summary>
public sealed class InputScript
{
    /// <summary>
    /// In ascending time, equal times in file order; FeedUntil stops at the first event that is not
    /// yet due, so one out of place would hold back those behind it.
    /// </summary>
    private readonly List<ScriptEvent> _events;
    /// <summary>
    /// Index of the first event not yet fed; equal to the count once the script has played out.
    /// </summary>
    private int _next;

    private InputScript(List<ScriptEvent> events) => _events = events;

    public IReadOnlyList<ScriptEvent> Events => _events;

    /// <summary>
    /// One shared instance is enough: with no events its cursor stays at 0, so no run leaves a
    /// trace in it.
    /// </summary>
    public static InputScript Empty { get; } = new([]);

    /// <summary>
    /// Reads a script; a malformed line, or one whose time is before the line above's, gives an error naming
    /// the file and the line. Lines at the same time keep their order.
    /// </summary>
    public static InputScript? Load(string path, out string? error)
    {
        error = null;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"{path}: cannot read the input script ({e.Message})";
            return null;
        }

        var events = new List<ScriptEvent>();
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            // Skipped lines still count in the line numbers of errors, since n runs over the
            // file's lines and not over the events.
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }

            if (!TryParseLine(line, out var e, out var why))
            {
                error = $"{path}:{n + 1}: {why}";
                return null;
            }

            // Only a strictly earlier time is refused, so a key_down and a key_up may share one
            // time.
            if (events.Count > 0 && e.Time < events[^1].Time)
            {
                // Sorting it into place would hide a typo, and the script would play something else than it reads.
                error = $"{path}:{n + 1}: \"t\" goes back in time ({FormatTime(e.Time)} after {FormatTime(events[^1].Time)}); lines must be in time order";
                return null;
            }

            events.Add(e);
        }

        return new InputScript(events);
    }

    /// <summary>
    /// On failure the result stays default and error says why; on success error is empty. Checks
    /// run in the order time, type, then the type's own fields, and the first fault is the one
    /// reported. Properties the type does not use are ignored.
    /// </summary>
    public static bool TryParseLine(string line, out ScriptEvent result, out string error)
    {
        result = default;
        error = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(line);
        }
        catch (JsonException e)
        {
            error = $"not a JSON object ({e.Message})";
            return false;
        }

        // The elements read from the document's memory, so parsing has to finish before it is
        // disposed; the result holds plain values and outlives it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return false;
            }

            // The kind is tested first because TryGetDouble throws on anything but a number, such
            // as "1" in quotes. The finite test catches a number too large for a double.
            if (!root.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out var time) ||
                !double.IsFinite(time) || time < 0)
            {
                error = "\"t\" must be a number of seconds, 0 or more";
                return false;
            }

            if (!root.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            {
                error = "\"type\" must be one of " + TypeNames;
                return false;
            }

            // Type names are case-sensitive, unlike key, button and axis names: "Down" is refused
            // while the key "SPACE" is accepted.
            ScriptEventType? type = typeElement.GetString() switch
            {
                "down" => ScriptEventType.Down,
                "up" => ScriptEventType.Up,
                "move" => ScriptEventType.Move,
                "key_down" => ScriptEventType.KeyDown,
                "key_up" => ScriptEventType.KeyUp,
                "axis" => ScriptEventType.Axis,
                "button_down" => ScriptEventType.ButtonDown,
                "button_up" => ScriptEventType.ButtonUp,
                "resize" => ScriptEventType.Resize,
                "minimise" => ScriptEventType.Minimise,
                "restore" => ScriptEventType.Restore,
                _ => null,
            };
            if (type is null)
            {
                error = $"unknown type '{typeElement.GetString()}' ({TypeNames})";
                return false;
            }

            if (type is ScriptEventType.Axis)
            {
                if (!root.TryGetProperty("axis", out var a) || a.ValueKind != JsonValueKind.String || !HostKeys.TryParseAxis(a.GetString()!, out var axis))
                {
                    error = $"an axis event needs \"axis\", one of {HostKeys.KnownAxes}";
                    return false;
                }

                if (!TryCoordinate(root, "value", out var value) || value is < -1f or > 1f)
                {
                    error = "an axis event needs a number \"value\" from -1 to 1";
                    return false;
                }

                result = new ScriptEvent(time, type.Value, Vector2.Zero, null, Axis: axis, Value: value);
                return true;
            }

            if (type is ScriptEventType.Minimise or ScriptEventType.Restore)
            {
                result = new ScriptEvent(time, type.Value, Vector2.Zero, null);
                return true;
            }

            if (type is ScriptEventType.Resize)
            {
                // HostInput.Feed casts both sizes to int, so whole numbers are required for
                // nothing to be cut off: 540 and 540.0 pass, 540.5 does not because its floor is
                // 540.
                if (!TryCoordinate(root, "width", out var w) || !TryCoordinate(root, "height", out var h) ||
                    w is < 1 or > 16384 || h is < 1 or > 16384 || w != MathF.Floor(w) || h != MathF.Floor(h))
                {
                    error = "a resize needs whole numbers \"width\" and \"height\" in pixels, 1 to 16384";
                    return false;
                }

                result = new ScriptEvent(time, type.Value, new Vector2(w, h), null);
                return true;
            }

            if (type is ScriptEventType.ButtonDown or ScriptEventType.ButtonUp)
            {
                if (!root.TryGetProperty("button", out var b) || b.ValueKind != JsonValueKind.String || !HostKeys.TryParseButton(b.GetString()!, out var button))
                {
                    error = $"a button event needs \"button\", one of {HostKeys.KnownButtons}";
                    return false;
                }

                result = new ScriptEvent(time, type.Value, Vector2.Zero, null, Button: button);
                return true;
            }

            // What is left here is a key or a pointer event. A type added without a branch of its
            // own above would be treated as a pointer event and asked for x and y.
            var isKey = type is ScriptEventType.KeyDown or ScriptEventType.KeyUp;
            HostKey? key = null;
            var position = Vector2.Zero;
            if (isKey)
            {
                // A missing or blank name gets this hint; a name that is there but unknown gets
                // the full list below.
                if (!root.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(k.GetString()))
                {
                    error = "a key event needs \"key\", for example \"space\"";
                    return false;
                }

                if (!HostKeys.TryParse(k.GetString()!, out var known))
                {
                    error = $"unknown key '{k.GetString()}' ({HostKeys.KnownNames})";
                    return false;
                }

                key = known;
            }
            else
            {
                if (!TryCoordinate(root, "x", out var x) || !TryCoordinate(root, "y", out var y))
                {
                    error = "a pointer event needs numbers \"x\" and \"y\" in pixels";
                    return false;
                }

                position = new Vector2(x, y);
            }

            result = new ScriptEvent(time, type.Value, position, key);
            return true;
        }
    }

    /// <summary>
    /// Written by hand for the error messages; keep it in step with the switch in TryParseLine.
    /// </summary>
    private const string TypeNames = "down, up, move, key_down, key_up, axis, button_down, button_up, resize, minimise, restore";

    /// <summary>
    /// Reads any numeric property, not just coordinates. A missing property, another kind of value
    /// or a number beyond float's range, such as 1e39, gives false, and value is then not to be
    /// used.
    /// </summary>
    private static bool TryCoordinate(JsonElement root, string name, out float value)
    {
        value = 0;
        return root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out value) && float.IsFinite(value);
    }

    /// <summary>Feeds every event due by <paramref name="time"/> (seconds since start) to the world.</summary>
    public void FeedUntil(double time, World world, Action<ScriptEvent, World> feed)
    {
        // The small tolerance covers rounding in a summed clock: 0.1 added ten times gives
        // 0.9999999999999999, and an event at 1 is still fed in that frame. A long step feeds all
        // the events it passed, in order.
        while (_next < _events.Count && _events[_next].Time <= time + 1e-9)
        {
            // The cursor moves before the callback runs, so an event whose callback throws is not
            // fed again.
            feed(_events[_next++], world);
        }
    }

    /// <summary>
    /// Up to three decimals and a point in every culture: 1.5 gives "1.5", 2 gives "2". Times less
    /// than a millisecond apart can print alike.
    /// </summary>
    public static string FormatTime(double t) => t.ToString("0.###", CultureInfo.InvariantCulture);
}
