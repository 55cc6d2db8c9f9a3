using RibbonRoll.Engine;

namespace platform;

/// <summary>Log lines at the three levels, stamped with game time and frame by the world's log.</summary>
public static class GameLog
{
    public static void Info(string text, object? context = null) => World.Current?.Log.Info(text, context);

    public static void Warning(string text, object? context = null) => World.Current?.Log.Warning(text, context);

    public static void Error(string text, object? context = null) => World.Current?.Log.Error(text, context);
}
