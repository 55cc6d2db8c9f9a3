/*
 * Checks the game's pictures at three depths. The theory draws each picture without a window into
 * a RecordingPainter, whose shape methods all reduce to one bounding box, and compares that box
 * and the highest alpha with the box and tint it passed in. The install test compares each world's
 * registry with the picture names found in the JSON content. The window test lays the pictures out
 * on a canvas, renders two frames, takes a screenshot and counts the pixels that differ from the
 * sky colour.
 */
using System.Numerics;
using Game.UI;
using Raylib_cs;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;
using UiImage = RibbonRoll.Engine.UI.Image;

namespace RibbonRoll.Game.Tests.UI;

/// <summary>The game's pictures: registered by the host in each world, drawn inside their box, under the image's tint.</summary>
[Collection("Window")]
public class GamePicturesTests
{
    /// <summary>Keeps the outer bounds and the colours of everything a picture draws.</summary>
    private sealed class RecordingPainter : IUiPainter
    {
        /// <summary>
        /// Counts calls to Take, so a convex shape adds one for each of its points; the test only
        /// needs to know whether it is above zero.
        /// </summary>
        public int Shapes;
        /// <summary>
        /// Min starts at the largest float and Max at the smallest, so the first shape replaces
        /// both whatever its position.
        /// </summary>
        public Vector2 Min = new(float.MaxValue);
        public Vector2 Max = new(float.MinValue);
        public float MaxAlpha;

        private void Take(Vector2 min, Vector2 max, Vector4 color)
        {
            Shapes++;
            Min = Vector2.Min(Min, min);
            Max = Vector2.Max(Max, max);
            MaxAlpha = MathF.Max(MaxAlpha, color.W);
        }

        public void RoundedRect(ScreenRect rect, float radius, Vector4 color) => Take(new(rect.X, rect.Y), new(rect.Right, rect.Bottom), color);

        public void Circle(Vector2 center, float radius, Vector4 color) => Take(center - new Vector2(radius), center + new Vector2(radius), color);

        /// <summary>
        /// The angles are ignored: a quarter arc is recorded with the bounds of its full outer
        /// circle. That makes the check stricter than the pixels drawn, so an arc whose full circle
        /// leaves the box fails.
        /// </summary>
        public void Ring(Vector2 center, float inner, float outer, Vector4 color, float startDeg = 0f, float endDeg = 360f) =>
            Take(center - new Vector2(outer), center + new Vector2(outer), color);

