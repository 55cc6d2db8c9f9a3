namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// Draws the 3D scene of a world's main camera. The host owns the window and calls <see cref="Draw"/> once per
/// frame between raylib's BeginDrawing and EndDrawing, before it draws the user interface. Main thread only;
/// a renderer lives as long as the host's window (dispose it before closing the window).
/// </summary>
public interface IRenderer : IDisposable
{
    /// <summary>
    /// Draws the frame for a screen of <paramref name="width"/> x <paramref name="height"/> pixels, covering the
    /// whole screen (sky included). A size of zero (a minimised window) draws nothing and changes nothing.
    /// </summary>
    void Draw(World world, int width, int height);

    /// <summary>The draw list of the last frame that was drawn (for statistics and tests).</summary>
    DrawList LastFrame { get; }
}

/// <summary>
/// A renderer without a window: builds each frame's draw list (culling, batching, particles, shadows) exactly as
/// the window renderer would, and draws nothing. Headless runs and tests use it.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    private readonly FrameBuilder _builder = new();

    public DrawList LastFrame { get; } = new();

    /// <summary>Frames for which a camera was found and a draw list built.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Frames skipped for a zero-sized screen.</summary>
    public int FramesSkipped { get; private set; }

    public void Draw(World world, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            FramesSkipped++;
            return;
        }

        if (_builder.Build(world, width, height, LastFrame))
        {
            FramesDrawn++;
        }
    }

    public void Dispose()
    {
    }
}
