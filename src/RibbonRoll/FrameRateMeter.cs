using RibbonRoll.Engine;
using Testing;

namespace RibbonRoll;

/// <summary>
/// The host's own frame-rate meter: one object that survives scene loads, so no shipped scene carries one.
/// It is off unless <c>--fps</c> is given; F3 switches it either way. <c>--fps-slowdown</c> makes every frame
/// that much longer while it runs, to imitate a slow machine.
/// </summary>
public static class FrameRateMeter
{
    public const string ObjectName = "FrameRateMeter";

    /// <summary>Creates the meter in <paramref name="world"/>'s persistent scene, switched on or off as the options say.</summary>
    public static FPS Install(World world, HostOptions options)
    {
        FPS meter;
        using (world.BeginCreation())
        {
            var obj = world.CreateObject(ObjectName);
            meter = obj.AddComponent<FPS>();
            meter._enabledFPS = options.Fps;
            meter._simulateDelay = options.FpsSlowdown;
        }

        world.DontDestroyOnLoad(meter.GameObject);
        return meter;
    }

    /// <summary>What F3 does.</summary>
    public static void Toggle(FPS? meter)
    {
        if (meter is { IsDestroyed: false })
        {
            meter.Enabled = !meter.Enabled;
        }
    }
}
