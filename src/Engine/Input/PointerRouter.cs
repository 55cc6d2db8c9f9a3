using System.Numerics;

namespace RibbonRoll.Engine;

public enum PointerEventKind
{
    Down,
    Up,
    Move,
}

/// <summary>
/// One pointer notification as the host saw it. Positions are in screen pixels, origin top left.
/// <paramref name="Backmost"/> presses go to the backmost element that takes them instead of the topmost:
/// the host uses it for keys that act as a tap on the game itself, never on a control drawn above it.
/// </summary>
public readonly record struct PointerInputEvent(PointerEventKind Kind, Vector2 Position, int PointerId = 0, bool Backmost = false);

/// <summary>What a handler is told about a pointer notification.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous notification of the same pointer, in pixels (y grows downward).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The object that took the pointer-down of this press, if any.</summary>
    public GameObject? PressTarget { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}

/// <summary>Told when a press is released over the same element that took it.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

/// <summary>
/// Something on screen that pointers can hit (the user-interface elements). Areas register while they are
/// live; the router asks them, topmost first, which one is under the pointer.
/// </summary>
public interface IPointerHitArea
{
    GameObject GameObject { get; }

    /// <summary>Higher draws later, so it is hit first.</summary>
    long HitOrder { get; }

    bool HitTest(Vector2 screenPoint);
}

/// <summary>
/// Routes pointer notifications, queued by the host, to the topmost element under the pointer that takes them.
/// A pointer-down goes to the nearest down handler at or above the hit element; that element then gets the
/// pointer-up and the drags of the press wherever the pointer goes; a click follows when the release is over
/// the same element. Drags carry the movement since the previous notification of that pointer, with no
/// threshold, so the drags of one press add up to the whole movement. Dispatch happens once per frame,
/// after the physics steps and before the frame updates.
/// </summary>
public sealed class PointerRouter(World world)
{
    private readonly List<PointerInputEvent> _queue = new(16);
    private readonly List<IPointerHitArea> _areas = new(32);
    private readonly Dictionary<int, PressState> _presses = new();
    private readonly PointerEventData _data = new();
    private readonly List<IPointerHitArea> _sorted = new(32);
    private bool _sortDirty = true;

    public void Enqueue(PointerInputEvent e) => _queue.Add(e);

    public void Register(IPointerHitArea area)
    {
        if (!_areas.Contains(area))
        {
            _areas.Add(area);
            _sortDirty = true;
        }
    }

    public void Unregister(IPointerHitArea area)
    {
        if (_areas.Remove(area))
        {
            _sortDirty = true;
        }
    }

    /// <summary>Tells the router that hit orders changed (the UI calls it after re-sorting its elements).</summary>
    public void MarkOrderChanged() => _sortDirty = true;

    /// <summary>The topmost live element under the point, or null.</summary>
    public IPointerHitArea? HitTest(Vector2 point)
    {
        SortIfNeeded();
        for (var i = _sorted.Count - 1; i >= 0; i--)
        {
            var area = _sorted[i];
            if (area.GameObject.ActiveInHierarchy && area.HitTest(point))
            {
                return area;
            }
        }

        return null;
    }

    /// <summary>The backmost live element under the point that takes a pointer-down, or null.</summary>
    public IPointerHitArea? HitTestBackmost(Vector2 point)
    {
        SortIfNeeded();
        for (var i = 0; i < _sorted.Count; i++)
        {
            var area = _sorted[i];
            if (area.GameObject.ActiveInHierarchy && area.HitTest(point) && FindHandler<IPointerDownHandler>(area.GameObject) is not null)
            {
                return area;
            }
        }

        return null;
    }

    internal void Dispatch()
    {
        for (var i = 0; i < _queue.Count; i++)
        {
            Route(_queue[i]);
        }

        _queue.Clear();
    }

    private void Route(PointerInputEvent e)
    {
        _presses.TryGetValue(e.PointerId, out var press);
        _data.PointerId = e.PointerId;
        _data.Delta = press.HasLast ? e.Position - press.Last : Vector2.Zero;
        _data.Position = e.Position;
        press.Last = e.Position;
        press.HasLast = true;
        switch (e.Kind)
        {
            case PointerEventKind.Down:
                var hit = (e.Backmost ? HitTestBackmost(e.Position) : HitTest(e.Position))?.GameObject;
                press.Down = hit is null ? null : FindHandler<IPointerDownHandler>(hit);
                press.Drag = hit is null ? null : FindHandler<IDragHandler>(hit);
                press.Click = hit is null ? null : FindHandler<IPointerClickHandler>(hit);
                press.Pressed = true;
                _data.Delta = Vector2.Zero;
                _data.PressTarget = press.Down;
                if (press.Down is not null)
                {
                    Send<IPointerDownHandler>(press.Down, static (h, d) => h.OnPointerDown(d));
                }

                break;
            case PointerEventKind.Move:
                _data.PressTarget = press.Down;
                if (press.Pressed && press.Drag is not null && _data.Delta != Vector2.Zero)
                {
                    Send<IDragHandler>(press.Drag, static (h, d) => h.OnDrag(d));
                }

                break;
            case PointerEventKind.Up:
                _data.PressTarget = press.Down;
                if (press.Pressed && press.Drag is not null && _data.Delta != Vector2.Zero)
                {
                    Send<IDragHandler>(press.Drag, static (h, d) => h.OnDrag(d));
                }

                if (press.Down is not null)
                {
                    Send<IPointerUpHandler>(press.Down, static (h, d) => h.OnPointerUp(d));
                }

                if (press.Click is not null && !e.Backmost)
                {
                    var over = HitTest(e.Position)?.GameObject;
                    if (over is not null && FindHandler<IPointerClickHandler>(over) == press.Click)
                    {
                        Send<IPointerClickHandler>(press.Click, static (h, d) => h.OnPointerClick(d));
                    }
                }

                press = default;
                press.Last = e.Position;
                press.HasLast = true;
                break;
        }

        _presses[e.PointerId] = press;
    }

    private static GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            // Indexed: a foreach over the read-only list interface boxes its enumerator on every press.
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return t.GameObject;
                }
            }
        }

        return null;
    }

    private void Send<T>(GameObject target, Action<T, PointerEventData> call) where T : class
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !components[i].IsActiveAndEnabled)
            {
                continue;
            }

            // Inline rather than through a closure: drags arrive every frame while the finger steers.
            if (world.Options.RethrowHookExceptions)
            {
                call(handler, _data);
                continue;
            }

            try
            {
                call(handler, _data);
            }
            catch (Exception e)
            {
                world.Log.Error($"{components[i].GetType().Name} on '{components[i].Name}' failed: {e.GetType().Name}: {e.Message}", components[i]);
            }
        }
    }

    private void SortIfNeeded()
    {
        if (!_sortDirty)
        {
            return;
        }

        _sorted.Clear();
        _sorted.AddRange(_areas);
        _sorted.Sort(static (a, b) => a.HitOrder.CompareTo(b.HitOrder));
        _sortDirty = false;
    }

    private struct PressState
    {
        public bool Pressed;
        public bool HasLast;
        public Vector2 Last;
        public GameObject? Down;
        public GameObject? Drag;
        public GameObject? Click;
    }
}
