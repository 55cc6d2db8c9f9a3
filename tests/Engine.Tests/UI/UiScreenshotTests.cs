/*
 * Draws real screens in a Raylib window, reads the pixels back and compares them with the
 * rectangles the layout computed; further tests count draw calls and compare font metrics. Each
 * drawing test builds its world first, opens the window, makes a RaylibUiRenderer and hands its
 * text measurer to the UiSystem before the first World.Frame. A frame then runs layout, clears to
 * Sky and draws the UI. The renderer is disposed before the window closes, in a finally block, so
 * a failed assertion leaves no window open.
 */
using System.Numerics;
using Raylib_cs;
using RibbonRoll.Engine.UI;
using UiImage = RibbonRoll.Engine.UI.Image;

namespace RibbonRoll.Engine.Tests.UI;

/// <summary>
/// Raylib holds one window per process, so the tests share a collection, which xUnit runs one at a
/// time.
/// </summary>
[Collection("Window")]
public class UiScreenshotTests
{
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>A win screen over a HUD, the kind of screen the game shows.</summary>
    private sealed class TestScreen
    {
        public readonly World World;
        public UiImage Panel = null!;
        public UiImage NextButton = null!;
        public Label Title = null!;
        public Label Money = null!;
        public ProgressBar Progress = null!;
        public Canvas Canvas = null!;

        public TestScreen()
        {
            (World, var canvas) = UiTestKit.CanvasWorld(Width, Height);
            Canvas = canvas;
            UiSystem.For(World).Pictures.Add(UiTestKit.Badge);
            var root = canvas.Transform;

            // Anchors are fractions of the parent and offsets are units from them, y up. Here both
            // anchors lie on the top edge: on a canvas 1080 units wide the bar is 1080 - 40 - 40 =
            // 1000 wide and 200 - 40 = 160 high.
            var top = Img(root, "TopBar", new(0, 1), new(1, 1), new(40, -200), new(-40, -40), "panel", new(0.13f, 0.15f, 0.22f, 0.85f));
            top.cornerRadius = 40;
            top.shadowColor = new(0, 0, 0, 0.35f);
            var level = Text(top.Transform, "Level", new(0, 0.5f), new(0.5f, 1), new(40, 0), Vector2.Zero, "LEVEL <b>12</b>", 52);
            level.alignment = TextAlignment.Left;
            Progress = Add<ProgressBar>(top.Transform, "Progress", new(0, 0), new(1, 0.5f), new(40, 24), new(-40, -8));
            Progress.Value = 0.62f;
            var coin = Img(top.Transform, "Coin", new(1, 0.5f), new(1, 1), new(-300, 6), new(-220, -6), "circle", new(1f, 0.75f, 0.15f, 1f));
            coin.shadowColor = new(0, 0, 0, 0.3f);
            Money = Text(top.Transform, "Money", new(1, 0.5f), new(1, 1), new(-210, 0), new(-40, 0), "1250", 56);
            Money.alignment = TextAlignment.Right;
            Money.bold = true;

            // Both anchors are the canvas centre, so the offsets alone give the size: 840 by 800
            // units, centred across and 20 units above the middle. The landscape check relies on
            // that horizontal centring.
            Panel = Img(root, "WinPanel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(-420, -380), new(420, 420), "panel", new(1, 1, 1, 1));
            Panel.cornerRadius = 56;
            Panel.shadowColor = new(0.05f, 0.08f, 0.2f, 0.45f);
            Panel.shadowSoftness = 40;
            Title = Text(Panel.Transform, "Title", new(0, 1), new(1, 1), new(0, -200), new(0, -40), "<b>AWESOME!</b>", 110);
            Title.color = new(0.18f, 0.2f, 0.3f, 1);
            var reward = Text(Panel.Transform, "Reward", new(0, 0.5f), new(1, 0.5f), new(0, 0), new(0, 140), "+<color=#f5a000><size=120>50</size></color> coins", 64);
            reward.color = new(0.35f, 0.38f, 0.48f, 1);
            var badges = new[] { "test_badge", "ring", "test_badge", "circle", "test_badge" };
            for (var i = 0; i < badges.Length; i++)
            {
                // Centres run from -320 to 320 in steps of 160; at 120 units wide, neighbours are
                // 40 units apart.
                var x = -320 + i * 160;
                Img(Panel.Transform, $"Badge{i}", new(0.5f, 0.5f), new(0.5f, 0.5f), new(x - 60, -130), new(x + 60, -10), badges[i], badges[i] == "test_badge" ? Vector4.One : new(0.36f, 0.6f, 0.95f, 1f));
            }

            NextButton = Img(Panel.Transform, "Next", new(0.5f, 0), new(0.5f, 0), new(-260, 50), new(260, 210), "panel", new(0.2f, 0.78f, 0.38f, 1));
            NextButton.cornerRadius = 80;
            NextButton.shadowColor = new(0.05f, 0.35f, 0.12f, 0.5f);
            NextButton.GameObject.AddComponent<Button>();
            var next = Text(NextButton.Transform, "Caption", new(0, 0), new(1, 1), new(0, 0), new(-70, 0), "NEXT", 72);
            next.bold = true;
            next.shadowColor = new(0, 0.25f, 0.05f, 0.4f);
            Img(NextButton.Transform, "Arrow", new(1, 0.5f), new(1, 0.5f), new(-150, -40), new(-70, 40), "test_badge", Vector4.One);

            var toggle = Add<Toggle>(root, "Vibration", new(0.5f, 0), new(0.5f, 0), new(-90, 120), new(90, 210));
            toggle.isOn = true;
            Img(root, "Vibro", new(0.5f, 0), new(0.5f, 0), new(-230, 120), new(-130, 210), "test_badge", new(0.2f, 0.25f, 0.35f, 1));
        }

        private T Add<T>(Transform parent, string name, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax) where T : UiElement, new() =>
            UiTestKit.Rect(World, parent, name, aMin, aMax, oMin, oMax).GameObject.AddComponent<T>();

        private UiImage Img(Transform parent, string name, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax, string picture, Vector4 color)
        {
            var image = Add<UiImage>(parent, name, aMin, aMax, oMin, oMax);
            image.picture = picture;
            image.color = color;
            return image;
        }

        private Label Text(Transform parent, string name, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax, string text, float size)
        {
            var label = Add<Label>(parent, name, aMin, aMax, oMin, oMax);
            label.text = text;
            label.fontSize = size;
            return label;
        }
    }

