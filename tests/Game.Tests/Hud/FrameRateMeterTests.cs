/*
 * Feeds the frame rate meter frames of chosen lengths and reads back its figures and the line it
 * draws. It measures the length handed to World.Frame, not the clock, which makes the results
 * repeatable. Only the two tests about the slow-down use a Stopwatch, because that delay takes
 * real time. Make builds a world with one meter in it, and the tests step it through Rig.Frame.
 */
using System.Diagnostics;
using RibbonRoll.Engine.UI;
using Testing;

namespace RibbonRoll.Game.Tests.Hud;

public class FrameRateMeterTests
{
    private sealed class Rig
    {
        public GameFixture Game = null!;
        public FPS Meter = null!;

        public IReadOnlyList<OverlayBox> Boxes => UiSystem.For(Game.World).Overlay.Boxes;

        public void Frame(float seconds) => Game.World.Frame(seconds);
    }

    private static Rig Make(bool enabled = true, int delay = 0, int targetFrameRate = 60)
    {
        var r = new Rig { Game = new GameFixture() };
        // Meter is filled in by this scene builder, so it stays null until scene L is built.
        r.Game.WithScenes(("L", (w, _) => Build.Object(w, "Meter", components: o =>
        {
            r.Meter = o.AddComponent<FPS>();
            r.Meter._enabledFPS = enabled;
            r.Meter._simulateDelay = delay;
            r.Meter._targetFrameRate = targetFrameRate;
        })));
        return r;
    }

    [Fact]
    public void Meter_ShowsAnEmptyLine_UntilItsFirstReport()
    {
        var r = Make();
        // A tenth of a second is short of the one-second window, so no report is due.
        r.Frame(0.1f);
        var box = Assert.Single(r.Boxes);
        Assert.Equal("", box.Label);
        Assert.True(box.Rect.Width >= 200f);
        Assert.Equal(Overlay.Margin, box.Rect.X);
        Assert.Equal(Overlay.Margin, box.Rect.Y);
    }

    [Fact]
    public void Meter_AtASteadySixtyFrames_ShowsSixtyAndSixteenPointSeven()
    {
        var r = Make();
        // Frames of exactly 1/64 s add up exactly, so each whole second holds 64 frames and none is split.
        for (var i = 0; i < 64 * 3 + 1; i++)
        {
            r.Frame(1f / 64f);
        }

        // 1/64 s is 15.625 ms, shown as 15.6.
        Assert.Equal("fps:64.0 frame:15.6 [15.6, 15.6]", r.Meter.showString);
        Assert.Equal(64f, r.Meter.Value);

        var sixty = Make();
        for (var i = 0; i < 180; i++)
        {
            sixty.Frame(1f / 60f);
        }

        // 1/60 has no exact float value, so the text is checked only up to the start of the
        // shortest frame.
        Assert.StartsWith("fps:60.0 frame:16.7 [16.", sixty.Meter.showString);
    }

    [Fact]
    public void Meter_ReportsTheShortestAndLongestFrameOfItsWindow()
    {
        var r = Make();
        // First second: steady. Second second: frames of 10 ms and 30 ms taking turns, 50 of them in all.
        for (var i = 0; i < 64; i++)
        {
            r.Frame(1f / 64f);
        }

        for (var i = 0; i < 50; i++)
        {
            r.Frame(i % 2 == 0 ? 0.01f : 0.03f);
        }

        // The fifty frames add up to 25 * 10 ms + 25 * 30 ms = 1 s, and this short frame takes the
        // time past it, which brings the report. It counts towards the next window, so the
        // shortest frame stays 10 ms.
        r.Frame(0.001f);
        Assert.Equal(50f, r.Meter.fps);
        Assert.Equal(0.02f, r.Meter.avarage, 5);
        Assert.Equal(0.01f, r.Meter.min, 4);
        Assert.Equal(0.03f, r.Meter.max, 4);
        Assert.Equal("fps:50.0 frame:20.0 [10.0, 30.0]", r.Meter.showString);
    }

    [Fact]
    public void FirstReport_AfterALongFirstFrame_CountsNoFrames_AndTheShortestFrameIsZero()
    {
        var r = Make();
        r.Frame(1.5f);
        Assert.Equal(0f, r.Meter.fps);
        Assert.Equal(0f, r.Meter.min);
        // The frame that closes a window is not counted in it, so the count is 0. Dividing by it
        // as a float gives Infinity and does not throw.
        Assert.Equal("fps:0.0 frame:Infinity [0.0, 0.0]", r.Meter.showString);
    }

    [Fact]
    public void AFrameOfSeveralSeconds_MakesOneReport()
    {
        var r = Make();
        for (var i = 0; i < 32; i++)
        {
            r.Frame(1f / 64f);
        }

        r.Frame(3.25f);
        Assert.Equal(32f, r.Meter.fps);
        r.Frame(1f / 64f);
        Assert.Equal(32f, r.Meter.fps); // still inside the window that the long frame opened
        // The long frame and the one after it; the 32 short ones went into the report.
        Assert.Equal(2, r.Meter.localFPS);
    }

    [Fact]
    public void SwitchedOff_DrawsAndMeasuresNothing_ButStillSetsTheTargetFrameRate()
    {
        var r = Make(enabled: false, delay: 200, targetFrameRate: 30);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 90; i++)
        {
            r.Frame(1f / 60f);
        }

        // With the delay at work, 90 frames of 200 ms would take 18 s, so one second separates the
        // two cases even on a slow machine.
        Assert.True(clock.ElapsedMilliseconds < 1000, $"{clock.ElapsedMilliseconds} ms");
        Assert.Empty(r.Boxes);
        Assert.Equal(0, r.Meter.localFPS);
        Assert.Equal(30, r.Game.World.TargetFrameRate);
    }

    [Fact]
    public void SlowDown_MakesEveryFrameThatMuchLonger()
    {
        var r = Make(delay: 20);
        // Run before the clock starts, so that first-frame work cannot make up the time asked for
        // below.
        r.Frame(1f / 60f);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 10; i++)
        {
            r.Frame(1f / 60f);
        }

        // Ten frames of 20 ms. Only a lower bound is checked, since a wait may last longer than
        // asked.
        Assert.True(clock.ElapsedMilliseconds >= 200, $"{clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void Meter_AllocatesNothing_BetweenReports()
    {
        var r = Make();
        // Seventy frames get past the first report, near frame 64, and 40 more reach frame 110,
        // short of the next one near 128. A report formats a new string, which allocates, so
        // counts that reach one would break the test.
        for (var i = 0; i < 70; i++)
        {
            r.Frame(1f / 64f);
        }

        Assert.Equal(0, Allocations.InSteadySteps(40, _ => r.Frame(1f / 64f)));
    }
}
