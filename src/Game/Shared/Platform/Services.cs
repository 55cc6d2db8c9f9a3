using RibbonRoll.Engine;

namespace platform;

/// <summary>
/// The game's way to the engine's services for code that has no scene object at hand (class-wide state such
/// as the level hub or the wallet). Everything goes to the world current on this thread, one per run.
/// </summary>
internal static class Services
{
    public static World World => World.Current ?? throw new InvalidOperationException("No game world is running on this thread.");
}
