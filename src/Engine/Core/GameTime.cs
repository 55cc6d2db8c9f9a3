namespace RibbonRoll.Engine;

/// <summary>
/// The clock of one world. Written only by the frame loop; read by everything else.
/// </summary>
public sealed class GameTime
{
    /// <summary>Longest stretch of game time one frame may cover, so a stall never makes a huge step.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private float _timeScale = 1f;

    /// <summary>
    /// Game time covered by the current frame, after time scale and clamping. Inside a physics step this reads
    /// the physics step length instead, so code shared by both phases smooths with the right step.
    /// </summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Game time covered by the current frame, whatever phase is running.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Real time covered by the current frame, unscaled and unclamped.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of one physics step in game seconds; set by the project (default 1/60 s).</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Game seconds since the world started, including the current frame.</summary>
    public double Time { get; internal set; }

    /// <summary>Game seconds simulated by physics steps so far.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Real seconds since the world started, as fed by the host.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Frames run so far; 0 before the first frame (scene set-up at start-up logs frame 0).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True while physics steps (and the trigger contacts they report) are running.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Multiplies the flow of game time. 0 freezes game time, physics, waits, sequences and delayed calls.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }
}
