using Raylib_cs;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.Physics;
using RibbonRoll.Engine.Rendering;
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
        RenderSystem.Of(world);
        UiSystem.For(world);
    }

    public static WindowDrawing CreateWindowDrawing(World world) => new(new RaylibRenderer());
}

/// <summary>Draws one frame of a world into the window: the 3D scene, then the user interface on top.</summary>
public sealed class WindowDrawing(IRenderer renderer) : IDisposable
{
    public IRenderer Renderer => renderer;

    public void Draw(World world, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        // A scene without a camera (the start-up scene, a menu) still gets the game's sky colour.
        Raylib.ClearBackground(new Color(168, 214, 255, 255));
        renderer.Draw(world, width, height);
        UiRenderer.Draw(world, width, height);
    }

    /// <summary>Frees what drawing loaded on the graphics device; call before the window closes.</summary>
    public void Dispose()
    {
        renderer.Dispose();
        UiFonts.Unload();
    }
}
