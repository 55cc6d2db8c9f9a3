using System.Numerics;

namespace RibbonRoll.Engine.UI;

/// <summary>How a canvas turns its reference resolution into pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>Scale by the smaller of width ratio and height ratio: the whole reference area always fits on screen.</summary>
    Fit,

    /// <summary>Scale by the width ratio: the reference width always spans the window.</summary>
    MatchWidth,

    /// <summary>Scale by the height ratio: the reference height always spans the window.</summary>
    MatchHeight,
}

/// <summary>
/// Root of a screen of user interface: the whole window, measured in reference units. The scale factor is
/// pixels per unit; with the default <see cref="CanvasScaleMode.Fit"/> a 1080 x 1920 design fits any window,
/// and the canvas gets wider (landscape) or taller (narrow phones) in units instead of cutting anything off.
/// Every <see cref="UiRect"/> below this object in the hierarchy lays out inside it; a canvas further down is
/// a root of its own, drawn by its own <see cref="sortOrder"/>.
/// <para>Lifetime: registers with the world's <see cref="UiSystem"/> while live. Main thread only.</para>
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases draw in ascending order (ties: the one enabled first draws first); higher ones take pointers first.</summary>
    public int sortOrder;

    public Vector2 referenceResolution = new(1080f, 1920f);

    public CanvasScaleMode scaleMode = CanvasScaleMode.Fit;

    private Vector2 _screen = new(-1f, -1f);
    private Vector2 _reference;
    private CanvasScaleMode _mode;

    /// <summary>Pixels per reference unit, from the last layout. 0 while the window has no area.</summary>
    public float ScaleFactor { get; private set; }

    /// <summary>The canvas size in reference units, from the last layout.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>The screen size in pixels the last layout used.</summary>
    public Vector2 ScreenSize => _screen;

    /// <summary>Grows whenever <see cref="ScaleFactor"/> or <see cref="Size"/> change; rects below compare it.</summary>
    internal int LayoutVersion { get; private set; }

    internal int EnableOrder { get; set; }

    protected internal override void OnEnable() => UiSystem.For(World).AddCanvas(this);

    protected internal override void OnDisable() => UiSystem.For(World).RemoveCanvas(this);

    /// <summary>Scale factor for a window; never NaN, 0 for an empty window or a nonsense reference.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, CanvasScaleMode mode)
    {
        if (!(screen.X > 0f) || !(screen.Y > 0f) || !(reference.X > 0f) || !(reference.Y > 0f) ||
            !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
        {
            return 0f;
        }

        var byWidth = screen.X / reference.X;
        var byHeight = screen.Y / reference.Y;
        return mode switch
        {
            CanvasScaleMode.MatchWidth => byWidth,
            CanvasScaleMode.MatchHeight => byHeight,
            _ => MathF.Min(byWidth, byHeight),
        };
    }

    internal void UpdateMetrics(Vector2 screen)
    {
        if (screen == _screen && referenceResolution == _reference && scaleMode == _mode)
        {
            return;
        }

        _screen = screen;
        _reference = referenceResolution;
        _mode = scaleMode;
        ScaleFactor = ComputeScale(screen, referenceResolution, scaleMode);
        Size = ScaleFactor > 0f ? screen / ScaleFactor : Vector2.Zero;
        LayoutVersion++;
    }
}
