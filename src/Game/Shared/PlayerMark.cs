using RibbonRoll.Engine;

namespace Shared;

/// <summary>
/// Marks the player's scene objects: triggers recognise the player by finding one on the entering object.
/// Relays the player's own events through class-wide lists (kept in the world's <see cref="GameContext"/>); the
/// mark flagged as look target publishes itself as <see cref="LevelInfo.LookTarget"/> when it is created, so
/// readers can take it before their first frame.
/// </summary>
public sealed class PlayerMark : Component
{
    public static CallbackList FinishTaskCompeteEvent => GameContext.Current.FinishTaskCompeteEvent;

    public static CallbackList DeathEvent => GameContext.Current.DeathEvent;

    public static CallbackList<float> ScaleEvent => GameContext.Current.ScaleEvent;

    [Setting] internal bool _lookTarget;

    public bool IsLookTarget => _lookTarget;

    public void FinishEndHandler() => FinishTaskCompeteEvent.Raise();

    /// <summary>The level stops counting as started before any death listener runs.</summary>
    public void PlayerDeath()
    {
        LevelInfo.OnPlayerDeath();
        DeathEvent.Raise();
    }

    public static void ScaleChanged(float scale) => ScaleEvent.Raise(scale);

    protected override void Awake()
    {
        if (_lookTarget)
        {
            LevelInfo.LookTarget = this;
        }
    }
}
