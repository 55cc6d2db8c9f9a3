using RibbonRoll.Engine;
using Shared;

namespace platform;

/// <summary>The end of the application's run, however it comes (quitting, the window closed, a headless run's end).</summary>
public static class ApplicationEvents
{
    /// <summary>Raised once per run, on the game's thread, while the world and its scene objects still exist.</summary>
    public static CallbackList QuittingEvent => GameContext.Current.QuittingEvent;

    /// <summary>
    /// The host says the run is ending: raises <see cref="QuittingEvent"/> the first time, and does nothing on
    /// later calls, so every way out can call it. No frame runs after it.
    /// </summary>
    public static void NotifyQuitting(World world)
    {
        World.Current = world;
        var context = world.GetContext<GameContext>();
        if (context.QuitNotified)
        {
            return;
        }

        context.QuitNotified = true;
        context.QuittingEvent.Raise();
    }
}
