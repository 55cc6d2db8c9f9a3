/*
 * Checks which object receives a pointer press when UI elements overlap. The Fixture builds one
 * canvas with a transparent full-screen input and a button above it, and Tap sends a press through
 * the world's pointer queue. Tests then read two records: Clicks for buttons and the InputProbe's
 * events for whatever fell through. A frame has to run after each change to the scene, so that the
 * next press is tested against the new layout.
 */
using System.Numerics;
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>Stands in for the game's full-screen input element: records what reaches it.</summary>
    private sealed class InputProbe : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Sums the x deltas, so a drag split over several events still gives the whole distance.
        /// </summary>
        public float DragX;

        public void OnPointerDown(PointerEventData data) => Events.Add("down");

        public void OnPointerUp(PointerEventData data) => Events.Add("up");

        public void OnDrag(PointerEventData data) => DragX += data.Delta.X;
    }

    private sealed class Fixture
    {
        public readonly World World;
        public readonly InputProbe Input;
        public readonly Button Button;
        public readonly List<string> Clicks = new();

        // A 540 x 960 window: one unit is half a pixel. The button covers pixels 170..370 x 430..530.
        public Fixture()
        {
            (World, var canvas) = UiTestKit.CanvasWorld(540, 960);
            // The input is created before the button, which makes it the earlier sibling and
            // therefore the lower one. Its image has zero alpha yet still receives presses, as the
            // full-screen test shows.
            var input = World.CreateObject("Input", canvas.Transform);
            var image = input.AddComponent<Image>();
            image.color = Vector4.Zero;
            Input = input.AddComponent<InputProbe>();
            Button = UiTestKit.Element<Button>(World, canvas.Transform, "Restart", new(540, 960), new(400, 200));
            Button.GameObject.AddComponent<Image>().picture = "panel";
            Button.Clicked.Add(() => Clicks.Add(Button.Name));
            // Lays the scene out once, so the first Tap finds rectangles to hit.
            World.Frame(1f / 60f);
        }

        /// <summary>
        /// Runs a frame after each event, so press, move and release are handled one frame apart.
        /// Positions are in window pixels, and a zero moveBy sends no move event at all.
        /// </summary>
        public void Tap(Vector2 at, Vector2 moveBy = default)
        {
            World.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Down, at));
            World.Frame(1f / 60f);
            if (moveBy != default)
            {
                World.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Move, at + moveBy));
                World.Frame(1f / 60f);
            }

            World.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Up, at + moveBy));
            World.Frame(1f / 60f);
        }
    }

    [Fact]
    public void Button_TakesThePress_AndTheInputBelowSeesNothing()
    {
        var f = new Fixture();
        f.Tap(new Vector2(270, 480));
        Assert.Equal(["Restart"], f.Clicks);
        Assert.Empty(f.Input.Events);
    }

    /// <summary>
    /// Pixel (100, 800) lies outside the button, so the input gets the whole gesture. The single
    /// move arrives as a drag with the delta in pixels.
    /// </summary>
    [Fact]
    public void FullScreenInput_TakesWhatNoControlAboveTook()
    {
        var f = new Fixture();
        f.Tap(new Vector2(100, 800), moveBy: new Vector2(-54, 10));
        Assert.Empty(f.Clicks);
        Assert.Equal(["down", "up"], f.Input.Events);
        Assert.Equal(-54f, f.Input.DragX);
    }

    /// <summary>
    /// The button's object carries two elements, the Button and an Image, and either can catch a
    /// press. That is why the last two rows also turn off the image's raycastTarget.
    /// </summary>
    public static TheoryData<string, Action<Button>> ButtonsThatStandAside() => new()
    {
        { "object switched off", b => b.GameObject.SetActive(false) },
        { "component disabled and its image not a target", b => { b.Enabled = false; b.GetComponent<Image>()!.raycastTarget = false; } },
        { "raycast target off on every element of the object", b => { b.raycastTarget = false; b.GetComponent<Image>()!.raycastTarget = false; } },
    };

    [Theory]
    [MemberData(nameof(ButtonsThatStandAside))]
    public void Press_FallsThroughToTheInput_WhenTheButtonStandsAside(string why, Action<Button> standAside)
    {
        var f = new Fixture();
        standAside(f.Button);
        // Applies the change before the press, so that Tap does not run against the earlier state.
        f.World.Frame(1f / 60f);
        f.Tap(new Vector2(270, 480));
        Assert.True(f.Clicks.Count == 0, why);
        Assert.Equal(["down", "up"], f.Input.Events);
    }

    /// <summary>
    /// Differs from a button that stands aside: with interactable off it still takes the press, so
    /// the input below must see nothing.
    /// </summary>
    [Fact]
    public void NonInteractableButton_StillBlocksThePress_ButDoesNotClick()
    {
        var f = new Fixture();
        f.Button.interactable = false;
        f.Tap(new Vector2(270, 480));
        Assert.Empty(f.Clicks);
        Assert.Empty(f.Input.Events);
    }

    /// <summary>
    /// The first tap uses the label's default setting and the second makes it a raycast target
    /// right over the button's centre. Both must end in a click, so a label that is hit hands the
    /// press on to the button it sits on.
    /// </summary>
    [Fact]
    public void LabelOnAButton_PassesThePressToTheButton_WhetherOrNotItIsARaycastTarget()
    {
        var f = new Fixture();
        var label = f.World.CreateObject("Caption", f.Button.Transform).AddComponent<Label>();
        label.Text = "RESTART";
        f.World.Frame(1f / 60f);
        f.Tap(new Vector2(270, 480));

        label.raycastTarget = true;
        f.World.Frame(1f / 60f);
        f.Tap(new Vector2(270, 480));

        Assert.Equal(["Restart", "Restart"], f.Clicks);
        Assert.Empty(f.Input.Events);
    }

    /// <summary>
    /// All three taps land on the same pixel, so the order of Clicks tells who was on top each
    /// time. "Later" beats its earlier sibling, still wins over a canvas sorted at -1, and loses
    /// once that canvas is sorted at 5.
    /// </summary>
    [Fact]
    public void OverlappingButtons_LaterSiblingAndHigherCanvasAreOnTop()
    {
        var f = new Fixture();
        var canvas = f.Button.Transform.Parent!;
        var later = UiTestKit.Element<Button>(f.World, canvas, "Later", new(540, 960), new(100, 100));
        later.Clicked.Add(() => f.Clicks.Add("Later"));
        f.World.Frame(1f / 60f);
        f.Tap(new Vector2(270, 480));

        // A canvas made afterwards but sorted below loses to the first one; sorted above, it wins.
        var popup = UiTestKit.AddCanvas(f.World, "Popup", sortOrder: -1);
        var low = UiTestKit.Element<Button>(f.World, popup.Transform, "Low", new(540, 960), new(100, 100));
        low.Clicked.Add(() => f.Clicks.Add("Low"));
        f.World.Frame(1f / 60f);
        f.Tap(new Vector2(270, 480));
        popup.sortOrder = 5;
        f.World.Frame(1f / 60f);
        f.Tap(new Vector2(270, 480));

        Assert.Equal(["Later", "Later", "Low"], f.Clicks);
    }

    /// <summary>
    /// Sends press and release by hand instead of through Tap, because the held state has to be
    /// read between them. Letting go outside must also restore the rectangle exactly, not just skip
    /// the click.
    /// </summary>
    [Fact]
    public void Button_ReleasedOutside_DoesNotClick_AndShrinksOnlyWhileHeld()
    {
        var f = new Fixture();
        var before = f.Button.Rect.ScreenRect;
        f.World.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Down, new Vector2(270, 480)));
        f.World.Frame(1f / 60f);
        Assert.True(f.Button.IsPressed);
        Assert.True(f.Button.Rect.ScreenRect.Width < before.Width);
        Assert.True(f.Button.GetComponent<Image>()!.Tint < 1f);

        f.World.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Up, new Vector2(20, 20)));
        f.World.Frame(1f / 60f);
        Assert.Empty(f.Clicks);
        Assert.Equal(before, f.Button.Rect.ScreenRect);
    }

    /// <summary>
    /// The original's subscriber records "Restart". If the clone had inherited it, tapping both
    /// would record the name twice.
    /// </summary>
    [Fact]
    public void ClonedButton_HasItsOwnSubscribersAndPlace()
    {
        var f = new Fixture();
        var clone = f.World.Instantiate(f.Button.GameObject, f.Button.Transform.Parent).GetComponent<Button>()!;
        var cloneClicks = 0;
        clone.Clicked.Add(() => cloneClicks++);
        // Moves the clone away from the original, so that each tap can reach just one of them. The
        // frame that follows is needed before its ScreenRect is read.
        clone.Rect.anchorMin = clone.Rect.anchorMax = new Vector2(0.5f, 0.1f);
        f.World.Frame(1f / 60f);

        f.Tap(clone.Rect.ScreenRect.Center);
        f.Tap(f.Button.Rect.ScreenRect.Center);

        Assert.Equal(1, cloneClicks);
        Assert.Equal(["Restart"], f.Clicks);
    }

    private sealed class LevelProbe : Component
    {
        public int Restarts;

        public void Restart() => Restarts++;
    }

    /// <summary>
    /// The call is bound by text, as component type and method name, and is looked up on the target
    /// object, which here is not the button's own object.
    /// </summary>
    [Fact]
    public void Button_RunsItsBoundCall()
    {
        var f = new Fixture();
        var hub = f.World.CreateObject("LevelInfo").AddComponent<LevelProbe>();
        f.Button.onClick.calls.Add(new EventCall { target = hub.GameObject, method = "LevelProbe.Restart" });
        f.Tap(new Vector2(270, 480));
        Assert.Equal(1, hub.Restarts);
    }
}
