/*
 * Turns the names written in input scripts into keys, gamepad buttons and axes, and lists the
 * accepted names for error messages. The parse methods and the joined lists read the same three
 * tables, so a new row is both accepted and listed. Static initialisers run from top to bottom, so
 * a table has to stay above the property that joins it, which would otherwise read it while still
 * null.
 */
namespace RibbonRoll;

/// <summary>The names input scripts give the host's keys.</summary>
public static class HostKeys
{
    private static readonly (string Name, HostKey Key)[] Names =
    [
        ("space", HostKey.Space),
        ("enter", HostKey.Enter),
        ("return", HostKey.Enter),
        ("escape", HostKey.Escape),
        ("f3", HostKey.F3),
        ("f5", HostKey.F5),
        ("f11", HostKey.F11),
        ("f12", HostKey.F12),
        ("left", HostKey.Left),
        ("right", HostKey.Right),
        ("up", HostKey.Up),
        ("down", HostKey.Down),
        ("a", HostKey.A),
        ("d", HostKey.D),
        ("w", HostKey.W),
        ("s", HostKey.S),
    ];

    /// <summary>Every accepted name, for error messages: "space, enter, ...".</summary>
    public static string KnownNames { get; } = string.Join(", ", Names.Select(n => n.Name));

    /// <summary>
    /// Kept apart from the keys because "a" is in both tables: during play it steers left as a key
    /// and taps as a button.
    /// </summary>
    private static readonly (string Name, PadButton Button)[] ButtonNames =
    [
        ("a", PadButton.A),
        ("b", PadButton.B),
        ("start", PadButton.Start),
        ("dpad_left", PadButton.DpadLeft),
        ("dpad_right", PadButton.DpadRight),
        ("dpad_up", PadButton.DpadUp),
        ("dpad_down", PadButton.DpadDown),
    ];

    private static readonly (string Name, PadAxis Axis)[] AxisNames =
    [
        ("left_x", PadAxis.LeftX),
        ("left_y", PadAxis.LeftY),
    ];

    /// <summary>Every accepted gamepad button name: "a, b, ...".</summary>
    public static string KnownButtons { get; } = string.Join(", ", ButtonNames.Select(n => n.Name));

    /// <summary>Every accepted gamepad axis name.</summary>
    public static string KnownAxes { get; } = string.Join(", ", AxisNames.Select(n => n.Name));

    /// <summary>The key a script names; names are not case-sensitive.</summary>
    public static bool TryParse(string name, out HostKey key) => TryFind(Names, name, out key);

    public static bool TryParseButton(string name, out PadButton button) => TryFind(ButtonNames, name, out button);

    public static bool TryParseAxis(string name, out PadAxis axis) => TryFind(AxisNames, name, out axis);

    /// <summary>
    /// Compares row by row, ignoring case, so "SPACE" finds Space; the first match wins.
    /// </summary>
    private static bool TryFind<T>((string Name, T Value)[] names, string name, out T value)
    {
        foreach (var (known, v) in names)
        {
            if (string.Equals(known, name, StringComparison.OrdinalIgnoreCase))
            {
                value = v;
                return true;
            }
        }

        // On a miss this is the enum's zero member, for example HostKey.Space, so callers must
        // check the result before using the value.
        value = default!;
        return false;
    }
}
