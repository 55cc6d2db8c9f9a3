/*
 * Checks how pointer notifications become steering and touch events, and how TapCounter counts
 * them. WithInput builds a scene with one input element; tests subscribe to the static events of
 * GameInput, send pointer notifications through the fixture and compare what the listeners
 * received.
 */
using CustomInput;
using RibbonRoll.Engine;

namespace RibbonRoll.Game.Tests;

public class InputTests
{
    private static (GameFixture Game, GameObject Input) WithInput()
    {
        var game = new GameFixture();
        GameObject? input = null;
        game.WithScenes(("L", (w, _) => input = Build.Object(w, "Input", components: o =>
        {
            o.AddComponent<TestHitArea>();
            o.AddComponent<GameInput>();
        })));
        game.Frames();
        return (game, input!);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(540)]
    public void Drags_AddUpToTheMovementInScreenWidths_HoweverManyNotificationsThereAre(int steps)
    {
        var (game, _) = WithInput();
        var total = 0f;
        GameInput.HorisontalPlayerInput.Add(v => total += v);
        game.Pointer(PointerEventKind.Down, 800, 900);
        for (var i = 1; i <= steps; i++)
        {
            // The finger goes from 800 to 260 in equal steps, 540 pixels to the left, which is the
            // expected -0.5 on a screen 1080 wide. The rising y must add nothing.
            game.Pointer(PointerEventKind.Move, 800 - 540f * i / steps, 900 + i);
        }

        // The finger lifts where the last move ended, so the lift itself adds no movement.
        game.Pointer(PointerEventKind.Up, 260, 900 + steps);
        game.Frames();
        Assert.Equal(-0.5f, total, 4);
    }

    [Fact]
    public void Drag_OnAScreenWithNoWidth_SteersNothing()
    {
        var (game, _) = WithInput();
        var values = new List<float>();
        GameInput.HorisontalPlayerInput.Add(values.Add);
        // Dividing the 40 pixels by a width of zero would send infinity to the listeners; no value
        // may be sent at all.
        game.World.ScreenSize = new System.Numerics.Vector2(0, 0);
        game.Pointer(PointerEventKind.Down, 10, 10);
        game.Pointer(PointerEventKind.Move, 50, 10);
        game.Frames();
        Assert.Empty(values);
    }

    [Fact]
    public void Touch_FollowsTheLastNotification_NotTheNumberOfFingers()
    {
        var (game, _) = WithInput();
        var seen = new List<bool>();
        GameInput.TouchScreen.Add(seen.Add);
        game.Pointer(PointerEventKind.Down, 100, 100, id: 0);
        game.Pointer(PointerEventKind.Down, 300, 100, id: 1);
        game.Pointer(PointerEventKind.Up, 300, 100, id: 1);
        game.Frames();
        // The first finger is still down when the second lifts, yet the last notification was an
        // up, so the touch ends.
        Assert.Equal([true, true, false], seen);
        Assert.False(GameInput.Touch);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SwitchingTheElementOff_DeliversATouchUp(bool fingerDown)
    {
        var (game, input) = WithInput();
        if (fingerDown)
        {
            game.Pointer(PointerEventKind.Down, 100, 100);
            game.Frames();
            Assert.True(GameInput.Touch);
        }

        var seen = new List<bool>();
        // Subscribing after the press leaves only what the switch-off delivers, and this comes at
        // once, with no frame in between. A touch up is sent even if no finger was down.
        GameInput.TouchScreen.Add(seen.Add);
        input.SetActive(false);
        Assert.Equal([false], seen);
        Assert.False(GameInput.Touch);
    }

    [Fact]
    public void TapCounter_CountsTouchDownsOnlyWhileStarted_AndNeverResets()
    {
        var (game, _) = WithInput();
        using var counter = new TapCounter();
        // Stopping and disposing a counter that was never started must do no harm and must not
        // prevent a later start.
        counter.Stop();
        counter.Dispose();
        counter.Start();
        // A second start may not subscribe twice, or the ten taps would count as twenty.
        counter.Start();
        for (var i = 0; i < 10; i++)
        {
            game.Tap();
        }

        Assert.Equal(10, counter.Value);
        counter.Stop();
        game.Tap();
        Assert.Equal(10, counter.Value);
        counter.Start();
        game.Tap();
        // The tap made while stopped is lost, and counting goes on from 10 instead of from 0.
        Assert.Equal(11, counter.Value);
        Assert.True(counter.Started);
    }

    [Fact]
    public void TapCounter_DisposeUnsubscribesButKeepsStarted()
    {
        var (game, _) = WithInput();
        var counter = new TapCounter();
        counter.Start();
        counter.Dispose();
        game.Tap();
        Assert.Equal(0, counter.Value);
        Assert.True(counter.Started);
        // Dispose removes the listener from the static event, although Started still reads true
        // afterwards.
        Assert.Equal(0, GameInput.TouchScreen.Count);
    }
}