    /// <summary>
    /// Cleared behind the UI, and so also the colour that marks a pixel as untouched in the checks.
    /// </summary>
    private static readonly Color Sky = new(120, 190, 240, 255);

    [WindowFact]
    public void Screenshot_ShowsPanelsAndTextWhereTheLayoutSays()
    {
        // The world is built without running a frame, so no text is laid out until the window's
        // measurer is set below; the layout count of 1 depends on this.
        var screen = new TestScreen();
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "ui test");
        var ui = new RaylibUiRenderer(screen.World.Log);
        UiSystem.For(screen.World).TextMeasurer = ui.TextMeasurer;
        // A default image has width 0, which tells the finally block that there is nothing to
        // unload.
        Raylib_cs.Image shot = default;
        try
        {
            for (var frame = 0; frame < 3; frame++)
            {
                screen.World.Frame(1f / 60f);
                // Queued after World.Frame, since that call clears the overlay, and before Draw,
                // which shows it.
                screen.World.GetSystem<UiSystem>()!.Overlay.Box("fps:60.0 frame:16.7 [15.9, 17.4]", 200);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Sky);
                ui.Draw(screen.World, Width, Height);
                if (frame == 2)
                {
                    // Raylib batches its drawing, so what is queued must be flushed before the
                    // pixels are read, and read before EndDrawing swaps the buffers.
                    Rlgl.DrawRenderBatchActive();
                    shot = Raylib.LoadImageFromScreen();
                }

                Raylib.EndDrawing();
            }

