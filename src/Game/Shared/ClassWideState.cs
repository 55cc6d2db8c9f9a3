namespace Shared;

/// <summary>
/// Class-wide game state lives for a whole run of the game. A host starting a new run in the same process
/// (the headless runner, tests) wipes it here first, so one run never hears another's subscribers.
/// </summary>
public static class ClassWideState
{
    private static readonly List<Action> Resetters = new();

    /// <summary>Modules add their reset step once, from a static constructor or at start-up.</summary>
    public static void Register(Action reset)
    {
        if (!Resetters.Contains(reset))
        {
            Resetters.Add(reset);
        }
    }

    public static void ResetAll()
    {
        LevelInfo.ResetClassState();
        PlayerMark.ResetClassState();
        global::Game.Money.ResetClassState();
        CustomInput.GameInput.ResetClassState();
        foreach (var reset in Resetters)
        {
            reset();
        }
    }
}
