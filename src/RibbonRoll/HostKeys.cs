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
    ];

    /// <summary>Every accepted name, for error messages: "space, enter, ...".</summary>
    public static string KnownNames { get; } = string.Join(", ", Names.Select(n => n.Name));

    /// <summary>The key a script names; names are not case-sensitive.</summary>
    public static bool TryParse(string name, out HostKey key)
    {
        foreach (var (known, value) in Names)
        {
            if (string.Equals(known, name, StringComparison.OrdinalIgnoreCase))
            {
                key = value;
                return true;
            }
        }

        key = default;
        return false;
    }
}
