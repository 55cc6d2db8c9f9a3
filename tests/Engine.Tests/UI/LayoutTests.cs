/*
 * Checks how UI rectangles turn into window pixels, and what the UI system does with pictures, the
 * draw list and text metrics. Most tests build a world with a canvas through UiTestKit, change an
 * input, run a frame and then read the result, because layout is brought up to date by the frame.
 * Layout input is in canvas units with y pointing up from the bottom-left, while ScreenRect is in
 * pixels with y pointing down from the top-left. The expected numbers follow from a 1080 x 1920
 * reference size, so a 540 x 960 window halves every unit.
 */
using System.Numerics;
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The scale is the smaller of w/1080 and h/1920, and the canvas is then window size divided by
    /// scale. For the 1280 x 720 badge that is 0.375 and a canvas 3413.33 units wide: the left edge
    /// is (3413.33 - 300) * 0.375 = 1167.5, the top is (1920 - 300) * 0.375 = 607.5, and 200 units
    /// become 75 pixels. A window with a zero side has scale 0, so its rectangles must come out as
    /// zeros.
    /// </summary>
    public static TheoryData<string, float, float, float[], float[]> Cases() => new()
    {
        // name, screen w, h, { anchorMin.xy, anchorMax.xy, offsetMin.xy, offsetMax.xy }, expected pixel rect { x, y, w, h }
        { "reference size, stretch with margins", 1080, 1920, [0, 0, 1, 1, 20, 20, -20, -20], [20, 20, 1040, 1880] },
        { "half size portrait, top-centre bar", 540, 960, [0.5f, 1, 0.5f, 1, -200, -150, 200, -50], [170, 25, 200, 50] },
        { "landscape widens the canvas, bottom-right badge stays at the corner", 1280, 720, [1, 0, 1, 0, -300, 100, -100, 300], [1167.5f, 607.5f, 75, 75] },
        { "landscape stretch keeps the full window", 1280, 720, [0, 0, 1, 1, 0, 0, 0, 0], [0, 0, 1280, 720] },
        { "extreme wide strip, centred box", 2000, 200, [0.5f, 0.5f, 0.5f, 0.5f, -50, -50, 50, 50], [1000 - 50 * 0.1041667f, 100 - 50 * 0.1041667f, 100 * 0.1041667f, 100 * 0.1041667f] },
        { "extreme tall strip, top-left corner", 200, 3000, [0, 1, 0, 1, 0, -100, 100, 0], [0, 0, 100 * 200 / 1080f, 100 * 200 / 1080f] },
        { "empty window collapses to zero", 0, 0, [0.5f, 0.5f, 0.5f, 0.5f, -50, -50, 50, 50], [0, 0, 0, 0] },
        { "minimised width only", 0, 700, [0, 0, 1, 1, 10, 10, -10, -10], [0, 0, 0, 0] },
    };

    /// <summary>
    /// The eight floats of a row are unpacked in pairs, in the order given above the table, and the
    /// row name doubles as the object's name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Rect_LandsOnExpectedPixels_AcrossWindowSizes(string name, float width, float height, float[] layout, float[] expected)
    {
        var (world, canvas) = UiTestKit.CanvasWorld(width, height);
        var rect = UiTestKit.Rect(world, canvas.Transform, name,
            new Vector2(layout[0], layout[1]), new Vector2(layout[2], layout[3]),
            new Vector2(layout[4], layout[5]), new Vector2(layout[6], layout[7]));

        world.Frame(1f / 60f);

        var r = rect.ScreenRect;
        // A zero scale invites a division by zero, so NaN and infinity are ruled out first, with a
        // message that names the failing row.
        Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height), name);
        Assert.Equal(expected[0], r.X, 2);
        Assert.Equal(expected[1], r.Y, 2);
        Assert.Equal(expected[2], r.Width, 2);
        Assert.Equal(expected[3], r.Height, 2);
    }

    /// <summary>
    /// Fit takes the smaller ratio: 1280 x 720 gives min(1.185, 0.375), and 540 x 1200 gives
    /// min(0.5, 0.625). The match modes use one axis and ignore the other. A negative or NaN size
    /// must give 0 rather than spread into the layout.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.Fit, 1280, 720, 0.375f)]
    [InlineData(CanvasScaleMode.Fit, 540, 1200, 0.5f)]
    [InlineData(CanvasScaleMode.MatchWidth, 1280, 720, 1280f / 1080f)]
    [InlineData(CanvasScaleMode.MatchHeight, 540, 1200, 1200f / 1920f)]
    [InlineData(CanvasScaleMode.Fit, -5, float.NaN, 0f)]
    public void Canvas_ScalesByMode(CanvasScaleMode mode, float width, float height, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScale(new Vector2(width, height), new Vector2(1080, 1920), mode), 4);
    }

    /// <summary>
    /// The window equals the reference size, so the scale is 1 and units can be read as pixels.
    /// That leaves the panel's own transform as the one source of scaling.
    /// </summary>
    [Fact]
    public void NestedRect_FollowsParentAndTransformScale_AroundPivot()
    {
        var (world, canvas) = UiTestKit.CanvasWorld(1080, 1920);
        // A 400 x 200 panel centred on the canvas, a child filling its right half.
        var panel = UiTestKit.Rect(world, canvas.Transform, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(-200, -100), new(200, 100));
        // Anchors are fractions of the parent, so 0.5..1 across and 0..1 up cover the right half
        // with zero offsets: the panel spans x 340..740, the child 540..740.
        var child = UiTestKit.Rect(world, panel.Transform, "Half", new(0.5f, 0), new(1, 1), Vector2.Zero, Vector2.Zero);
        world.Frame(1f / 60f);
        Assert.Equal(new ScreenRect(540, 860, 200, 200), child.ScreenRect);

        // Scaling works around the panel's centre at (540, 960): 400 x 200 becomes 800 x 100, so
        // the left edge moves to 140 and the top to 910. The child starts at that centre line, so
        // its left edge stays at 540 while its width doubles.
        panel.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        world.Frame(1f / 60f);
        Assert.Equal(new ScreenRect(140, 910, 800, 100), panel.ScreenRect);
        Assert.Equal(new ScreenRect(540, 910, 400, 100), child.ScreenRect);
        Assert.Equal(new Vector2(2f, 0.5f), child.PixelScale);

        // Local y points up, so +20 lowers the screen y from 910 to 890. The move is not
        // multiplied by the panel's own scale, or x would have grown by 20 instead of 10.
        panel.Transform.LocalPosition = new Vector3(10f, 20f, 0f);
        world.Frame(1f / 60f);
        Assert.Equal(new ScreenRect(550, 890, 400, 100), child.ScreenRect);
    }

    /// <summary>
    /// LayoutVersion must stand still over idle frames and grow after a change. The three changes
    /// cover the three sources of input: the rect's own anchors, the window size and the parent's
    /// offsets.
    /// </summary>
    [Fact]
    public void Rect_RecomputesOnlyWhenAnInputChanges()
    {
        var (world, canvas) = UiTestKit.CanvasWorld(1080, 1920);
        var parent = UiTestKit.Rect(world, canvas.Transform, "Parent", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var rect = UiTestKit.Rect(world, parent.Transform, "Box", new(0.5f, 0.5f), new(0.5f, 0.5f), new(-50, -50), new(50, 50));
        world.Frame(1f / 60f);
        var version = rect.LayoutVersion;

        world.Frames(3);
        Assert.Equal(version, rect.LayoutVersion);

        // Anchored to the parent's bottom-left corner, pixel (0, 1920), the box reaches 50 units
        // to each side, so part of it lies outside the window. Rectangles are not clamped to the
        // window or the parent.
        rect.anchorMin = rect.anchorMax = new Vector2(0f, 0f);
        world.Frame(1f / 60f);
        Assert.Equal(new ScreenRect(-50, 1870, 100, 100), rect.ScreenRect);

        world.ScreenSize = new Vector2(540, 960);
        world.Frame(1f / 60f);
        Assert.Equal(new ScreenRect(-25, 935, 50, 50), rect.ScreenRect);

        // Nothing on the box itself changes here. The parent's corner moves 100 units, which is 50
        // pixels at scale 0.5, so the box shifts from (-25, 935) to (25, 885).
        parent.offsetMin = new Vector2(100, 100);
        world.Frame(1f / 60f);
        Assert.Equal(new ScreenRect(25, 885, 50, 50), rect.ScreenRect);
        Assert.True(rect.LayoutVersion > version);
    }

    /// <summary>
    /// At scale 0.5 the parent covers pixels 50..490 by 20..860. The offsets differ on each side,
    /// so an anchor computed against the whole window instead of the parent would miss the point.
    /// </summary>
    [Fact]
    public void PlaceAtScreenPoint_CentresTheRectOnThePoint_InsideAnOffsetParent()
    {
        var (world, canvas) = UiTestKit.CanvasWorld(540, 960);
        var parent = UiTestKit.Rect(world, canvas.Transform, "Overlay", Vector2.Zero, Vector2.One, new(100, 200), new(-100, -40));
        var icon = UiTestKit.Rect(world, parent.Transform, "Coin", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        world.Frame(1f / 60f);

        // The point is in window pixels but the size is in canvas units, which is why 80 turns
        // into 40 pixels below. Within the parent the anchor is (300 - 50) / 440 = 0.568 across
        // and (860 - 400) / 840 = 0.548 up.
        icon.PlaceAtScreenPoint(new Vector2(300, 400), new Vector2(80, 80));
        world.Frame(1f / 60f);

        Assert.Equal(300f, icon.ScreenRect.Center.X, 3);
        Assert.Equal(400f, icon.ScreenRect.Center.Y, 3);
        Assert.Equal(40f, icon.ScreenRect.Width, 3);

        // The viewport point is a fraction of the window with y up, hence the 1 - y/h. Converting
        // it must give the same anchor that PlaceAtScreenPoint stored.
        var anchor = icon.ViewportToAnchor(new Vector2(300f / 540f, 1f - 400f / 960f));
        Assert.Equal(icon.anchorMin.X, anchor.X, 4);
        Assert.Equal(icon.anchorMin.Y, anchor.Y, 4);
    }

    /// <summary>
    /// The label is a child of the image, so it must vanish with its parent though it was never
    /// switched off itself. The first assertion also fixes the order: a parent is listed before its
    /// child.
    /// </summary>
    [Fact]
    public void Elements_OfInactiveObjectsAndDisabledCanvases_AreNotInTheDrawList()
    {
        var (world, canvas) = UiTestKit.CanvasWorld();
        var image = UiTestKit.Element<Image>(world, canvas.Transform, "Panel", new(540, 960), new(200, 200));
        var label = UiTestKit.Element<Label>(world, image.Transform, "Text", new(100, 100), new(100, 50));
        var ui = world.GetSystem<UiSystem>()!;
        world.Frame(1f / 60f);
        Assert.Equal(new UiElement[] { image, label }, ui.DrawList);

        image.GameObject.SetActive(false);
        world.Frame(1f / 60f);
        Assert.Empty(ui.DrawList);
        Assert.False(label.IsVisible);

        image.GameObject.SetActive(true);
        canvas.Enabled = false;
        world.Frame(1f / 60f);
        Assert.Empty(ui.DrawList);

        canvas.Enabled = true;
        world.Frame(1f / 60f);
        Assert.Equal(2, ui.DrawList.Count);
    }

    /// <summary>
    /// Three frames with the same unknown name must give one log line, not one per frame. Setting a
    /// known name afterwards must resolve again, so the fallback is not permanent.
    /// </summary>
    [Fact]
    public void Image_WithUnknownPicture_LogsOnceAndShowsARectangle()
    {
        var (world, log) = TestWorld.WithScene((_, _) => { });
        var canvas = UiTestKit.AddCanvas(world, "Canvas");
        UiSystem.For(world).Pictures.Add(UiTestKit.Badge);
        var image = UiTestKit.Element<Image>(world, canvas.Transform, "Icon", new(100, 100), new(50, 50));
        image.Picture = "no_such_picture";
        world.Frames(3);

        Assert.Same(Pictures.Rectangle, image.ResolvedPicture);
        Assert.Single(log.Lines, l => l.Contains("unknown picture 'no_such_picture'"));

        image.Picture = "test_badge";
        world.Frame(1f / 60f);
        Assert.Equal("test_badge", image.ResolvedPicture.Name);
    }

    [Fact]
    public void Pictures_BelongToTheirWorld_AndANameIsTakenOnce()
    {
        var (game, _) = UiTestKit.CanvasWorld();
        var (other, otherLog) = TestWorld.WithScene((_, _) => { });
        var otherCanvas = UiTestKit.AddCanvas(other, "Canvas");
        var registry = UiSystem.For(game).Pictures;
        registry.Add(UiTestKit.Badge);
        // Adding the same instance again is accepted and leaves one entry. A different Picture
        // under a taken name throws, whether the name was registered here or is built in, like
        // "circle".
        registry.Add(UiTestKit.Badge);

        Assert.Equal(["rect", "panel", "pill", "circle", "ring", "test_badge"], registry.Names);
        Assert.Throws<ArgumentException>(() => registry.Add(new Picture("test_badge", static (in PictureContext _) => { }, keepsProportions: true)));
        Assert.Throws<ArgumentException>(() => registry.Add(new Picture("circle", static (in PictureContext _) => { }, keepsProportions: true)));

        // The same name in a world that never registered it is unknown there.
        var image = UiTestKit.Element<Image>(other, otherCanvas.Transform, "Icon", new(100, 100), new(50, 50));
        image.Picture = "test_badge";
        other.Frame(1f / 60f);
        Assert.Same(Pictures.Rectangle, image.ResolvedPicture);
        Assert.Single(otherLog.Lines, l => l.Contains("unknown picture 'test_badge'"));
        Assert.True(registry.TryGet("test_badge", out var found));
        Assert.Same(UiTestKit.Badge, found);
    }

    /// <summary>
    /// The measurer can be chosen until the UI has run its first frame layout. Setting the same
    /// instance later is accepted and causes no new layout, while another instance throws, since
    /// text already laid out depends on the old metrics.
    /// </summary>
    [Fact]
    public void TextMeasurer_IsChosenBeforeTheFirstLayout_AndNeverSwappedAfter()
    {
        var (world, canvas) = UiTestKit.CanvasWorld();
        var label = UiTestKit.Element<Label>(world, canvas.Transform, "Text", new(540, 960), new(600, 100));
        label.text = "Level 3";
        // This forces a layout with the default metrics before the measurer is chosen, which the
        // next frame has to replace.
        label.EnsureLayout();
        var wide = new FixedMeasurer(1f);
        var ui = UiSystem.For(world);
        ui.TextMeasurer = wide;
        world.Frame(1f / 60f);

        // Text measured early is measured again with the chosen metrics.
        Assert.Equal(7f * label.fontSize, label.PreferredWidth, 3);
        var layouts = label.LayoutCount;
        ui.TextMeasurer = wide;
        Assert.Throws<InvalidOperationException>(() => ui.TextMeasurer = ApproximateTextMeasurer.Instance);
        world.Frames(3);
        Assert.Same(wide, ui.TextMeasurer);
        Assert.Equal(layouts, label.LayoutCount);
    }

    /// <summary>
    /// Gives each codepoint the same advance as a fraction of the font size, so seven characters at
    /// advance 1 measure exactly 7 * fontSize.
    /// </summary>
    private sealed class FixedMeasurer(float advance) : ITextMeasurer
    {
        public float BaselineRatio => 0.8f;

        public float Advance(int codepoint, bool bold) => advance;
    }
}
