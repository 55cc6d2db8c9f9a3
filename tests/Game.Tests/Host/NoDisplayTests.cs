using System.Diagnostics;

namespace RibbonRoll.Game.Tests.Host;

/// <summary>The window asked for where no window can open: a message and exit 1, not a crash.</summary>
public class NoDisplayTests
{
    [Theory]
    [InlineData(":987", "cannot open the display :987")]
    [InlineData("", "no display to open a window on")]
    public void WindowRun_ExitsWithAMessage_WhenTheDisplayCannotBeOpened(string display, string message)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var data = Path.Combine(Path.GetTempPath(), "rr-nodisplay-" + Guid.NewGuid().ToString("N"));
        // Its own process: the display is process-wide, and raylib would take the test host down with it.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "ribbonroll.dll"), "--data-dir", data },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        var err = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000));

        Assert.Equal(1, process.ExitCode);
        Assert.Contains(message, err);
        Assert.False(Directory.Exists(data));
    }
}
