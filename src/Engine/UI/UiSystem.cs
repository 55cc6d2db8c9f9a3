using System.Numerics;

namespace RibbonRoll.Engine.UI;

/// <summary>
/// Keeps the user interface laid out: walks every live canvas, recomputes the rects whose inputs changed,
/// lays out changed text, and records the draw order that the UI renderer (<see cref="IUiRenderer"/>) draws
/// and pointers hit. The pass runs at the end of every frame (so pointer events of the next frame hit what was
/// drawn), right after a scene load (before its first pointer event), and from the renderer when the window
/// size changed. A pass allocates nothing once its lists have grown. It never touches the graphics library, so
/// headless worlds get the same rects as windowed ones.
/// <para>One per world, with the world's <see cref="Pictures"/> and its <see cref="TextMeasurer"/>;
/// <see cref="For"/> finds or adds it. Main thread only.</para>
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new(4);
    private readonly List<UiElement> _drawList = new(64);
    private readonly List<UiElement> _scratch = new(8);
    private ITextMeasurer _measurer = ApproximateTextMeasurer.Instance;
    private int _canvasCounter;
    private bool _structureChanged = true;
    private Vector2 _lastScreen = new(-1f, -1f);

    public UiSystem(World world)
    {
        _world = world;
        Overlay = new Overlay(world);
    }

    /// <summary>The world's UI system, added on first use.</summary>
    public static UiSystem For(World world)
    {
        var found = world.GetSystem<UiSystem>();
        if (found is null)
        {
            found = new UiSystem(world);
            world.AddSystem(found);
        }

        return found;
    }

    /// <summary>The immediate-mode overlay (frame-rate meter), drawn over every canvas.</summary>
    public Overlay Overlay { get; }

    /// <summary>The pictures this world's images can name. Add to it before the first scene loads.</summary>
    public PictureRegistry Pictures { get; } = new();

    /// <summary>
    /// Glyph metrics for text layout, chosen once while the world is set up, before the first layout pass (see
    /// <see cref="ITextMeasurer"/> for which). Only glyph positions inside labels and overlay box widths depend
    /// on them; no rect, hit test or game rule does. Changing the metrics after the first pass throws: text
    /// would jump between frames.
    /// </summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set
        {
            value ??= ApproximateTextMeasurer.Instance;
            if (ReferenceEquals(value, _measurer))
            {
                return;
            }

            if (LayoutStamp > 0)
            {
                throw new InvalidOperationException("The text measurer is chosen once, before the first layout pass.");
            }

            _measurer = value;
            FontVersion++;
        }
    }

    /// <summary>Grows when the metrics are chosen, so text measured before that (by <see cref="Label.EnsureLayout"/>) is measured again.</summary>
    public int FontVersion { get; private set; }

    /// <summary>Grows with every layout pass; an element placed by the latest pass carries the same stamp.</summary>
    public int LayoutStamp { get; private set; }

    /// <summary>The screen size the latest pass used.</summary>
    public Vector2 LayoutScreenSize => _lastScreen;

    /// <summary>Elements in draw order from the latest pass (bottom first).</summary>
    public IReadOnlyList<UiElement> DrawList => _drawList;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void MarkStructureChanged() => _structureChanged = true;

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.EnableOrder = ++_canvasCounter;
            _canvases.Add(canvas);
            _structureChanged = true;
        }
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        if (_canvases.Remove(canvas))
        {
            _structureChanged = true;
        }
    }

    void IEngineSystem.EndOfFrame() => Layout();

    void IEngineSystem.SceneLoaded(Scene scene) => Layout();

    /// <summary>Lays out for the world's screen size.</summary>
    public void Layout() => Layout(_world.ScreenSize);

    /// <summary>Lays out only when the screen size, the font or the set of live elements changed since the last pass.</summary>
    public void LayoutIfStale(Vector2 screenSize)
    {
        if (_structureChanged || screenSize != _lastScreen || LayoutStamp == 0)
        {
            Layout(screenSize);
        }
    }

    /// <summary>One layout pass for a window of <paramref name="screenSize"/> pixels.</summary>
    public void Layout(Vector2 screenSize)
    {
        if (!float.IsFinite(screenSize.X) || screenSize.X < 0f) screenSize.X = 0f;
        if (!float.IsFinite(screenSize.Y) || screenSize.Y < 0f) screenSize.Y = 0f;
        _lastScreen = screenSize;
        _structureChanged = false;
        SortCanvases();

        LayoutStamp++;
        _drawList.Clear();
        var orderChanged = false;
        for (var c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            canvas.UpdateMetrics(screenSize);
            var root = new LayoutFrame
            {
                Min = Vector2.Zero,
                Max = canvas.Size,
                Scale = Vector2.One,
                Offset = Vector2.Zero,
                CanvasScale = canvas.ScaleFactor,
                ScreenWidth = screenSize.X,
                ScreenHeight = screenSize.Y,
                Source = canvas,
                Version = canvas.LayoutVersion,
            };
            var drawIndex = 0;
            orderChanged |= Walk(canvas.GameObject, canvas, in root, ref drawIndex, isRoot: true);
        }

        if (orderChanged)
        {
            _world.Pointers.MarkOrderChanged();
        }
    }

    private bool Walk(GameObject obj, Canvas canvas, in LayoutFrame parent, ref int drawIndex, bool isRoot)
    {
        if (!obj.ActiveInHierarchy)
        {
            return false;
        }

        // Scaled to nothing (a world card out of sight), a subtree draws nothing and takes no touch: it is not
        // laid out either, so hidden cards cost a long level nothing.
        var scale = obj.Transform.LocalScale;
        if (!isRoot && (scale.X == 0f || scale.Y == 0f))
        {
            return false;
        }

        var components = obj.Components;
        UiRect? rect = null;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!isRoot && component is Canvas)
            {
                // A canvas further down is a root of its own.
                return false;
            }

            if (component is UiRect r && rect is null)
            {
                rect = r;
            }
        }

        var orderChanged = false;
        ref readonly var frame = ref parent;
        if (rect is not null)
        {
            frame = ref rect.Compute(in parent);
            _scratch.Clear();
            var tint = 1f;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is UiElement element && element.IsActiveAndEnabled)
                {
                    element.Refresh(this);
                    if (element is Button button)
                    {
                        tint = MathF.Min(tint, button.Tint);
                    }

                    _scratch.Add(element);
                }
            }

            var sortBase = (long)canvas.sortOrder << 32;
            for (var i = 0; i < _scratch.Count; i++)
            {
                var element = _scratch[i];
                if (element is not Button)
                {
                    element.Tint = tint;
                }

                orderChanged |= element.Place(canvas, LayoutStamp, sortBase + drawIndex++);
                _drawList.Add(element);
            }

            _scratch.Clear();
        }

        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            orderChanged |= Walk(transform.GetChild(i).GameObject, canvas, in frame, ref drawIndex, isRoot: false);
        }

        return orderChanged;
    }

    private void SortCanvases()
    {
        // Insertion sort: few canvases, stable, and no comparer allocation.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Compare(_canvases[j], item) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = item;
        }
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.EnableOrder.CompareTo(b.EnableOrder);
}
