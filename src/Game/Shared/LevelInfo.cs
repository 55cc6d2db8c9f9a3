using System.Numerics;
using platform;
using RibbonRoll.Engine;

namespace Shared;

/// <summary>
/// The level event hub. Nearly everything is class-wide so any component can raise or listen without a
/// reference; the state lives for the whole run and carries over scene loads. Only <see cref="Restart"/> and
/// <see cref="NextLevel"/> belong to the component: on-screen controls are bound to them in the level data.
/// The operations check nothing: callers guard against raising twice.
/// </summary>
public sealed class LevelInfo : Component
{
    public const string _LevelIdKey = "LevelId";

    private static LevelInfo? _Instance;

    public static readonly CallbackList LevelStartEvent = new();
    public static readonly CallbackList RestartEvent = new();
    public static readonly CallbackList LevelFailedEvent = new();
    public static readonly CallbackList FinishReachedEvent = new();
    public static readonly CallbackList LevelCompletedEvent = new();
    public static readonly CallbackList NextLevelEvent = new();
    public static readonly CallbackList<Vector3> CoinGainEvent = new();

    /// <summary>The player mark that cameras and the HUD follow; written by the mark flagged as look target.</summary>
    public static PlayerMark? LookTarget;

    /// <summary>The finish of the current level; written by the finish when it is created.</summary>
    public static Transform? FinishTransform;

    public static bool IsStarted { get; private set; }

    public static bool Finished { get; private set; }

    /// <summary>The level number, counted from 1, read from the store every time.</summary>
    public static int LevelId => Prefs.GetInt(_LevelIdKey, 1);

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

    protected override void Start() => GameLog.Info("Level loaded " + LevelId.ToString(Formats.EnUs));

    /// <summary>Forgets the class-wide state; a new run of the game (or a test) starts from here.</summary>
    internal static void ResetClassState()
    {
        _Instance = null;
        LevelStartEvent.Clear();
        RestartEvent.Clear();
        LevelFailedEvent.Clear();
        FinishReachedEvent.Clear();
        LevelCompletedEvent.Clear();
        NextLevelEvent.Clear();
        CoinGainEvent.Clear();
        LookTarget = null;
        FinishTransform = null;
        IsStarted = false;
        Finished = false;
    }
}
