/*
 * Builds a fixed HUD inside a world of its own and changes a few of its values on each step, as a
 * repeatable load for the UI benchmarks. The constructor loads an empty scene, sets the screen
 * size, registers the pictures, then lays out the elements under one canvas through Img, Txt and
 * Add. It keeps references to the elements that change, and prepares their strings in advance.
 * Frame then writes the next set of values and runs the world once; drawing is left to the caller,
 * which reaches the tree through World.
 */
using System.Numerics;
using Game.UI;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Bench.UI;

/// <summary>An in-game HUD of 18 elements: top bar, level, progress, money, road map, biome, pause, toggle, tap gauge, pop-up.</summary>
internal sealed class HudScreen
{
    public readonly World World;
    public readonly Label Money;
    public readonly Label Popup;
    public readonly ProgressBar Progress;
    public readonly Image Gauge;
    private readonly string[] _texts;
    private readonly string[] _meter;
    private int _frame;

    public HudScreen(int width, int height)
    {
        World = new World();
        World.Scenes.SetList([new SceneEntry("Bench", new CodeScene((_, _) => { }))]);
        World.Scenes.LoadNow(0);
        World.ScreenSize = new Vector2(width, height);
        GamePictures.Register(UiSystem.For(World).Pictures);
        var canvas = World.CreateObject("Canvas").AddComponent<Canvas>().Transform;

        var bar = Img(canvas, "TopBar", new(0, 1), new(1, 1), new(30, -230), new(-30, -30), "panel", new(0.12f, 0.14f, 0.2f, 0.85f));
        bar.shadowColor = new(0, 0, 0, 0.3f);
        Txt(bar.Transform, "Level", new(0, 0.5f), new(0.5f, 1), new(40, 0), Vector2.Zero, "LEVEL <b>12</b>", 52).alignment = TextAlignment.Left;
        Progress = Add<ProgressBar>(bar.Transform, "Progress", new(0, 0), new(1, 0.5f), new(40, 24), new(-40, -8));
        Img(bar.Transform, "Coin", new(1, 0.5f), new(1, 1), new(-300, 6), new(-220, -6), "coin", Vector4.One);
        Money = Txt(bar.Transform, "Money", new(1, 0.5f), new(1, 1), new(-210, 0), new(-40, 0), "0", 56);
        Money.alignment = TextAlignment.Right;
        for (var i = 0; i < 5; i++)
        {
            // Centres run -240, -120, 0, 120, 240 around the middle of the top edge. Each point is
            // 60 wide, so a gap of 60 stays between neighbours.
            var x = -240 + i * 120;
            Img(canvas, $"Point{i}", new(0.5f, 1), new(0.5f, 1), new(x - 30, -330), new(x + 30, -270), "circle", i <= 2 ? new(1, 0.8f, 0.2f, 1) : new(1, 1, 1, 0.4f));
        }

        Img(canvas, "Biome", new(0.5f, 1), new(0.5f, 1), new(360, -350), new(440, -270), "biome_meadow", Vector4.One);
        var pause = Img(canvas, "Pause", new(0, 1), new(0, 1), new(40, -380), new(160, -260), "circle", new(1, 1, 1, 0.9f));
        pause.GameObject.AddComponent<Button>();
        Img(pause.Transform, "Icon", Vector2.Zero, Vector2.One, new(30, 30), new(-30, -30), "restart", new(0.2f, 0.25f, 0.35f, 1));
        Add<Toggle>(canvas, "Vibration", new(1, 0), new(1, 0), new(-220, 60), new(-40, 150));
        Gauge = Img(canvas, "Gauge", new(0.5f, 0), new(0.5f, 0), new(-300, 300), new(300, 360), "pill", new(1, 0.6f, 0.1f, 1));
        Gauge.fillMethod = FillMethod.Horizontal;
        Popup = Txt(canvas, "Popup", new(0.5f, 0.5f), new(0.5f, 0.5f), new(-300, 200), new(300, 320), "+0", 96);
        Popup.bold = true;
        Popup.shadowColor = new(0, 0, 0, 0.35f);
        // Spans the whole canvas with zero alpha, and is created after the other elements.
        Img(canvas, "Input", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, "", Vector4.Zero);

        // Built once so that Frame formats no strings, which would otherwise count in the
        // benchmark's measured allocations.
        _texts = Enumerable.Range(0, 100).Select(i => $"+<size=120>{i}</size>").ToArray();
        // Must have at least as many entries as _texts, whose length bounds the index Frame uses
        // for both. Entry 37 reads "fps:59.0 frame:16.7 [15.7, 17.4]"; the i % 10 digit makes
        // neighbouring entries differ.
        _meter = Enumerable.Range(0, 100).Select(i => $"fps:{60 - i % 3}.0 frame:16.7 [15.{i % 10}, 17.4]").ToArray();
    }

    /// <summary>One game frame: a few values change (money, pop-up, gauge, bar, meter line), most of the HUD does not.</summary>
    public void Frame()
    {
        // Cycles through 0 to 99. At i = 37 the money label shows 3, the pop-up 37, the bar 0.37
        // and the gauge 0.63.
        var i = _frame++ % _texts.Length;
        // Integer division: the money string changes only every tenth frame, while the pop-up's
        // changes on each one.
        Money.Text = _texts[i / 10];
        Popup.Text = _texts[i];
        Progress.Value = i / 100f;
        Gauge.FillAmount = 1f - i / 100f;
        World.GetSystem<UiSystem>()!.Overlay.Box(_meter[i], 200);
        // Runs after the values are set, with a fixed step, so the simulated time does not depend
        // on how fast the benchmark runs.
        World.Frame(1f / 60f);
    }

    /// <summary>
    /// The rectangle is added and placed before the element joins it on the same object. The
    /// returned element's Transform can serve as the parent of further elements, as the top bar's
    /// does.
    /// </summary>
    private T Add<T>(Transform parent, string name, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax) where T : UiElement, new()
    {
        var rect = World.CreateObject(name, parent).AddComponent<UiRect>();
        rect.Set(aMin, aMax, oMin, oMax);
        return rect.GameObject.AddComponent<T>();
    }

    private Image Img(Transform parent, string name, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax, string picture, Vector4 color)
    {
        var image = Add<Image>(parent, name, aMin, aMax, oMin, oMax);
        image.picture = picture;
        image.color = color;
        return image;
    }

    private Label Txt(Transform parent, string name, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax, string text, float size)
    {
        var label = Add<Label>(parent, name, aMin, aMax, oMin, oMax);
        label.text = text;
        label.fontSize = size;
        return label;
    }
}
