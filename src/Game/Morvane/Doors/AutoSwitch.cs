using RibbonRoll.Engine;
using Shared;

namespace Gameplay.Doors;

/// <summary>
/// Switches its door every <see cref="_delay"/> seconds of game time, never at the start of a period, for
/// as long as the scene lives: before the start, in play, after a loss or the finish alike. A restart starts
/// the period over, so only one timer ever runs.
/// </summary>
public sealed class AutoSwitch : Component
{
    [Setting] internal DoorBase? _door;
    [Setting] internal float _delay;

    // The timer: read once per period start, it steps in the frame's update from the frame after it began, and
    // a restart begins it again. (A sequence did this, and a restart made a new one every time.)
    private float _period;
    private double _due;
    private long _startFrame;

    protected override void Start()
    {
        LevelInfo.RestartEvent.Add(Restore);
        Begin();
    }

    protected override void OnDestroy() => LevelInfo.RestartEvent.Remove(Restore);

    protected override void Update()
    {
        // The delay is read once: changing it later does not reach a running timer. Each switch is due a whole
        // number of periods after the start, not a period after the frame of the last one: a switch happens on
        // the first frame at or past its time, and counting every period from there added up each frame's
        // lateness, over half a second by the fifth switch at uneven low frame rates.
        if (World.Time.FrameCount <= _startFrame || !(World.Time.FrameDeltaTime > 0f) || World.Time.Time < _due)
        {
            return;
        }

        _door?.Switch();
        _due += _period;
    }

    private void Begin()
    {
        _period = _delay;
        _due = World.Time.Time + _period;
        _startFrame = World.Time.FrameCount;
    }

    private void Restore() => Begin();
}
