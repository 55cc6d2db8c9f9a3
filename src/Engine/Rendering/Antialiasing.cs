using System.Runtime.InteropServices;

namespace RibbonRoll.Engine.Rendering;

/// <summary>Whether the window asks for 4x multisampling.</summary>
public enum MsaaMode
{
    /// <summary>On where a GPU draws, off under a software rasteriser or when the renderer is not yet known.</summary>
    Auto,
    On,
    Off,
}

/// <summary>
/// Decides the window's multisampling. It is a window hint, fixed before the window opens, while the renderer
/// can only be asked once a context exists: so the decision uses what is known beforehand (the settings, the
/// environment variables that force Mesa's software drivers, and the renderer name the last run recorded in the
/// data folder), and <see cref="Record"/> stores this run's renderer for the next. With nothing known it stays
/// off: under a software rasteriser 4x MSAA costs about a third of every frame, and a GPU gets it from the
/// second run on.
/// </summary>
public static class Antialiasing
{
    /// <summary>The renderer name of the last window, in the data folder.</summary>
    public const string RendererFile = "renderer.txt";

    /// <summary>Overrides the setting for one run: "on", "off" or "auto".</summary>
    public const string EnvironmentVariable = "RIBBONROLL_MSAA";

    private const uint GlRenderer = 0x1F01;

    // Mesa's and Google's CPU rasterisers, as glGetString(GL_RENDERER) names them.
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "swiftshader", "software rasterizer", "lavapipe"];

    /// <summary>True when a renderer name is a software rasteriser's.</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (var name in SoftwareNames)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether to set the MSAA hint before the window opens. <paramref name="environment"/> reads an environment
    /// variable (null: not set); <paramref name="dataDir"/> may be null or missing.
    /// </summary>
    public static bool Wanted(MsaaMode mode, string? dataDir, Func<string, string?> environment)
    {
        mode = environment(EnvironmentVariable)?.Trim().ToLowerInvariant() switch
        {
            "on" or "1" or "true" => MsaaMode.On,
            "off" or "0" or "false" => MsaaMode.Off,
            "auto" => MsaaMode.Auto,
            _ => mode,
        };
        if (mode != MsaaMode.Auto)
        {
            return mode == MsaaMode.On;
        }

        if (environment("LIBGL_ALWAYS_SOFTWARE") is { } forced && forced.Trim() is not ("" or "0" or "false"))
        {
            return false;
        }

        if (environment("GALLIUM_DRIVER") is { } driver && IsSoftware(driver))
        {
            return false;
        }

        var recorded = ReadRecorded(dataDir);
        return recorded is not null && !IsSoftware(recorded);
    }

    /// <summary>The renderer name the last window recorded, or null.</summary>
    public static string? ReadRecorded(string? dataDir)
    {
        if (string.IsNullOrEmpty(dataDir))
        {
            return null;
        }

        try
        {
            var path = Path.Combine(dataDir, RendererFile);
            if (!File.Exists(path))
            {
                return null;
            }

            var text = File.ReadAllText(path).Trim();
            return text.Length is > 0 and <= 256 ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Call once the window is open: reads the renderer's name from OpenGL and records it for the next run
    /// when it changed. Returns the name, or null when OpenGL could not be asked. A folder that cannot be
    /// written only costs the next run its multisampling; it is said in the log.
    /// </summary>
    public static string? Record(string? dataDir, Logger? log)
    {
        var renderer = QueryRenderer();
        if (renderer is null || string.IsNullOrEmpty(dataDir) || renderer == ReadRecorded(dataDir))
        {
            return renderer;
        }

        try
        {
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(Path.Combine(dataDir, RendererFile), renderer + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Could not record the graphics renderer in {dataDir}: {e.Message}");
        }

        return renderer;
    }

    /// <summary>glGetString(GL_RENDERER) on the current context, or null where the GL library is not found.</summary>
    public static unsafe string? QueryRenderer()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var library))
            {
                continue;
            }

            // The library stays loaded: raylib's context lives in it for the whole process anyway.
            if (!NativeLibrary.TryGetExport(library, "glGetString", out var export))
            {
                continue;
            }

            var text = ((delegate* unmanaged<uint, byte*>)export)(GlRenderer);
            return text is null ? null : Marshal.PtrToStringUTF8((nint)text)?.Trim();
        }

        return null;
    }
}
