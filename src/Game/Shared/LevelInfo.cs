using System.Numerics;
using platform;
using RibbonRoll.Engine;

namespace Shared;

/// <summary>
/// The level event hub. Nearly everything is class-wide so any component can raise or listen without a
/// reference; the state lives in the running world's <see cref="GameContext"/>, for the whole run and across
/// scene loads. Only <see cref="Restart"/> and <see cref="NextLevel"/> belong to the component: on-screen
/// controls are bound to them in the level data.
/// The operations check nothing: callers guard against raising twice.
/// </summary>
public sealed class LevelInfo : Component
{
    public const string _LevelIdKey = "LevelId";

    /// <summary>The component created last, in this run; only there to notice a duplicate.</summary>
    private static LevelInfo? _Instance
    {
        get => GameContext.Current.LevelInfoInstance;
        set => GameContext.Current.LevelInfoInstance = value;
    }

    public static CallbackList LevelStartEvent => GameContext.Current.LevelStartEvent;

    public static CallbackList RestartEvent => GameContext.Current.RestartEvent;

    public static CallbackList LevelFailedEvent => GameContext.Current.LevelFailedEvent;

    public static CallbackList FinishReachedEvent => GameContext.Current.FinishReachedEvent;

    public static CallbackList LevelCompletedEvent => GameContext.Current.LevelCompletedEvent;

    public static CallbackList NextLevelEvent => GameContext.Current.NextLevelEvent;

    public static CallbackList<Vector3> CoinGainEvent => GameContext.Current.CoinGainEvent;

    /// <summary>The player mark that cameras and the HUD follow; written by the mark flagged as look target.</summary>
    public static PlayerMark? LookTarget
    {
        get => GameContext.Current.LookTarget;
        set => GameContext.Current.LookTarget = value;
    }

    /// <summary>The finish of the current level; written by the finish when it is created.</summary>
    public static Transform? FinishTransform
    {
        get => GameContext.Current.FinishTransform;
        set => GameContext.Current.FinishTransform = value;
    }

    public static bool IsStarted
    {
        get => GameContext.Current.IsStarted;
        private set => GameContext.Current.IsStarted = value;
    }

    public static bool Finished
    {
        get => GameContext.Current.Finished;
        private set => GameContext.Current.Finished = value;
    }

    /// <summary>
    /// The level number, counted from 1, read from the store every time. A stored number below 1 (a damaged
    /// or edited save) reads as 1, so the next level stores 2 and the count is sound from then on.
    /// </summary>
    public static int LevelId => Math.Max(StoredLevelId, 1);

    private static int StoredLevelId => Prefs.GetInt(_LevelIdKey, 1);

    public static void LevelStart()
    {
        IsStarted = true;
        Finished = false;
        GameLog.Info("Level start");
        LevelStartEvent.Raise();
    }

    public static void FinishReached()
    {
        Finished = true;
        GameLog.Info("Finish reached");
        FinishReachedEvent.Raise();
    }

    public static void LevelComplete()
    {
        IsStarted = false;
        GameLog.Info("Level completed");
        LevelCompletedEvent.Raise();
    }

    public static void LevelFailed()
    {
        IsStarted = false;
        GameLog.Info("Level failed");
        LevelFailedEvent.Raise();
    }

    public static void OnPlayerDeath() => IsStarted = false;

    public static void CointGain(Vector3 position) => CoinGainEvent.Raise(position);

    /// <summary>Bound to the lose screen's control: puts the level back in place without reloading it.</summary>
    public void Restart()
    {
        GameLog.Info("Restart level");
        RestartEvent.Raise();
    }

    /// <summary>Bound to the win screen's control: stores the next level number and asks for its scene.</summary>
    public void NextLevel()
    {
        var current = LevelId;
        // The number only grows; at the very top of the integer range it stays put instead of wrapping negative.
        var next = current == int.MaxValue ? current : current + 1;
        Prefs.SetInt(_LevelIdKey, next);
        GameLog.Info("Next level " + next.ToString(Formats.EnUs));
        NextLevelEvent.Raise();
    }

    protected override void Awake()
    {
        if (_Instance is { IsDestroyed: false })
        {
            GameLog.Warning(
                "Double LevelInfo instances, link to " + _Instance.GameObject.Name + " will be replaced with " + GameObject.Name + ".",
                this);
        }

        _Instance = this;
    }

    protected override void Start()
    {
        var stored = StoredLevelId;
        if (stored < 1)
        {
            GameLog.Warning("Stored level number " + stored.ToString(Formats.EnUs) + " is below 1, playing level 1", this);
        }

        GameLog.Info("Level loaded " + LevelId.ToString(Formats.EnUs));
    }
}
