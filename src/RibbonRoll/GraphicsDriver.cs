using System.Runtime.InteropServices;

namespace RibbonRoll;

/// <summary>
/// Loads the system's Mesa graphics driver on a pool thread while the command line is parsed. Opening the
/// window loads it anyway, on the main thread and in the middle of the window's start-up; the driver library
/// (with the LLVM it links) is one of the largest parts of that. Loaded early, the window finds it mapped. The
/// Mesa drivers of a system are one file under several names, so loading one of them covers whichever the
/// window picks. Where there is no such file, or the window uses another vendor's driver, this costs a pool
/// thread some work and changes nothing else: the library stays loaded, as the window's own load would leave it.
/// </summary>
internal static class GraphicsDriver
{
    private const string DriverFile = "swrast_dri.so";

    /// <summary>A guess from the raw arguments that this run opens a window; wrong guesses only cost time.</summary>
    public static bool WillOpenWindow(IReadOnlyList<string> args)
    {
        if (args.Count > 0 && args[0] is "validate" or "schema")
        {
            return false;
        }

        if (args.Count > 0 && args[0] == "bot")
        {
            return args.Contains("--window");
        }

        return !args.Any(arg => arg is "--headless" or "--help" or "-h" or "-?" or "--version");
    }

    /// <summary>Loads the driver if one is found; never throws.</summary>
    public static void Preload()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        foreach (var folder in Folders())
        {
            var path = Path.Combine(folder, DriverFile);
            if (File.Exists(path))
            {
                NativeLibrary.TryLoad(path, out _);
                return;
            }
        }
    }

    private static IEnumerable<string> Folders()
    {
        // The folders Mesa itself searches: the user's choice first, then the distributions' usual places.
        var chosen = Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH");
        if (!string.IsNullOrEmpty(chosen))
        {
            foreach (var folder in chosen.Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                yield return folder;
            }

            yield break;
        }

        var triplet = RuntimeInformation.OSArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            _ => null,
        };
        if (triplet is not null)
        {
            yield return $"/usr/lib/{triplet}/dri";
        }

        yield return "/usr/lib64/dri";
        yield return "/usr/lib/dri";
    }
}
