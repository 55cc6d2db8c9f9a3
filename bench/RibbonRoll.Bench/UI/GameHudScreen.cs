using System.Numerics;
using Game.UI;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.UI;
using Shared;
using Testing;

namespace RibbonRoll.Bench.UI;

/// <summary>
/// The in-game HUD of <see cref="HudScreen"/> with the game's own components doing the work: the progress bar
/// follows a runner toward a finish, the growth pop-up counts a combo that grows every frame (bumping its text
/// with a clip), the road map is lit by <see cref="GlobalProgress"/>, the level label is written by
/// <see cref="LevelName"/>, and the frame-rate meter measures and draws its overlay line.
/// </summary>
internal sealed class GameHudScreen
{
    public readonly World World;
    public readonly Label Money;
    public readonly Image Gauge;
    private readonly Transform _runner;
    private readonly string[] _money;
    private readonly AddedLogText _popup;
    private float _scale = 0.3f;
    private int _frame;

    public GameHudScreen(int width, int height)
    {
        World = new World();
        World.Scenes.SetList([new SceneEntry("Bench", new CodeScene((_, _) => { }))]);
        World.Scenes.LoadNow(0);
        World.ScreenSize = new Vector2(width, height);
        World.Store.SetInt(LevelInfo._LevelIdKey, 13);
        GamePictures.Register(UiSystem.For(World).Pictures);

        using (World.BeginCreation())
        {
            var runner = World.CreateObject("Runner");
            runner.AddComponent<PlayerMark>()._lookTarget = true;
            _runner = runner.Transform;
            var finish = World.CreateObject("Finish");
            finish.Transform.Position = new Vector3(0, 0, 1_000_000);
            LevelInfo.FinishTransform = finish.Transform;
            World.CreateObject("Meter").AddComponent<FPS>();
        }

        var canvas = World.CreateObject("Canvas").AddComponent<Canvas>().Transform;
        using var batch = World.BeginCreation();
        var bar = Img(canvas, "TopBar", new(0, 1), new(1, 1), new(30, -230), new(-30, -30), "panel", new(0.12f, 0.14f, 0.2f, 0.85f));
        bar.shadowColor = new(0, 0, 0, 0.3f);
        var level = Txt(bar.Transform, "Level", new(0, 0.5f), new(0.5f, 1), new(40, 0), Vector2.Zero, "", 52);
        level.alignment = TextAlignment.Left;
        var name = level.GameObject.AddComponent<LevelName>();
        name._format = "LEVEL <b>{0}</b>";
        name._label = level;
        var progress = Add<ProgressBar>(bar.Transform, "Progress", new(0, 0), new(1, 0.5f), new(40, 24), new(-40, -8));
        progress.GameObject.AddComponent<ProgressSlider>()._slider = progress;
        Img(bar.Transform, "Coin", new(1, 0.5f), new(1, 1), new(-300, 6), new(-220, -6), "coin", Vector4.One);
        Money = Txt(bar.Transform, "Money", new(1, 0.5f), new(1, 1), new(-210, 0), new(-40, 0), "0", 56);
        Money.alignment = TextAlignment.Right;

        var blink = new AnimationClip { Name = "blink", length = 1f, loop = true };
        blink.tracks.Add(new ClipTrack { path = "", property = "Image.color", w = [new(0f, 1f), new(0.5f, 0.4f), new(1f, 1f)] });
        var points = new LevelPoint[5];
        for (var i = 0; i < 5; i++)
        {
            var x = -240 + i * 120;
            var dot = Img(canvas, $"Point{i}", new(0.5f, 1), new(0.5f, 1), new(x - 30, -330), new(x + 30, -270), "circle", new(1, 0.8f, 0.2f, 1));
            var player = dot.GameObject.AddComponent<ClipPlayer>();
            player.clip = blink;
            player.playAutomatically = false;
            points[i] = dot.GameObject.AddComponent<LevelPoint>();
            points[i]._image = dot;
            points[i]._animation = player;
        }

        var biome = Img(canvas, "Biome", new(0.5f, 1), new(0.5f, 1), new(360, -350), new(440, -270), "", Vector4.One);
        var map = biome.GameObject.AddComponent<GlobalProgress>();
        map._levels = points;
        map._biomeImage = biome;
        map._biomes = ["biome_meadow", "biome_desert", "biome_snow", "biome_volcano"];

        var pause = Img(canvas, "Pause", new(0, 1), new(0, 1), new(40, -380), new(160, -260), "circle", new(1, 1, 1, 0.9f));
        pause.GameObject.AddComponent<Button>();
        Img(pause.Transform, "Icon", Vector2.Zero, Vector2.One, new(30, 30), new(-30, -30), "restart", new(0.2f, 0.25f, 0.35f, 1));
        Add<Toggle>(canvas, "Vibration", new(1, 0), new(1, 0), new(-220, 60), new(-40, 150));
        Gauge = Img(canvas, "Gauge", new(0.5f, 0), new(0.5f, 0), new(-300, 300), new(300, 360), "pill", new(1, 0.6f, 0.1f, 1));
        Gauge.fillMethod = FillMethod.Horizontal;

        // As in the level hub: the pop-up's own object has no rect, each text carries the caption and one child label.
        var popup = World.CreateObject("Popup", canvas);
        var template = World.CreateObject("Text", popup.Transform);
        template.AddComponent<UiRect>().Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(-300, 200), new(300, 320));
        var bump = new AnimationClip { Name = "bump", length = 0.16f };
        // A hop of the number's rect, as the content's clip does: moving a rect lays out no text.
        bump.tracks.Add(new ClipTrack { path = "Value", property = "UiRect.offsetMin", y = [new(0f, 0f), new(0.06f, 14f), new(0.16f, 0f)] });
        bump.tracks.Add(new ClipTrack { path = "Value", property = "UiRect.offsetMax", y = [new(0f, 0f), new(0.06f, 14f), new(0.16f, 0f)] });
        var hide = new AnimationClip { Name = "hide", length = 0.5f };
        hide.tracks.Add(new ClipTrack { path = "Value", property = "Label.color", w = [new(0f, 1f), new(0.5f, 0f)] });
        var clips = template.AddComponent<ClipPlayer>();
        clips.playAutomatically = false;
        clips.AddClip(bump);
        clips.AddClip(hide);
        var caption = template.AddComponent<Label>();
        caption.text = "combo";
        caption.fontSize = 44;
        caption.verticalAlignment = VerticalAlignment.Top;
        var value = Txt(template.Transform, "Value", Vector2.Zero, new(1, 0.7f), Vector2.Zero, Vector2.Zero, "0", 96);
        value.bold = true;
        value.shadowColor = new(0, 0, 0, 0.35f);
        template.SetActive(false);
        var pop = _popup = popup.AddComponent<AddedLogText>();
        pop._animatedTextEtalon = clips;
        pop._aniHide = hide;
        pop._aniUpdated = bump;
        Img(canvas, "Input", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, "", Vector4.Zero);

        _money = Enumerable.Range(0, 100).Select(i => i.ToString(Formats.EnUs)).ToArray();
    }

    /// <summary>
    /// One game frame: the runner moves on, the roll grows a little (it starts over from a smaller size now and then,
    /// which shows nothing and keeps the combo open), the money and gauge change as in <see cref="HudScreen"/>.
    /// </summary>
    public void Frame()
    {
        var i = _frame++ % 100;
        Money.Text = _money[i / 10];
        Gauge.FillAmount = 1f - i / 100f;
        _runner.Position += new Vector3(0, 0, 0.25f);
        _scale = _scale >= 1f ? 0.3f : _scale + 0.002f;
        if (_frame % 400 == 0)
        {
            // A whole roll's growth scores about a hundred points: the count starts over now and then, so it stays
            // in the range a run shows instead of climbing for as long as the benchmark runs.
            _popup._comboCount = 0f;
        }

        World.Current = World;
        PlayerMark.ScaleChanged(_scale);
        World.Frame(1f / 60f);
    }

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
