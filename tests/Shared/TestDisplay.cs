using System.Diagnostics;
using System.Runtime.InteropServices;

namespace RibbonRoll.Tests;

/// <summary>
/// Holds one idle connection to the X display for as long as the window tests run.
/// </summary>
/// <remarks>
/// Xvfb resets itself whenever its last client disconnects, and while it resets it turns new clients away.
/// A test that closes its window can leave the server with no client at all (the other test assembly may have
/// none open either), so the next <c>InitWindow</c> fails to open the display. raylib 5.5 does not stop
/// there: it goes on to set up drawing through the GL library the failed start has just unloaded, and the test
/// host dies of a segmentation fault. With this connection open the server always has a client and never
/// resets under a test.
/// </remarks>
public sealed class TestDisplay : IDisposable
{
    private static readonly TimeSpan ResetWait = TimeSpan.FromSeconds(10);

    private IntPtr _connection;

    public TestDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display) || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
        {
            return;
        }

        // The other assembly's last window may have closed a moment ago: wait out the server's reset.
        var waited = Stopwatch.StartNew();
        while ((_connection = XOpenDisplay(IntPtr.Zero)) == IntPtr.Zero)
        {
            if (waited.Elapsed > ResetWait)
            {
                throw new InvalidOperationException(
                    $"The X display {display} took no connection for {ResetWait.TotalSeconds} s: window tests cannot run.");
            }

            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        if (_connection != IntPtr.Zero)
        {
            _ = XCloseDisplay(_connection);
            _connection = IntPtr.Zero;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
