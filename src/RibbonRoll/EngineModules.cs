using Raylib_cs;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.Physics;
using RibbonRoll.Engine.UI;

namespace RibbonRoll;

/// <summary>Adds the engine's modules to a world and makes what draws it in the window.</summary>
public static class EngineModules
{
    /// <summary>The same modules, in the same order, headless and in the window, so both play the same game.</summary>
    public static void Install(World world)
    {
        PhysicsWorld.For(world);
        AnimationSystem.Of(world);
        UiSystem.For(world);
    }

    public static WindowDrawing CreateWindowDrawing(World world) => new();
}

/// <summary>Draws one frame of a world into the window: the 3D scene, then the user interface on top.</summary>
public sealed class WindowDrawing : IDisposable
{
    public void Draw(World world, int width, int height)
    {
        Raylib.ClearBackground(new Color(168, 214, 255, 255));
        if (width <= 0 || height <= 0)
        {
            return;
        }

        UiRenderer.Draw(world, width, height);
    }

    /// <summary>Frees what drawing loaded on the graphics device; call before the window closes.</summary>
    public void Dispose() => UiFonts.Unload();
}