            Raylib.ExportImage(shot, "/tmp/ui-screen.png");
            Assert.True(ui.FontSource.Contains(".ttf"), ui.FontSource);
            // Measured once, with the window's faces, before the first frame: drawing never measured it again.
            Assert.Equal(1, screen.Title.LayoutCount);

            // Panel body below the title and above the badges: plain white.
            var panel = screen.Panel.Rect.ScreenRect;
            // Screen rectangles are in pixels with y down. At half a pixel per unit the panel
            // spans x 60 to 480 with its centre at y 470, so the sample is (90, 470), five pixels
            // above the badges.
            AssertColor(shot, new Vector2(panel.X + 30, panel.Center.Y), new Color(255, 255, 255, 255), "panel body");
            // Outside every element: the cleared sky.
            AssertColor(shot, new Vector2(10, Height - 10), Sky, "background");
            // The button's face away from its caption and arrow.
            var button = screen.NextButton.Rect.ScreenRect;
            // The tint 0.2, 0.78, 0.38 times 255 gives 51, 199, 97. The sample sits at mid-height,
            // where the pill's rounded ends reach furthest, so 30 pixels in is well inside the
            // face.
            AssertColor(shot, new Vector2(button.X + 30, button.Center.Y), new Color(51, 199, 97, 255), "button face");

            // Text: dark title pixels inside the title rect, none just above the panel.
            var title = screen.Title.Rect.ScreenRect;
            Assert.True(CountNear(shot, title, new Color(46, 51, 77, 255)) > 200, "title glyphs");
            var above = new ScreenRect(panel.X + 60, panel.Y - 30, panel.Width - 120, 20);
            Assert.Equal(0, CountNear(shot, above, new Color(46, 51, 77, 255)));
            var money = screen.Money.Rect.ScreenRect;
            Assert.True(CountNear(shot, money, new Color(255, 255, 255, 255)) > 80, "money glyphs");

            // The same screen in a landscape window: the panel stays whole and centred, text is re-measured for nothing.
            Raylib.UnloadImage(shot);
            // Reset at once, so a failure before the next capture cannot make the finally block
            // unload the same image twice.
            shot = default;
            Raylib.SetWindowSize(1280, 720);
            for (var frame = 0; frame < 4; frame++)
            {
                // The size is read back on each frame, since the window system may apply the
                // resize late or grant another size; the checks below use the captured image's
                // size for the same reason.
                var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                screen.World.ScreenSize = size;
                screen.World.Frame(1f / 60f);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Sky);
                ui.Draw(screen.World, (int)size.X, (int)size.Y);
                if (frame == 3)
                {
                    Rlgl.DrawRenderBatchActive();
                    shot = Raylib.LoadImageFromScreen();
                }

                Raylib.EndDrawing();
            }

