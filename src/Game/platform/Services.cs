using RibbonRoll.Engine;

namespace platform;

/// <summary>
/// The game's way to the engine's services for code that has no scene object at hand (class-wide state such
/// as the level hub or the wallet). Everything goes to the running world; there is one per run.
/// </summary>
internal static class Services
{
    public static World World => World.Current ?? throw new InvalidOperationException("No game world is running.");
}

/// <summary>Log lines at the three levels, stamped with game time and frame by the world's log.</summary>
public static class GameLog
{
    public static void Info(string text, object? context = null) => World.Current?.Log.Info(text, context);

    public static void Warning(string text, object? context = null) => World.Current?.Log.Warning(text, context);

    public static void Error(string text, object? context = null) => World.Current?.Log.Error(text, context);
}

/// <summary>The persistent store of integers.</summary>
public static class Prefs
{
    public static int GetInt(string key, int defaultValue = 0) => Services.World.Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Services.World.Store.SetInt(key, value);

    public static bool HasKey(string key) => Services.World.Store.HasKey(key);

    public static void DeleteAll() => Services.World.Store.DeleteAll();
}

/// <summary>Haptic impulses; the global switch lives on the world's haptics service.</summary>
public static class Haptic
{
    public static bool Enabled
    {
        get => Services.World.Haptics.Enabled;
        set => Services.World.Haptics.Enabled = value;
    }

    public static void Light() => Services.World.Haptics.Play(HapticKind.Light);

    public static void Success() => Services.World.Haptics.Play(HapticKind.Success);

    public static void Failure() => Services.World.Haptics.Play(HapticKind.Failure);
}
