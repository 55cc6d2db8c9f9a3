using RibbonRoll.Engine;
using Shared;
using Zelt.Analitics;

namespace Morvane;

/// <summary>
/// The bridge from the level hub to the analytics handlers. It subscribes once and never lets go, so it belongs
/// on an object that survives scene loads (the start-up scene's loader object).
/// </summary>
public sealed class Analitics : Component
{
    /// <summary>The entry for custom events; nothing in the game calls it yet.</summary>
    public static void LogAppEvent(string eventId, int param1) => EventDispatcher.CustomEvent(eventId, param1);

    protected override void Awake()
    {
        LevelInfo.LevelStartEvent.Add(OnLevelStart);
        LevelInfo.LevelFailedEvent.Add(LevelFailed);
        LevelInfo.LevelCompletedEvent.Add(LevelCompleted);
    }

    // The number is read now, before a next-level request can advance it.
    private void OnLevelStart() => EventDispatcher.OnLevelStarted(LevelInfo.LevelId);

    private void LevelFailed() => EventDispatcher.OnLevelFailed(LevelInfo.LevelId);

    private void LevelCompleted() => EventDispatcher.OnLevelCompleted(LevelInfo.LevelId);
}
