using RibbonRoll.Engine;
using Shared;

namespace Gameplay.Doors;

/// <summary>
/// Switches its door every <see cref="_delay"/> seconds of game time, never at the start of a period, for
/// as long as the scene lives: before the start, in play, after a loss or the finish alike. A restart starts
/// the period over, so only one timer sequence ever runs.
/// </summary>
public sealed class AutoSwitch : Component
{
    [Setting] internal DoorBase? _door;
    [Setting] internal float _delay;

    private Sequence? _switchRoutine;

    protected override void Start()
    {
        LevelInfo.RestartEvent.Add(Restore);
        _switchRoutine = StartSequence(SwitchSequence());
    }

    protected override void OnDestroy() => LevelInfo.RestartEvent.Remove(Restore);

    private IEnumerator<object?> SwitchSequence()
    {
        // The delay is read once: changing it later does not reach a running timer. Each switch is due a whole
        // number of periods after the start, not a period after the frame of the last one: a wait ends on the
        // first frame at or past its time, and counting every period from there added up each frame's lateness,
        // over half a second by the fifth switch at uneven low frame rates.
        var delay = _delay;
        var due = World.Time.Time;
        while (true)
        {
            due += delay;
            do
            {
                yield return null;
            }
            while (World.Time.Time < due);

            _door?.Switch();
        }
    }

    private void Restore()
    {
        StopSequence(_switchRoutine);
        _switchRoutine = StartSequence(SwitchSequence());
    }
}
