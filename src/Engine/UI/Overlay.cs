using System.Numerics;

namespace RibbonRoll.Engine.UI;

/// <summary>Look of an overlay box.</summary>
public readonly record struct OverlayStyle(Vector4 Background, Vector4 TextColor, float FontSize, float Padding, float CornerRadius)
{
    /// <summary>The "box" style: a dark translucent rounded box with white text, sizes in pixels.</summary>
    public static readonly OverlayStyle Box = new(new Vector4(0.08f, 0.09f, 0.12f, 0.72f), Vector4.One, 20f, 8f, 6f);
}

/// <summary>
/// Immediate-mode boxes for diagnostics (the frame-rate meter). Each frame, code calls <c>Box</c> (from
/// an update hook); the boxes stack downward from the top left of the window in screen pixels, unscaled by
/// any canvas, and the renderer draws them over every canvas in the same frame. A box lives for the frame it
/// was asked for: the first call of a new frame drops the previous frame's boxes, so a headless world that
/// never draws keeps at most one frame of them. The label string is kept by reference, not copied.
/// <para>Reach it through <see cref="UiSystem.Overlay"/>. Main thread only.</para>
/// </summary>
public sealed class Overlay
{
    /// <summary>Gap between the window edge and the first box, and between boxes, in pixels.</summary>
    public const float Margin = 8f;

    private readonly World _world;
    private readonly List<OverlayBox> _boxes = new(4);
    private long _frame = -1;

    internal Overlay(World world) => _world = world;

    /// <summary>The boxes asked for in the current frame, in order.</summary>
    public IReadOnlyList<OverlayBox> Boxes
    {
        get
        {
            DropStale();
            return _boxes;
        }
    }

    /// <summary>Asks for one box holding <paramref name="label"/>, at least <paramref name="minWidth"/> pixels wide.</summary>
    public void Box(string? label, float minWidth, OverlayStyle style)
    {
        DropStale();
        var measurer = UiSystem.For(_world).TextMeasurer;
        var text = label ?? "";
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            width += measurer.Advance(text[i], false) * style.FontSize;
        }

        var y = Margin;
        if (_boxes.Count > 0)
        {
            var last = _boxes[^1].Rect;
            y = last.Bottom + Margin;
        }

        var boxWidth = MathF.Max(minWidth, width + style.Padding * 2f);
        var height = style.FontSize * 1.2f + style.Padding * 2f;
        _boxes.Add(new OverlayBox(text, new ScreenRect(Margin, y, boxWidth, height), style));
    }

    /// <summary><see cref="Box(string?, float, OverlayStyle)"/> in the default box style.</summary>
    public void Box(string? label, float minWidth = 200f) => Box(label, minWidth, OverlayStyle.Box);

    private void DropStale()
    {
        var frame = _world.Time.FrameCount;
        if (frame != _frame)
        {
            _boxes.Clear();
            _frame = frame;
        }
    }
}

/// <summary>One laid-out overlay box: its text, its pixel rect and its style.</summary>
public readonly record struct OverlayBox(string Label, ScreenRect Rect, OverlayStyle Style);
