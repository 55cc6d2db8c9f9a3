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
        // One wait, read once: changing the delay later does not reach a running timer.
        var wait = Wait.Seconds(_delay);
        while (true)
        {
            yield return wait;
            _door?.Switch();
        }
    }

    private void Restore()
    {
        StopSequence(_switchRoutine);
        _switchRoutine = StartSequence(SwitchSequence());
    }
}