            Raylib.ExportImage(shot, "/tmp/ui-screen-wide.png");
            var wide = screen.Panel.Rect.ScreenRect;
            Assert.Equal(shot.Width / 2f, wide.Center.X, 0);
            Assert.True(wide.Y >= 0 && wide.Bottom <= shot.Height, $"panel {wide} fits {shot.Width}x{shot.Height}");
            AssertColor(shot, new Vector2(wide.X + 20, wide.Center.Y), new Color(255, 255, 255, 255), "wide panel body");
        }
        finally
        {
            ui.Dispose();
            Raylib.CloseWindow();
            if (shot.Width > 0)
            {
                Raylib.UnloadImage(shot);
            }
        }
    }

    [WindowFact]
    public void Draw_SendsAWholeScreenInOneDrawCall_AndEachClippedFillInTwoMore()
    {
        var screen = new TestScreen();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "ui draw calls");
        var calls = new RibbonRoll.Engine.Rendering.FrameDrawCalls();
        var ui = new RaylibUiRenderer(screen.World.Log, calls);
        UiSystem.For(screen.World).TextMeasurer = ui.TextMeasurer;
        void Frame()
        {
            screen.World.Frame(1f / 60f);
            screen.World.GetSystem<UiSystem>()!.Overlay.Box("fps:60.0 frame:16.7 [15.9, 17.4]", 200);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Sky);
            ui.Draw(screen.World, Width, Height);
            Raylib.EndDrawing();
        }

        try
        {
            // Panels, soft shadows, pills, badges, a switch, two faces of text and the overlay: one texture, one draw.
            Frame();
            Frame();
            // Both counters read 1 after two frames, so they hold one frame's calls, not a running
            // total.
            Assert.Equal(1, ui.LastDrawCalls);
            Assert.Equal(1, calls.Ui);

            // A wedge cut to its rectangle needs the scissor: what is queued goes first, then the wedge alone.
            var dial = UiTestKit.Element<UiImage>(screen.World, screen.Canvas.Transform, "Dial", new(540, 300), new(200, 200));
            dial.picture = "rect";
            dial.fillMethod = FillMethod.Radial;
            dial.FillAmount = 0.6f;
            Frame();
            // One clipped fill makes 1 + 2 = 3 calls: the wedge splits what was one batch into the
            // part before it and the part after.
            Assert.Equal(3, ui.LastDrawCalls);
        }
        finally
        {
            ui.Dispose();
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void EveryPicture_DrawsInsideItsCell()
    {
        var (world, canvas) = UiTestKit.CanvasWorld(Width, Height);
        var pictures = UiSystem.For(world).Pictures;
        pictures.Add(UiTestKit.Badge);
        // Read after the badge is added, so the game-style picture is tested along with the
        // registry's own.
        var names = pictures.Names.ToArray();
        var cells = new List<(string Name, UiImage Image)>();
        // Cells fill row by row from the top left. For i = 7, the column is 7 % 5 = 2 and the row
        // 7 / 5 = 1, so the centre is (108 + 432, 1800 - 230) = (540, 1570).
        for (var i = 0; i < names.Length; i++)
        {
            // Five columns of 216 units; each picture 150 units, centred in its cell.
            var center = new Vector2(108 + i % 5 * 216, 1920 - 120 - i / 5 * 230);
            var image = UiTestKit.Element<UiImage>(world, canvas.Transform, names[i], center, new(150, 150));
            image.picture = names[i];
            image.cornerRadius = 30;
            image.color = names[i] == "test_badge" ? Vector4.One : new Vector4(0.95f, 0.35f, 0.3f, 1);
            cells.Add((names[i], image));
        }

        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "ui pictures");
        var ui = new RaylibUiRenderer(world.Log);
        UiSystem.For(world).TextMeasurer = ui.TextMeasurer;
        Raylib_cs.Image shot = default;
        try
        {
            for (var frame = 0; frame < 2; frame++)
            {
                world.Frame(1f / 60f);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Sky);
                ui.Draw(world, Width, Height);
                if (frame == 1)
                {
                    Rlgl.DrawRenderBatchActive();
                    shot = Raylib.LoadImageFromScreen();
                }

                Raylib.EndDrawing();
            }

            Raylib.ExportImage(shot, "/tmp/ui-pictures.png");
            foreach (var (name, image) in cells)
            {
                var r = image.Rect.ScreenRect;
                var total = (int)r.Width * (int)r.Height;
                // Pixels still close to Sky count as not drawn. A picture of 150 units is 75
                // pixels square, 5625 in all, so it must cover more than 562 of them; a painter
                // that draws nothing covers none.
                var drawn = total - CountNear(shot, r, Sky);
                Assert.True(drawn > total / 10, $"{name} covers {drawn} of {total} pixels");
            }
        }
        finally
        {
            ui.Dispose();
            Raylib.CloseWindow();
            if (shot.Width > 0)
            {
                Raylib.UnloadImage(shot);
            }
        }
    }

    [WindowFact]
    public void PreparedTextMeasurer_IsTheOneTheRendererGets_KnownBeforeTheWindowOpens_AndNamesTheFacesOnce()
    {
        // A world's first scene may be laid out off the window thread before the window opens; a renderer with
        // other metrics would then have to swap them after that layout, which UiSystem refuses.
        RaylibUiRenderer.PrepareFaces();
        var log = new Logger();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var early = RaylibUiRenderer.PreparedTextMeasurer(log);
        Assert.NotNull(early);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "prepared faces");
        var ui = new RaylibUiRenderer(null);
        try
        {
            // The same object, not merely equal metrics: a scene laid out with the early measurer
            // then needs no swap.
            Assert.Same(early, ui.TextMeasurer);
            // Asked again once the renderer holds the faces (the window's start-up may ask that late), the same.
            Assert.Same(early, RaylibUiRenderer.PreparedTextMeasurer(null));
            // Only the first request was given this log, so the line naming the fonts comes from
            // there; the renderer and the second request got null.
            Assert.Equal(["UI fonts: " + ui.FontSource], lines.Texts);
        }
        finally
        {
            ui.Dispose();
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void FontFileMetrics_EqualRaylibsGlyphTables_SoHeadlessTextIsLaidOutAsTheWindowDrawsIt()
    {
        // Taken before the window opens; the type check demands exactly the font-file measurer, so
        // any other kind fails here instead of being compared below.
        var headless = TextMeasurers.SystemFont;
        Assert.IsType<FontFileTextMeasurer>(headless);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "ui fonts");
        var ui = new RaylibUiRenderer();
        var fonts = UiFonts.Load();
        try
        {
            Assert.Same(headless, ui.TextMeasurer);
            var drawn = new FontTextMeasurer(fonts.Regular, fonts.Bold);
            Assert.Equal(drawn.BaselineRatio, headless.BaselineRatio);
            var differences = new List<string>();
            // Covers U+0000 to U+27FF, 10240 codepoints in two weights. The comparison is exact,
            // with no tolerance, since small errors in advance would add up along a line.
            for (var codepoint = 0; codepoint < 0x2800; codepoint++)
            {
                foreach (var bold in new[] { false, true })
                {
                    if (drawn.Advance(codepoint, bold) != headless.Advance(codepoint, bold))
                    {
                        differences.Add($"U+{codepoint:X4}{(bold ? " bold" : "")}: {drawn.Advance(codepoint, bold)} drawn, {headless.Advance(codepoint, bold)} measured");
                    }
                }
            }

            Assert.True(differences.Count == 0, string.Join("\n", differences.Take(20)));
        }
        finally
        {
            // Faces and renderer hold GPU textures, which must be released while the window's
            // graphics context still exists.
            fonts.Dispose();
            ui.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Checks one pixel; the fractions of the point are cut off. A tolerance of 6 per channel
    /// allows for rounding: an expected red of 51 accepts 45 to 57.
    /// </summary>
    private static void AssertColor(Raylib_cs.Image image, Vector2 at, Color expected, string what)
    {
        var actual = Raylib.GetImageColor(image, (int)at.X, (int)at.Y);
        Assert.True(Near(actual, expected, 6), $"{what} at {at}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Compares red, green and blue, each within the tolerance inclusive; alpha is ignored. Bytes
    /// widen to int before the subtraction, so a negative difference does not wrap.
    /// </summary>
    private static bool Near(Color a, Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>
    /// Counts the pixels of a rectangle close to a colour, leaving out the right and bottom edges
    /// and skipping points outside the image. The tolerance of 24 is wider than AssertColor's, so
    /// slightly blended edge pixels still count.
    /// </summary>
    private static int CountNear(Raylib_cs.Image image, ScreenRect r, Color color)
    {
        var count = 0;
        for (var y = (int)r.Y; y < (int)r.Bottom; y++)
        {
            for (var x = (int)r.X; x < (int)r.Right; x++)
            {
                if (x >= 0 && y >= 0 && x < image.Width && y < image.Height && Near(Raylib.GetImageColor(image, x, y), color, 24))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
