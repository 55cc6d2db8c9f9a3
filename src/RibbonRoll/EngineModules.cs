using Game.UI;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.Physics;
using RibbonRoll.Engine.Rendering;
using RibbonRoll.Engine.UI;

namespace RibbonRoll;

/// <summary>Adds the engine's modules to a world and makes what draws it in the window.</summary>
public static class EngineModules
{
    /// <summary>The same modules, in the same order, headless and in the window, so both play the same game; and the game's pictures.</summary>
    public static void Install(World world)
    {
        var physics = PhysicsWorld.For(world);
        AnimationSystem.Of(world);
        RenderSystem.Of(world).ShadowGround = new PhysicsShadowGround(physics);
        var ui = UiSystem.For(world);
        // Headless and in the window alike, so text is laid out the same in both.
        ui.TextMeasurer = TextMeasurers.SystemFont;
        GamePictures.Register(ui.Pictures);
    }

    /// <summary>The layer the game's content puts the track's ground on; blob shadows fall only on it.</summary>
    public const int GroundLayer = 8;

    /// <summary>Blob shadows find the ground with the physics module's downward ray cast against the ground layer.</summary>
    private sealed class PhysicsShadowGround(PhysicsWorld physics) : IShadowGround
    {
        public bool TryFindGround(System.Numerics.Vector3 origin, float maxDistance, out System.Numerics.Vector3 point, out System.Numerics.Vector3 normal)
        {
            if (physics.Raycast(origin, -System.Numerics.Vector3.UnitY, maxDistance, 1 << GroundLayer, out var hit))
            {
                point = hit.Point;
                normal = hit.Normal;
                return true;
            }

            point = default;
            normal = default;
            return false;
        }
    }

    /// <summary>
    /// The window's renderers. Call before the world's first scene loads, or load it with the metrics of
    /// <see cref="RaylibUiRenderer.PreparedTextMeasurer"/>: its text is laid out with the window's faces.
    /// </summary>
    public static WindowDrawing CreateWindowDrawing(World world) => CreateWindowDrawing(world, world.Log);

    /// <summary>The window's renderers, as above; the faces are named in <paramref name="fontLog"/> (in none when null: they were already).</summary>
    public static WindowDrawing CreateWindowDrawing(World world, Logger? fontLog)
    {
        var drawing = CreateWindowDrawing(fontLog);
        drawing.Attach(world);
        return drawing;
    }

    /// <summary>The window's renderers before there is a world to draw; <see cref="WindowDrawing.Attach"/> it before the world's first scene loads.</summary>
    public static WindowDrawing CreateWindowDrawing(Logger? fontLog)
    {
        // One counter for the frame's draw calls, the 3D scene's and the interface's.
        var calls = new FrameDrawCalls();
        return new(new RaylibRenderer(calls), new RaylibUiRenderer(fontLog, calls));
    }
}

/// <summary>Draws one frame of a world into the window: the 3D scene, then the user interface on top. Owns both renderers.</summary>
public sealed class WindowDrawing(IRenderer renderer, IUiRenderer ui) : IDisposable
{
    public IRenderer Renderer => renderer;

    public IUiRenderer Ui => ui;

    private bool _warming;

    /// <summary>
    /// Gives the world's interface the faces' metrics. Call before its first scene loads, or after a load laid out
    /// with the same metrics (<see cref="RaylibUiRenderer.PreparedTextMeasurer"/>), which this then leaves as it is.
    /// </summary>
    public void Attach(World world) => UiSystem.For(world).TextMeasurer = ui.TextMeasurer;

    public void Draw(World world, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        // The renderer clears the frame, with or without a camera: a second clear here would be a whole screen
        // filled for nothing.
        renderer.Draw(world, width, height);
        ui.Draw(world, width, height);
    }

    /// <summary>
    /// Draws one frame of the loaded scene and throws it away, before the first frame anyone sees: the driver
    /// compiles its shaders, meshes and the static scenery go to the graphics card and the drawing code is
    /// compiled, so none of it lands on a frame that is shown. Reads nothing back into the world.
    /// </summary>
    public unsafe void WarmUp(World world, int width, int height)
    {
        BeginWarmUp();
        _warming = false;
        Draw(world, width, height);
        (renderer as RaylibRenderer)?.PrimeSceneryMeshes(world);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        // Reading a pixel back waits for the rasteriser to finish this frame, so the next one is not billed for it.
        Raylib_cs.Raylib.MemFree(Raylib_cs.Rlgl.ReadScreenPixels(1, 1));
    }

    /// <summary>
    /// Starts the warm-up frame with the part that needs no world: the driver compiles its variants of the
    /// renderer's programs. <see cref="WarmUp"/> finishes the frame (and starts it itself if this was not called);
    /// nothing else may draw in between.
    /// </summary>
    public void BeginWarmUp()
    {
        if (_warming)
        {
            return;
        }

        _warming = true;
        Raylib_cs.Raylib.BeginDrawing();
        (renderer as RaylibRenderer)?.PrimeStates();
    }

    /// <summary>Frees what drawing loaded on the graphics device; call before the window closes.</summary>
    public void Dispose()
    {
        renderer.Dispose();
        ui.Dispose();
    }
}
