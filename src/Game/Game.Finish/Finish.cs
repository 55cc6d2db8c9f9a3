using platform;
using RibbonRoll.Engine;
using Shared;

namespace Game.Finish;

/// <summary>
/// The finish trigger of a level: it resets the level's bonus and publishes itself as the level's finish when
/// created, and announces the finish through the hub the first time a player's object enters. It fires once
/// per scene load; a restart does not re-arm it.
/// </summary>
public sealed class Finish : Component
{
    private bool _activated;

    /// <summary>The money bonus of the current level: the amount of the last bonus line crossed. Class-wide.</summary>
    public static int MoneyBonus
    {
        get => GameContext.Current.MoneyBonus;
        set => GameContext.Current.MoneyBonus = value;
    }

    private static bool _BonusOwed
    {
        get => GameContext.Current.BonusOwed;
        set => GameContext.Current.BonusOwed = value;
    }

    internal bool Activated => _activated;

    /// <summary>
    /// Hands out the right to pay the level's bonus, once per finish and only once the level is no longer
    /// running (won). A win screen shown twice, or one in a scene with no finish, must not pay it again.
    /// </summary>
    internal static bool TakeOwedBonus()
    {
        if (!_BonusOwed || LevelInfo.IsStarted)
        {
            return false;
        }

        _BonusOwed = false;
        return true;
    }

    protected override void Awake()
    {
        MoneyBonus = 0;
        _BonusOwed = false;
        _activated = false;
        LevelInfo.FinishTransform = Transform;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_activated || FinishContacts.MarkOf(other) is null)
        {
            return;
        }

        GameLog.Info("Finish trigger");
        _activated = true;
        _BonusOwed = true;
        LevelInfo.FinishReached();
    }
}
