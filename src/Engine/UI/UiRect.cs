using System.Numerics;

namespace RibbonRoll.Engine.UI;

/// <summary>
/// The layout rectangle of a user-interface object, placed inside the rectangle of the nearest ancestor that
/// has one (or the canvas).
/// <para>
/// Layout values are in canvas reference units with the origin at the <b>bottom left</b> and y growing
/// <b>upward</b>: anchor (0, 0) is the parent's lower-left corner, (1, 1) its upper-right corner. The lower-left
/// corner of this rect is <c>parent point at anchorMin + offsetMin</c>, the upper-right corner
/// <c>parent point at anchorMax + offsetMax</c>. So equal anchors give a fixed-size rect pinned to a point,
/// anchors 0 and 1 a rect that stretches with the parent. The defaults fill the parent.
/// </para>
/// <para>
/// The object's transform adds to it: local position x/y moves the rect (in units), local scale x/y scales it
/// and everything below it around the pivot. Rotation is ignored. The computed result is
/// <see cref="ScreenRect"/>, in pixels with the origin at the top left (the drawing and pointer convention).
/// </para>
/// <para>
/// Layout runs in <see cref="UiSystem"/> (end of every frame, after a scene load, and before drawing when the
/// window changed size); a rect is recomputed only when one of its inputs, its transform or its parent changed.
/// Fields may be written directly (content, animation) or through the properties. Main thread only.
/// </para>
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = Vector2.Zero;
    public Vector2 anchorMax = Vector2.One;

    /// <summary>The point (0..1 of this rect) that scaling turns around and that <see cref="AnchoredPosition"/> places.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    public Vector2 offsetMin = Vector2.Zero;
    public Vector2 offsetMax = Vector2.Zero;

    // Inputs of the last computation: a rect is recomputed only when one differs.
    private Vector2 _inAnchorMin, _inAnchorMax, _inPivot, _inOffsetMin, _inOffsetMax;
    private long _inTransformVersion = -1;
    private float _inPressScale = 1f;
    private object? _inParent;
    private int _inParentVersion = -1;

    // Results.
    private LayoutFrame _frame;
    private LayoutFrame _parentFrame;
    private ScreenRect _screenRect;

    /// <summary>Extra scale a pressed button applies to itself and its children (1 when not pressed).</summary>
    internal float PressScale = 1f;

    /// <summary>Pixels, top-left origin, from the last layout. Zero until the rect has been laid out once.</summary>
    public ScreenRect ScreenRect => _screenRect;

    /// <summary>Lower-left and upper-right corners in the parent's layout space (units, y up), before the transform's scale.</summary>
    public Vector2 LayoutMin => _frame.Min;

    public Vector2 LayoutMax => _frame.Max;

    /// <summary>Size in layout units (before the transform's scale).</summary>
    public Vector2 Size => _frame.Max - _frame.Min;

    /// <summary>Pixels per layout unit of this rect's content (canvas scale times every scale above), per axis.</summary>
    public Vector2 PixelScale => _frame.Scale * _frame.CanvasScale;

    /// <summary>Grows whenever the computed rect changes; children and elements compare it.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>True once the rect has been laid out under a canvas.</summary>
    public bool IsLaidOut => _inParent is not null;

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    public Vector2 OffsetMin { get => offsetMin; set => offsetMin = value; }
    public Vector2 OffsetMax { get => offsetMax; set => offsetMax = value; }

    /// <summary>Size minus the anchor span: for equal anchors this is simply the size. Setting it keeps the pivot's place.</summary>
    public Vector2 SizeDelta
    {
        get => offsetMax - offsetMin;
        set
        {
            var anchored = AnchoredPosition;
            offsetMin = anchored - value * pivot;
            offsetMax = offsetMin + value;
        }
    }

    /// <summary>Where the pivot sits relative to the anchors' reference point, in units.</summary>
    public Vector2 AnchoredPosition
    {
        get => offsetMin + (offsetMax - offsetMin) * pivot;
        set
        {
            var delta = value - AnchoredPosition;
            offsetMin += delta;
            offsetMax += delta;
        }
    }

    /// <summary>Sets both anchors and the offsets at once.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.offsetMin = offsetMin;
        this.offsetMax = offsetMax;
    }

    /// <summary>
    /// Turns a screen point (pixels, top-left origin) into the parent-relative anchor value (0..1 across the
    /// parent rect, y up) that lies there, using the last layout. Before any layout it treats the parent as
    /// the whole screen.
    /// </summary>
    public Vector2 ScreenPointToAnchor(Vector2 screenPoint)
    {
        var p = _parentFrame;
        if (_inParent is null || p.CanvasScale <= 0f)
        {
            var screen = World.ScreenSize;
            return new Vector2(Ratio(screenPoint.X, screen.X), Ratio(screen.Y - screenPoint.Y, screen.Y));
        }

        var canvasPoint = new Vector2(screenPoint.X / p.CanvasScale, (p.ScreenHeight - screenPoint.Y) / p.CanvasScale);
        var local = new Vector2(Ratio(canvasPoint.X - p.Offset.X, p.Scale.X), Ratio(canvasPoint.Y - p.Offset.Y, p.Scale.Y));
        var size = p.Max - p.Min;
        return new Vector2(Ratio(local.X - p.Min.X, size.X), Ratio(local.Y - p.Min.Y, size.Y));
    }

    /// <summary>
    /// Turns a viewport point (0..1 from the left and bottom window edges, as a camera projects) into the anchor
    /// value at that point. For a rect directly under a canvas this is the point itself.
    /// </summary>
    public Vector2 ViewportToAnchor(Vector2 viewport)
    {
        var screen = _inParent is null ? World.ScreenSize : new Vector2(_parentFrame.ScreenWidth, _parentFrame.ScreenHeight);
        return ScreenPointToAnchor(new Vector2(viewport.X * screen.X, (1f - viewport.Y) * screen.Y));
    }

    /// <summary>
    /// Pins this rect to a screen point (pixels, top-left origin) with a fixed size in units: both anchors go to
    /// the point and the offsets put the pivot on it. Used for icons that start where a world object was seen.
    /// </summary>
    public void PlaceAtScreenPoint(Vector2 screenPoint, Vector2 size)
    {
        var anchor = ScreenPointToAnchor(screenPoint);
        anchorMin = anchor;
        anchorMax = anchor;
        offsetMin = -size * pivot;
        offsetMax = offsetMin + size;
    }

    private static float Ratio(float a, float b) => b == 0f || !float.IsFinite(b) ? 0f : a / b;

    /// <summary>Lays this rect out inside <paramref name="parent"/>; returns the frame its children lay out in.</summary>
    internal ref readonly LayoutFrame Compute(in LayoutFrame parent)
    {
        var version = Transform.Version;
        if (ReferenceEquals(parent.Source, _inParent) && parent.Version == _inParentVersion &&
            version == _inTransformVersion && PressScale == _inPressScale &&
            anchorMin == _inAnchorMin && anchorMax == _inAnchorMax && pivot == _inPivot &&
            offsetMin == _inOffsetMin && offsetMax == _inOffsetMax)
        {
            return ref _frame;
        }

        _inParent = parent.Source;
        _inParentVersion = parent.Version;
        _inTransformVersion = version;
        _inPressScale = PressScale;
        _inAnchorMin = anchorMin;
        _inAnchorMax = anchorMax;
        _inPivot = pivot;
        _inOffsetMin = offsetMin;
        _inOffsetMax = offsetMax;
        _parentFrame = parent;

        var span = parent.Max - parent.Min;
        var min = Finite(parent.Min + anchorMin * span + offsetMin);
        var max = Finite(parent.Min + anchorMax * span + offsetMax);
        var local = Transform.LocalPosition;
        var scale3 = Transform.LocalScale;
        var k = Finite(new Vector2(scale3.X, scale3.Y) * PressScale);
        var pivotPoint = min + pivot * (max - min);
        // This rect's own mapping: scale around the pivot, then move by the transform's position.
        var ownOffset = Finite(pivotPoint * (Vector2.One - k) + new Vector2(local.X, local.Y));

        _frame = new LayoutFrame
        {
            Min = min,
            Max = max,
            Scale = parent.Scale * k,
            Offset = parent.Scale * ownOffset + parent.Offset,
            CanvasScale = parent.CanvasScale,
            ScreenWidth = parent.ScreenWidth,
            ScreenHeight = parent.ScreenHeight,
            Source = this,
            Version = LayoutVersion + 1,
        };

        var a = _frame.ToCanvas(min);
        var b = _frame.ToCanvas(max);
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        var s = parent.CanvasScale;
        // An empty window collapses every rect to nothing rather than to a line along one edge.
        _screenRect = s > 0f
            ? new ScreenRect(lo.X * s, parent.ScreenHeight - hi.Y * s, (hi.X - lo.X) * s, (hi.Y - lo.Y) * s)
            : default;

        LayoutVersion++;
        return ref _frame;
    }

    private static Vector2 Finite(Vector2 v) => new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f);

    protected internal override void Awake() => Invalidate();

    /// <summary>Forgets the last layout so the next pass recomputes (used when the rect leaves a canvas).</summary>
    internal void Invalidate()
    {
        _inParent = null;
        PressScale = 1f;
    }
}

/// <summary>
/// The space a rect lays out in: its layout corners and the affine map (per-axis scale, then offset) from
/// that space to canvas units, plus the canvas metrics needed to reach pixels.
/// </summary>
internal struct LayoutFrame
{
    public Vector2 Min;
    public Vector2 Max;
    public Vector2 Scale;
    public Vector2 Offset;
    public float CanvasScale;
    public float ScreenWidth;
    public float ScreenHeight;
    public object? Source;
    public int Version;

    public readonly Vector2 ToCanvas(Vector2 layoutPoint) => layoutPoint * Scale + Offset;
}
