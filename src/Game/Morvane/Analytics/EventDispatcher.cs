using platform;
using Shared;

namespace Zelt.Analitics;

/// <summary>
/// The analytics fan-out: every level event goes to each registered handler, in the order they registered.
/// The list lives in the world's <see cref="GameContext"/>, for the whole run; it only ever grows.
/// A handler must not register another handler from inside a dispatch.
/// </summary>
public static class EventDispatcher
{
    /// <summary>What one analytics service's handler implements.</summary>
    public interface IEventHandler
    {
        void LevelStarted(int levelId);

        void LevelFailed(int levelId);

        void LevelCompleted(int levelId);

        void LogCustom(string eventId, int value);
    }

    private static List<IEventHandler> _handlerList => GameContext.Current.AnalyticsHandlerList;

    public static void RegisterIventHandler(IEventHandler handler)
    {
        var list = _handlerList;
        if (list.Contains(handler))
        {
            GameLog.Warning("Analitics already contains this handler: " + handler);
            return;
        }

        list.Add(handler);
    }

    public static void OnLevelStarted(int levelId)
    {
        var list = _handlerList;
        for (var i = 0; i < list.Count; i++)
        {
            list[i].LevelStarted(levelId);
        }
    }

    public static void OnLevelFailed(int levelId)
    {
        var list = _handlerList;
        for (var i = 0; i < list.Count; i++)
        {
            list[i].LevelFailed(levelId);
        }
    }

    public static void OnLevelCompleted(int levelId)
    {
        var list = _handlerList;
        for (var i = 0; i < list.Count; i++)
        {
            list[i].LevelCompleted(levelId);
        }
    }

    public static void CustomEvent(string eventId, int value)
    {
        var list = _handlerList;
        for (var i = 0; i < list.Count; i++)
        {
            list[i].LogCustom(eventId, value);
        }
    }
}
