namespace RibbonRoll.Engine.Tests;

/// <summary>A fresh folder under the system temp folder, deleted with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Directory.CreateDirectory(Root);
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "ribbonroll-tests-" + Guid.NewGuid().ToString("N"));

    public string this[string relative] => Path.Combine(Root, relative);

    /// <summary>Makes the folder itself read-only (or writable again) for its owner.</summary>
    public void SetWritable(bool writable)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("needs Unix file modes");
        }

        var mode = UnixFileMode.UserRead | UnixFileMode.UserExecute;
        File.SetUnixFileMode(Root, writable ? mode | UnixFileMode.UserWrite : mode);
    }

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                SetWritable(true);
            }


            Directory.Delete(Root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers in the temp folder are not worth failing a test over.
        }
    }

    public static (Logger Log, MemoryLogSink Lines) NewLog()
    {
        var log = new Logger();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        return (log, lines);
    }
}

/// <summary>
/// A test that needs a read-only folder to actually refuse writes. Root (and Windows, which has no Unix modes)
/// ignores that, so the test would pass without testing anything; it is skipped there instead.
/// </summary>
public sealed class PermissionsFactAttribute : FactAttribute
{
    public PermissionsFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "needs Unix file modes";
            return;
        }

        using var probe = new TempFolder();
        probe.SetWritable(false);
        try
        {
            File.WriteAllText(probe["probe"], "");
            Skip = "read-only folders are still writable for this user (running as root?), so the write failure cannot happen";
        }
        catch (UnauthorizedAccessException)
        {
            // Permissions are enforced: run the test.
        }
    }
}