        public void Sector(Vector2 center, float radius, float startDeg, float endDeg, Vector4 color) =>
            Take(center - new Vector2(radius), center + new Vector2(radius), color);

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector4 color) => Take(Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c)), color);

        /// <summary>
        /// Each point is recorded as a box of no size, and together they give the polygon's bounds.
        /// An empty span records nothing.
        /// </summary>
        public void Convex(ReadOnlySpan<Vector2> points, Vector4 color)
        {
            foreach (var p in points)
            {
                Take(p, p, color);
            }
        }

        /// <summary>
        /// Widens the segment's box by half the thickness on both axes, which covers the stroke at
        /// any slant: a thickness of 4 adds 2 units on each side.
        /// </summary>
        public void Stroke(Vector2 a, Vector2 b, float thickness, Vector4 color)
        {
            var half = new Vector2(thickness * 0.5f);
            Take(Vector2.Min(a, b) - half, Vector2.Max(a, b) + half, color);
        }
    }

    /// <summary>
    /// Makes one theory case per entry in GamePictures.All, so a picture added there is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<string> GameNames() => new(GamePictures.All.Select(p => p.Name));

    [Theory]
    [MemberData(nameof(GameNames))]
    public void GamePicture_DrawsInsideItsBox_UnderTheImagesTint(string name)
    {
        var picture = GamePictures.All.Single(p => p.Name == name);
        var painter = new RecordingPainter();
        // The box spans 100 to 260 across and 200 to 360 down. Because it lies away from the
        // origin, a picture that ignores the box's position falls outside it.
        var box = new ScreenRect(100, 200, 160, 160);
        picture.Draw(new PictureContext(box, new Vector4(1f, 1f, 1f, 0.5f), 20f, painter));

        Assert.True(painter.Shapes > 0, "draws nothing");
        // Half a unit of overshoot is allowed at each edge, so the smallest x may be 99.5 and the
        // largest 260.5.
        Assert.InRange(painter.Min.X, box.X - 0.5f, box.Right);
        Assert.InRange(painter.Min.Y, box.Y - 0.5f, box.Bottom);
        Assert.InRange(painter.Max.X, box.X, box.Right + 0.5f);
        Assert.InRange(painter.Max.Y, box.Y, box.Bottom + 0.5f);
        // A colour with alpha 1 must come out at 0.5 or less once multiplied by the tint; one
        // drawn without the tint stays at 1 and fails.
        Assert.True(painter.MaxAlpha <= 0.5f, $"alpha {painter.MaxAlpha} ignores the tint");
    }

    [Fact]
    public void Install_GivesEachWorldThePicturesTheContentNames_AndTheWindowsTextMetrics()
    {
        var first = new World();
        var second = new World();
        EngineModules.Install(first);
        EngineModules.Install(second);
        var registry = UiSystem.For(first).Pictures;

        Assert.NotSame(registry, UiSystem.For(second).Pictures);
        Assert.Same(TextMeasurers.SystemFont, UiSystem.For(first).TextMeasurer);
        // The comparison is ordered: the engine's shapes come first, then the game's pictures,
        // with nothing extra in between or after.
        Assert.Equal(Pictures.Shapes.Concat(GamePictures.All).Select(p => p.Name), registry.Names);
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        // Schema files are skipped because they describe the "picture" setting rather than use it.
        // The pattern's first group captures the name between the quotes.
        var named = Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".schema.json", StringComparison.Ordinal))
            .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(f), "\"picture\"\\s*:\\s*\"([^\"]+)\"").Select(m => m.Groups[1].Value))
            .Distinct()
            .ToList();
        // Assert.All passes on an empty list, so one known name proves that the search found
        // something.
        Assert.Contains("star", named);
        Assert.All(named, n => Assert.True(registry.TryGet(n, out _), $"content names '{n}', which no one registered"));
    }

    [WindowFact]
    public void EveryGamePicture_DrawsInsideItsCell_InAWindow()
    {
        const int Width = 540, Height = 960;
        var world = new World();
        world.Scenes.SetList([new SceneEntry("Pictures", new CodeScene((_, _) => { }))]);
        world.Scenes.LoadNow(0);
        world.ScreenSize = new Vector2(Width, Height);
        GamePictures.Register(UiSystem.For(world).Pictures);
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        var cells = new List<(string Name, UiImage Image)>();
        for (var i = 0; i < GamePictures.All.Count; i++)
        {
            // Five columns of 216 units; each picture 150 units, centred in its cell.
            var name = GamePictures.All[i].Name;
            // The remainder picks the column and the quotient the row, with y falling as rows go
            // down. For i = 7 that is column 2, row 1: x = 108 + 432 = 540 and y = 1800 - 230 =
            // 1570.
            var center = new Vector2(108 + i % 5 * 216, 1920 - 120 - i / 5 * 230);
            var rect = world.CreateObject(name, canvas.Transform).AddComponent<UiRect>();
            rect.Set(Vector2.Zero, Vector2.Zero, center - new Vector2(75), center + new Vector2(75));
            var image = rect.GameObject.AddComponent<UiImage>();
            image.picture = name;
            // White-drawn glyphs get a colour of their own so they show against the sky.
            image.color = name is "check" or "cross" or "play" or "restart" || name.StartsWith("arrow_", StringComparison.Ordinal)
                ? new Vector4(0.95f, 0.35f, 0.3f, 1)
                : Vector4.One;
            cells.Add((name, image));
        }

        var sky = new Color(120, 190, 240, 255);
        // Raylib reads the multisampling hint when it creates the window, so it has to be set
        // before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "game pictures");
        var ui = new RaylibUiRenderer(world.Log);
        UiSystem.For(world).TextMeasurer = ui.TextMeasurer;
        // Stays at width 0 until the screenshot is taken, which is how the cleanup knows whether
        // there is an image to unload.
        Raylib_cs.Image shot = default;
        try
        {
            for (var frame = 0; frame < 2; frame++)
            {
                world.Frame(1f / 60f);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(sky);
                ui.Draw(world, Width, Height);
                if (frame == 1)
                {
                    // Raylib collects draw calls in a batch. Without this flush, shapes still
                    // waiting there would be missing from the screenshot, which is read before
                    // EndDrawing swaps the buffers.
                    Rlgl.DrawRenderBatchActive();
                    shot = Raylib.LoadImageFromScreen();
                }

                Raylib.EndDrawing();
            }

            Raylib.ExportImage(shot, Path.Combine(Path.GetTempPath(), "game-pictures.png"));
            foreach (var (name, image) in cells)
            {
                Assert.Same(GamePictures.All.Single(p => p.Name == name), image.ResolvedPicture);
                var r = image.Rect.ScreenRect;
                var total = 0;
                var drawn = 0;
                for (var y = (int)r.Y; y < (int)r.Bottom; y++)
                {
                    for (var x = (int)r.X; x < (int)r.Right; x++)
                    {
                        total++;
                        var c = Raylib.GetImageColor(shot, x, y);
                        // One channel more than 24 away from the sky is enough to count as drawn.
                        // White passes on red alone, 255 against 120, while a faint edge blend
                        // does not.
                        if (Math.Abs(c.R - sky.R) > 24 || Math.Abs(c.G - sky.G) > 24 || Math.Abs(c.B - sky.B) > 24)
                        {
                            drawn++;
                        }
                    }
                }

                // More than a tenth of the cell must be covered. A cell of 75 by 75 pixels has
                // 5625, and the integer division gives 562, so 563 drawn pixels pass.
                Assert.True(drawn > total / 10, $"{name} covers {drawn} of {total} pixels");
            }
        }
        finally
        {
            // The renderer goes first, while the window's graphics context still exists. The
            // screenshot lives in ordinary memory and can be unloaded after the window closes.
            ui.Dispose();
            Raylib.CloseWindow();
            if (shot.Width > 0)
            {
                Raylib.UnloadImage(shot);
            }
        }
    }
}
