namespace RibbonRoll;

public enum HostMode
{
    Window,
    Headless,
    Validate,
    Schema,
}

/// <summary>What the command line asked for. Parsing touches no file and no folder.</summary>
public sealed class HostOptions
{
    public HostMode Mode { get; set; } = HostMode.Window;
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Fullscreen { get; set; }

    /// <summary>True when --width or --height was given: the window then opens at that size, not at the remembered one.</summary>
    public bool SizeGiven { get; set; }
    public string? Scene { get; set; }
    public string? DataDir { get; set; }
    public int Seed { get; set; }
    public string? InputFile { get; set; }
    public string? Screenshot { get; set; }
    public int Frames { get; set; } = 60;
    public float Seconds { get; set; } = 10f;
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public string? ContentDir { get; set; }
    public bool ShowHelp { get; set; }

    /// <summary>--no-analytics: no analytics event is stored or sent this run.</summary>
    public bool NoAnalytics { get; set; }

    /// <summary>Whether the frame-rate meter starts switched on (F3 switches it either way).</summary>
    public bool Fps { get; set; }

    /// <summary>Milliseconds the frame-rate meter adds to every frame while it runs; 0 for none.</summary>
    public int FpsSlowdown { get; set; }

    /// <summary>A headless run's fixed frame length in seconds, unless <see cref="FrameJitter"/> is set.</summary>
    public float FrameTime { get; set; } = FrameTimes.Default;

    /// <summary>A headless run's bounds for frame lengths drawn from the seed, or null for fixed frames.</summary>
    public (float Min, float Max)? FrameJitter { get; set; }

    /// <summary>The frame times a headless run steps with.</summary>
    public FrameTimes CreateFrameTimes() =>
        FrameJitter is { } jitter ? FrameTimes.Jittered(jitter.Min, jitter.Max, Seed) : FrameTimes.Fixed(FrameTime);
}
