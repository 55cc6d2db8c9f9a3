/*
 * Links four level events to four panels, one private handler for each pair. The handlers are
 * subscribed in Start, so an event raised earlier shows nothing through this component.
 */
using RibbonRoll.Engine;
using Shared;

namespace Morvane;

/// <summary>Brings up the start, lose, finish and win screens on the level events. It never hides a screen.</summary>
public sealed class GameHandler : Component
{
    [Setting] internal GameObject? _startPanel;
    [Setting] internal GameObject? _losePanel;
    [Setting] internal GameObject? _finishPanel;
    [Setting] internal GameObject? _winPanel;

    protected override void Start()
    {
        LevelInfo.LevelFailedEvent.Add(OnLose);
        LevelInfo.RestartEvent.Add(OnRestart);
        LevelInfo.FinishReachedEvent.Add(OnFinishReached);
        LevelInfo.LevelCompletedEvent.Add(OnWin);
    }

    /// <summary>
    /// Mirrors Start: a handler added there needs its matching Remove here, or the event could
    /// still call into a destroyed component.
    /// </summary>
    protected override void OnDestroy()
    {
        LevelInfo.LevelFailedEvent.Remove(OnLose);
        LevelInfo.RestartEvent.Remove(OnRestart);
        LevelInfo.FinishReachedEvent.Remove(OnFinishReached);
        LevelInfo.LevelCompletedEvent.Remove(OnWin);
    }

    /// <summary>
    /// An unset panel is skipped by the null check, so a level may leave out a screen.
    /// </summary>
    private void OnLose() => _losePanel?.SetActive(true);

    private void OnRestart() => _startPanel?.SetActive(true);

    private void OnFinishReached() => _finishPanel?.SetActive(true);

    private void OnWin() => _winPanel?.SetActive(true);
}
