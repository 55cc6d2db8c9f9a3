using System.Numerics;

namespace RibbonRoll.Engine.UI;

/// <summary>
/// Base of the visible user-interface components (<see cref="Image"/>, <see cref="Label"/>,
/// <see cref="ProgressBar"/>, <see cref="Toggle"/>, <see cref="Button"/>). An element lays out in the
/// <see cref="UiRect"/> of its own object; an object without one gets a rect that fills its parent.
/// <para>
/// While live (enabled on an active object) an element is a pointer hit area. It is hit only where it was
/// drawn in the last layout: under an enabled canvas, on an active object, with <see cref="raycastTarget"/>
/// set. Hit order follows draw order: a higher canvas <see cref="Canvas.sortOrder"/> first, then, within a
/// canvas, later in the hierarchy (children after parents, later siblings after earlier ones) first.
/// </para>
/// Main thread only.
/// </summary>
public abstract class UiElement : Component, IPointerHitArea
{
    /// <summary>Whether pointers can hit this element. Images and controls default to true, labels and bars to false.</summary>
    public bool raycastTarget;

    private UiRect? _rect;
    private UiSystem? _system;
    private long _hitOrder;

    /// <summary>The layout rect of this element's object (there after creation).</summary>
    public UiRect Rect => _rect ??= GameObject.GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    /// <summary>The canvas this element was laid out under in the last layout, or null.</summary>
    public Canvas? Canvas { get; private set; }

    public long HitOrder => _hitOrder;

    /// <summary>True when the last layout pass placed this element in the draw list.</summary>
    public bool IsVisible => _system is not null && VisibleStamp == _system.LayoutStamp && IsActiveAndEnabled;

    /// <summary>Multiplier a pressed control on the same object applies to this element's colours.</summary>
    internal float Tint = 1f;

    internal int VisibleStamp = -1;

    public virtual bool HitTest(Vector2 screenPoint) => raycastTarget && IsVisible && Rect.ScreenRect.Contains(screenPoint);

    protected internal override void Awake()
    {
        // A clone starts with its template's fields; it has been neither laid out nor pressed.
        VisibleStamp = -1;
        Tint = 1f;
        _rect = null;
        _ = Rect;
    }

    protected internal override void OnEnable()
    {
        _system = UiSystem.For(World);
        _system.MarkStructureChanged();
        World.Pointers.Register(this);
    }

    protected internal override void OnDisable()
    {
        World.Pointers.Unregister(this);
        _system?.MarkStructureChanged();
    }

    /// <summary>Called by the layout pass for each element it places, in draw order.</summary>
    internal bool Place(Canvas canvas, int stamp, long hitOrder)
    {
        Canvas = canvas;
        VisibleStamp = stamp;
        if (hitOrder == _hitOrder)
        {
            return false;
        }

        _hitOrder = hitOrder;
        return true;
    }

    /// <summary>Per-element work of the layout pass (text layout, animation of built-in looks).</summary>
    internal virtual void Refresh(UiSystem system) { }
}
