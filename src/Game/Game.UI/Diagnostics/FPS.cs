using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;

namespace Testing;

/// <summary>A parameterless step with no result: the meter's per-frame delay.</summary>
public delegate void DelayDelegate();

/// <summary>
/// The frame-rate meter, a testing aid for any scene: sets the target frame rate, measures frames over windows
/// of real time that close on each whole second, and shows one line at the top left: the frames of the last
/// window, the average frame time and the shortest and longest frame of that window, in milliseconds. It can
/// also block every frame for <see cref="_simulateDelay"/> milliseconds to imitate a slow device.
/// <para>
/// The line is rebuilt once per report, never per frame. A disabled meter neither measures, nor delays, nor
/// draws; the target frame rate is set either way. Main thread only: the delay blocks that thread on purpose.
/// </para>
/// </summary>
public sealed class FPS : Component
{
    private static readonly DelayDelegate NoDelay = static () => { };

    public float fps;
    public float avarage;
    public float max;
    public float min;
    public string showString = "";
    public float lastFrame;
    public float localMax;
    public float localMin;
    public int localFPS;

    [Setting] internal int _targetFrameRate = 60;
    [Setting] internal bool _enabledFPS = true;
    [Setting] internal int _simulateDelay;

    public DelayDelegate SleepOnUpdate = NoDelay;

    /// <summary>Frames counted in the last window.</summary>
    public float Value => fps;

    protected override void Awake()
    {
        World.TargetFrameRate = _targetFrameRate;
        Enabled = _enabledFPS;
        if (_simulateDelay >= 1)
        {
            SleepOnUpdate = Sleep;
        }
    }

    protected override void Update()
    {
        var t = (float)World.Time.RealTime;
        if (lastFrame < MathF.Truncate(t))
        {
            Report();
        }

        var dt = t - lastFrame;
        lastFrame = t;
        localFPS++;
        if (dt > localMax)
        {
            localMax = dt;
        }

        if (dt < localMin)
        {
            localMin = dt;
        }

        SleepOnUpdate();
        UiSystem.For(World).Overlay.Box(showString, 200f);
    }

    /// <summary>Blocks the calling (main) thread for the authored delay.</summary>
    public void Sleep() => Thread.Sleep(_simulateDelay);

    private void Report()
    {
        max = localMax;
        min = localMin;
        fps = localFPS;
        avarage = 1f / localFPS;
        localFPS = 0;
        localMax = 0f;
        localMin = float.MaxValue;
        showString = string.Create(Formats.EnUs,
            $"fps:{fps:0.0} frame:{avarage * 1000f:0.0} [{min * 1000f:0.0}, {max * 1000f:0.0}]");
    }
}
