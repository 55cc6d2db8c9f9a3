using System.Runtime.InteropServices;

namespace RibbonRoll.Engine.Audio;

/// <summary>
/// On Linux, ALSA's library writes a screenful of its own errors to stderr when the machine has no sound
/// card, before raylib even reports the failure. This points ALSA's error handler at a function that drops
/// them; our one log line says what matters. Where there is no libasound it does nothing.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    private static bool _done;

    public static void Apply()
    {
        if (_done || !OperatingSystem.IsLinux())
        {
            return;
        }

        _done = true;
        try
        {
            if (NativeLibrary.TryLoad("libasound.so.2", out var alsa) &&
                NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            {
                // The handler is variadic in C; the extra arguments are never read, so a fixed signature is safe.
                ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&Drop);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
        }
    }

    [UnmanagedCallersOnly]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
