using Raylib_cs;
using RibbonRoll.Engine;

namespace RibbonRoll;

/// <summary>Adds the engine's modules to a world and makes what draws it in the window.</summary>
public static class EngineModules
{
    public static void Install(World world, string contentDir)
    {
    }

    public static void ReloadActiveScene(World world)
    {
        var active = world.Scenes.ActiveScene;
        if (active is not null && active.BuildIndex >= 0)
        {
            world.Log.Info("Reloading scene " + active.Name);
            world.Scenes.Load(active.BuildIndex);
        }
    }

    public static WindowDrawing CreateWindowDrawing(World world) => new();
}

/// <summary>Draws one frame of a world into the window.</summary>
public sealed class WindowDrawing : IDisposable
{
    public void Draw(World world, int width, int height)
    {
        Raylib.ClearBackground(new Color(168, 214, 255, 255));
    }

    public void Dispose()
    {
    }
}
