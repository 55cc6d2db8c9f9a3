using platform;
using RibbonRoll.Engine;
using Shared;

namespace Game;

/// <summary>
/// The player's one currency: class-wide (its state lives in the world's <see cref="GameContext"/>), read from
/// the store on first use in a run, capped at 9999, written back and announced on every change (also when the
/// balance did not move). There is no lower bound here: buyers check the balance before they spend.
/// </summary>
public static class Money
{
    public const int _MaxValue = 9999;

    private const string _MoneyKey = "Gold";

    public static CallbackList<int> ValueChangedEvent => GameContext.Current.MoneyValueChangedEvent;

    public static int Value => GetValue();

    public static int GetValue() => Initialize().MoneyValue;

    /// <summary>Adds <paramref name="amount"/> (negative spends) and returns the new balance.</summary>
    public static int AddValue(int amount)
    {
        var state = Initialize();
        // Summed wide so a huge amount caps instead of wrapping around to a negative balance.
        SetValue(state, (int)Math.Clamp((long)state.MoneyValue + amount, int.MinValue, int.MaxValue));
        return state.MoneyValue;
    }

    private static void SetValue(GameContext state, int newValue)
    {
        state.MoneyValue = Math.Min(newValue, _MaxValue);
        Prefs.SetInt(_MoneyKey, state.MoneyValue);
        state.MoneyValueChangedEvent.Raise(state.MoneyValue);
    }

    private static GameContext Initialize()
    {
        var state = GameContext.Current;
        if (!state.MoneyInitialized)
        {
            state.MoneyValue = Prefs.GetInt(_MoneyKey, 0);
            state.MoneyInitialized = true;
        }

        return state;
    }

    /// <summary>Forgets the balance in memory so the next use reads the store again (after progress is wiped).</summary>
    internal static void Invalidate() => GameContext.Current.MoneyInitialized = false;
}
