namespace RibbonRoll.Engine.UI;

/// <summary>
/// Draws a world's user interface: every live canvas in sort order, each in hierarchy order, then the overlay.
/// The host makes one with its window and owns it: at start-up, before a world's first layout, it gives the
/// renderer's <see cref="TextMeasurer"/> to that world's <see cref="UiSystem"/>; every frame it calls
/// <see cref="Draw"/> after the 3D renderer, between raylib's BeginDrawing and EndDrawing; it disposes the
/// renderer before the window closes. Main thread only.
/// </summary>
public interface IUiRenderer : IDisposable
{
    /// <summary>The metrics of the faces this renderer draws text with. Fixed for the renderer's lifetime.</summary>
    ITextMeasurer TextMeasurer { get; }

    /// <summary>
    /// Lays out again if the screen size changed, then draws the frame for a screen of
    /// <paramref name="width"/> x <paramref name="height"/> pixels. A size of zero draws nothing.
    /// </summary>
    void Draw(World world, int width, int height);
}
