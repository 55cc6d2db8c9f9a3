using platform;
using RibbonRoll.Engine;

namespace Game;

/// <summary>
/// The player's one currency: class-wide, read from the store on first use, capped at 9999, written back and
/// announced on every change (also when the balance did not move). There is no lower bound here: buyers
/// check the balance before they spend.
/// </summary>
public static class Money
{
    public const int _MaxValue = 9999;

    private static string _MoneyKey = "Gold";
    private static bool _Initialized;
    private static int _Value;

    public static readonly CallbackList<int> ValueChangedEvent = new();

    public static int Value => GetValue();

    public static int GetValue()
    {
        Initialize();
        return _Value;
    }

    /// <summary>Adds <paramref name="amount"/> (negative spends) and returns the new balance.</summary>
    public static int AddValue(int amount)
    {
        Initialize();
        // Summed wide so a huge amount caps instead of wrapping around to a negative balance.
        SetValue((int)Math.Clamp((long)_Value + amount, int.MinValue, int.MaxValue));
        return _Value;
    }

    private static void SetValue(int newValue)
    {
        Initialize();
        _Value = Math.Min(newValue, _MaxValue);
        Prefs.SetInt(_MoneyKey, _Value);
        ValueChangedEvent.Raise(_Value);
    }

    private static void Initialize()
    {
        if (_Initialized)
        {
            return;
        }

        _Value = Prefs.GetInt(_MoneyKey, 0);
        _Initialized = true;
    }

    /// <summary>Forgets the balance in memory so the next use reads the store again (after progress is wiped).</summary>
    internal static void Invalidate() => _Initialized = false;

    internal static void ResetClassState()
    {
        _MoneyKey = "Gold";
        _Initialized = false;
        _Value = 0;
        ValueChangedEvent.Clear();
    }
}
