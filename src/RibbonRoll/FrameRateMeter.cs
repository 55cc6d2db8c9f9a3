using RibbonRoll.Engine;
using Testing;

namespace RibbonRoll;

/// <summary>
/// The host's own frame-rate meter: one object that survives scene loads, so no shipped scene carries one.
/// In the window it starts as the player left it (the stored "ShowFps", which F3 and the settings page's switch
/// both set); <c>--fps</c> starts it on whatever was stored. Headless runs show nothing, so only <c>--fps</c>
/// switches it on there. <c>--fps-slowdown</c> makes every frame that much longer while it runs, to imitate a
/// slow machine.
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
            meter._enabledFPS = options.Fps
                || (options.Mode == HostMode.Window && world.Store.GetInt(Game.UI.GameSettings.ShowFps, 0) != 0);
            meter._simulateDelay = options.FpsSlowdown;
        }

        world.DontDestroyOnLoad(meter.GameObject);
        return meter;
    }

    /// <summary>What F3 does: the meter switches, and the new state is stored as the settings page's switch would.</summary>
    public static void Toggle(FPS? meter)
    {
        if (meter is { IsDestroyed: false })
        {
            Show(meter, !meter.Enabled);
            if (World.Current is not null)
            {
                Game.UI.GameSettings.Set(Game.UI.GameSettings.ShowFps, meter.Enabled ? 1 : 0);
                Game.UI.PauseMenu.TakeFrameRateMeterRequest();
            }
        }
    }

    /// <summary>Switches the meter on or off; a destroyed or missing meter is left alone.</summary>
    public static void Show(FPS? meter, bool on)
    {
        if (meter is { IsDestroyed: false })
        {
            meter.Enabled = on;
        }
    }
}
