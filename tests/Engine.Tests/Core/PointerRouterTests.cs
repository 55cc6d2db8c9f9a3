/*
 * Drives the pointer router with queued input and checks which element hears it. Area and Tally
 * register themselves as hit areas while enabled, and Send queues an event that is delivered when
 * the world runs a frame. The tests cover which of two overlapping elements takes a press, how
 * that element keeps the drags and the release, and when a click follows. Two more require that
 * dragging and tapping allocate nothing once warmed up.
 */
using System.Numerics;

namespace RibbonRoll.Engine.Tests.Core;

public class PointerRouterTests
{
    private sealed class Area : Component, IPointerHitArea, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerClickHandler
    {
        public Vector2 Min;
        public Vector2 Max;
        public long Order;
        public bool TakesDown = true;
        public readonly List<string> Heard = new();
        public float Dragged;

        public long HitOrder => Order;

        /// <summary>
        /// All four edges count as inside. Touching areas would therefore both be hit on a shared
        /// edge, and HitOrder would have to decide.
        /// </summary>
        public bool HitTest(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Max.X && p.Y <= Max.Y;

        public void OnPointerDown(PointerEventData data) => Heard.Add("down");

        public void OnPointerUp(PointerEventData data) => Heard.Add("up");

        /// <summary>
        /// Sums horizontal movement only, so the total equals the last x minus the x of the press.
        /// </summary>
        public void OnDrag(PointerEventData data) => Dragged += data.Delta.X;

        public void OnPointerClick(PointerEventData data) => Heard.Add("click");

        /// <summary>
        /// Registration follows the enabled state, which is why switching off the button's object
        /// is enough to let a press through to the area behind it.
        /// </summary>
        protected internal override void OnEnable() => World.Pointers.Register(this);

        protected internal override void OnDisable() => World.Pointers.Unregister(this);
    }

    /// <summary>
    /// Back covers 0 to 1000 on both axes with order 0, and Button covers 100 to 200 with order 1.
    /// A press at 150, 150 hits both, and the higher order wins.
    /// </summary>
    private static (World World, Area Back, Area Button) Make()
    {
        var (world, _) = TestWorld.WithScene((_, _) => { });
        Area Add(string name, Vector2 min, Vector2 max, long order)
        {
            var obj = world.CreateObject(name);
            // Keeps the batch open until bounds and order are set, so the area is not enabled and
            // registered with default values.
            using var batch = world.BeginCreation();
            var area = obj.AddComponent<Area>();
            (area.Min, area.Max, area.Order) = (min, max, order);
            return area;
        }

        var back = Add("Back", Vector2.Zero, new Vector2(1000, 1000), 0);
        var button = Add("Button", new Vector2(100, 100), new Vector2(200, 200), 1);
        return (world, back, button);
    }

    private static void Send(World world, PointerEventKind kind, float x, float y, bool backmost = false) =>
        world.Pointers.Enqueue(new PointerInputEvent(kind, new Vector2(x, y), 0, backmost));

    [Fact]
    public void TopmostElementTakesThePress_AndKeepsItsDragsAndRelease()
    {
        var (world, back, button) = Make();
        Send(world, PointerEventKind.Down, 150, 150);
        Send(world, PointerEventKind.Move, 400, 150);
        Send(world, PointerEventKind.Up, 400, 150);
        world.Frame(1f / 60f);
        Assert.Equal(["down", "up"], button.Heard);
        // The pointer leaves the button at x = 200, but the button took the press and gets the
        // whole 400 - 150 = 250. The release lies over Back, so nobody hears a click.
        Assert.Equal(250f, button.Dragged);
        Assert.Empty(back.Heard);

        // Released over the same element: a click.
        Send(world, PointerEventKind.Down, 150, 150);
        Send(world, PointerEventKind.Up, 160, 150);
        world.Frame(1f / 60f);
        Assert.Equal(["down", "up", "down", "up", "click"], button.Heard);
    }

    [Fact]
    public void SwitchedOffElement_LetsThePressThrough_AndKeyTapsGoToTheBackmost()
    {
        var (world, back, button) = Make();
        button.GameObject.SetActive(false);
        Send(world, PointerEventKind.Down, 150, 150);
        Send(world, PointerEventKind.Up, 150, 150);
        world.Frame(1f / 60f);
        Assert.Equal(["down", "up", "click"], back.Heard);

        button.GameObject.SetActive(true);
        back.Heard.Clear();
        // Both events carry the flag, so they pass over the button although it is on again and in
        // front. Back hears down and up, but no click.
        Send(world, PointerEventKind.Down, 150, 150, backmost: true);
        Send(world, PointerEventKind.Up, 150, 150, backmost: true);
        world.Frame(1f / 60f);
        Assert.Equal(["down", "up"], back.Heard);
        Assert.Empty(button.Heard);
    }

    [Fact]
    public void Dragging_AllocatesNothingPerFrame()
    {
        var (world, back, _) = Make();
        Send(world, PointerEventKind.Down, 500, 500);
        world.Frame(1f / 60f);
        // Warm-up drags, ending at x = 529. The measured steps go on from 530, so the pointer
        // keeps moving one unit a frame.
        for (var i = 0; i < 30; i++)
        {
            Send(world, PointerEventKind.Move, 500 + i, 500);
            world.Frame(1f / 60f);
        }

        Assert.Equal(0, Allocations.InSteadySteps(120, i =>
        {
            Send(world, PointerEventKind.Move, 530 + i, 500);
            world.Frame(1f / 60f);
        }));
        // The last measured step has i = 119 and x = 649, which is 149 from the press at 500.
        Assert.Equal(149f, back.Dragged);
    }

    /// <summary>
    /// Hit everywhere and listening only for down and up. It has no drag or click handler of its
    /// own.
    /// </summary>
    private sealed class Tally : Component, IPointerHitArea, IPointerDownHandler, IPointerUpHandler
    {
        public int Downs;

        public long HitOrder => 0;

        public bool HitTest(Vector2 p) => true;

        public void OnPointerDown(PointerEventData data) => Downs++;

        public void OnPointerUp(PointerEventData data)
        {
        }

        protected internal override void OnEnable() => World.Pointers.Register(this);

        protected internal override void OnDisable() => World.Pointers.Unregister(this);
    }

    [Fact]
    public void Presses_AllocateNothing_WhileFindingTheirHandlersUpTheHierarchy()
    {
        var (world, _) = TestWorld.WithScene((_, _) => { });
        var root = world.CreateObject("Screen");
        var panel = world.CreateObject("Panel", root.Transform);
        // Two levels deep, with no handlers added to Panel or Screen, so a search for a handler
        // that Tally lacks has ancestors to walk.
        var element = world.CreateObject("Element", panel.Transform);
        Tally tally;
        using (world.BeginCreation())
        {
            tally = element.AddComponent<Tally>();
        }

        // Down and up go in separate frames, so a tap takes two frames and the press is held
        // across a frame boundary.
        void Taps(int count)
        {
            for (var i = 0; i < count; i++)
            {
                Send(world, PointerEventKind.Down, 10, 10);
                world.Frame(1f / 60f);
                Send(world, PointerEventKind.Up, 10, 10);
                world.Frame(1f / 60f);
            }
        }

        Taps(5);
        Assert.Equal(0, Allocations.InSteadySteps(20, _ => Taps(1)));
        // Five warm-up taps and 20 measured ones. The count proves that the measured presses
        // really reached the element.
        Assert.Equal(25, tally.Downs);
    }
}

