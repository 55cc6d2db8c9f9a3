namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// The draw calls of the last frame drawn into one window: the 3D scene's and the user interface's. The window's
/// two renderers share one counter and each writes its part as it draws, so <see cref="Total"/> is the frame's
/// figure once both have drawn. Main thread only.
/// </summary>
public sealed class FrameDrawCalls
{
    /// <summary>GPU draws of the 3D scene, the sky included.</summary>
    public int Scene { get; internal set; }

    /// <summary>GPU draws of the user interface and the overlay.</summary>
    public int Ui { get; internal set; }

    public int Total => Scene + Ui;
}
