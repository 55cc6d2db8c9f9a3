using System.Runtime.InteropServices;

namespace RibbonRoll;

/// <summary>
/// Whether a window can be opened at all. raylib does not stop when its window fails to open: it goes on to set
/// up drawing through a GL library that is no longer loaded and the process dies of a segmentation fault. On X11
/// the display is tried first, so a missing or unreachable display is a clear message instead.
/// </summary>
internal static class DisplayCheck
{
    private static Task<string?>? _early;

    /// <summary>Starts the check on the pool (it loads Xlib and connects to the X server), for <see cref="CanOpenWindow"/> to take later.</summary>
    public static void Start() => _early ??= Task.Run(() => Check(out var why) ? null : why ?? "");

    /// <summary>Whether a window can be opened; the reason it cannot otherwise. Takes the result of <see cref="Start"/> when there is one.</summary>
    public static bool CanOpenWindow(out string? why)
    {
        if (Interlocked.Exchange(ref _early, null) is { } early)
        {
            why = early.GetAwaiter().GetResult();
            return why is null;
        }

        return Check(out why);
    }

    private static bool Check(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                return true;
            }

            why = "no display to open a window on (DISPLAY is not set); use --headless, or run under xvfb-run";
            return false;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return true;
        }

        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            var connection = open(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                why = $"cannot open the display {display}; use --headless, or check that the X server is running";
                return false;
            }

            _ = close(connection);
            return true;
        }
        catch (EntryPointNotFoundException)
        {
            return true;
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
