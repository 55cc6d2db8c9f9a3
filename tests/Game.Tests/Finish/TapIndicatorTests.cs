/*
 * Tests TapIndicator alone in a small built scene, with touches raised straight on
 * GameInput.TouchScreen and time advanced by the fixture. Open builds the gauge, the test then
 * runs frames until the show delay is over, and only from there do taps raise the bar while it
 * drains. The expected numbers rest on two rates that the cases bear out: a tap adds 0.2 and the
 * bar loses 1 per second. Several tests also read the signal's listener count, to see that the
 * indicator lets go of it when it hides or is destroyed.
 */
using CustomInput;
using Game.UI.Finish;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Game.Tests.Finish;

public class TapIndicatorTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Holds what the scene callback creates, so that a test can reach the parts after Open
    /// returns.
    /// </summary>
    private sealed class Gauge
    {
        public GameFixture Game = null!;
        public TapIndicator Indicator = null!;
        public GameObject Visual = null!;
        public Image Bar = null!;
    }

    /// <summary>A finish screen switched on at once, holding the gauge with the given authored fill and timings.</summary>
    private static Gauge Open(float fill = 0f, float showDelay = 0.3f, float effectLength = 2f)
    {
        var g = new Gauge { Game = new GameFixture() };
        g.Game.WithScenes(("L", (w, _) =>
        {
            // Starts inactive, so an active visual later proves that the indicator switched it on.
            g.Visual = Build.Object(w, "Gauge", active: false);
            Build.Object(w, "Bar", components: o =>
            {
                g.Bar = o.AddComponent<Image>();
                g.Bar.fillMethod = FillMethod.Horizontal;
                g.Bar.fillAmount = fill;
            });
            Build.Object(w, "FinishScreen", components: o =>
            {
                g.Indicator = o.AddComponent<TapIndicator>();
                g.Indicator._UIObject = g.Visual;
                g.Indicator._indicator = g.Bar;
                g.Indicator._showDelay = showDelay;
                g.Indicator._effectLength = effectLength;
            });
        }
        ));
        return g;
    }

    /// <summary>
    /// Raises press and release pairs with no frame between them, so the whole count falls into the
    /// next frame.
    /// </summary>
    private static void Taps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            GameInput.TouchScreen.Raise(true);
            GameInput.TouchScreen.Raise(false);
        }
    }

    [Fact]
    public void TapsDuringTheDelay_AreNotCounted_AndTheGaugeShowsAfterIt()
    {
        var g = Open();
        g.Game.Frames();
        Taps(3);
        // 0.25 s stays short of the default 0.3 s delay; the further 0.1 s below passes it.
        g.Game.Seconds(0.25f);
        Assert.False(g.Visual.ActiveSelf);
        Assert.Equal(0f, g.Indicator.Value);

        g.Game.Seconds(0.1f);
        Assert.True(g.Visual.ActiveSelf);
        Assert.True(g.Indicator.Counter!.Started);
        Assert.Equal(0f, g.Indicator.Value);
    }

    [Theory]
    // Five taps in a frame on an empty bar: full after the rise, then that frame's drain.
    [InlineData(0f, 5, 1f - Frame)]
    // Ten taps overshoot: cut to 1 before the drain, not 2 - drain.
    [InlineData(0f, 10, 1f - Frame)]
    [InlineData(0.5f, 2, 0.9f - Frame)]
    public void TapsInOneFrame_RaiseTheBarClampedToFull_BeforeThatFramesDrain(float fill, int taps, float expected)
    {
        // For a fill of 0.5 and two taps: 0.5 + 2 × 0.2 = 0.9, less one frame's drain of 1/60,
        // gives about 0.8833.
        var g = Open(fill, showDelay: 0f);
        // The frame that shows the gauge drains nothing; the taps land in the one after it.
        for (var i = 0; i < 5 && !g.Visual.ActiveSelf; i++)
        {
            g.Game.Frames();
        }

        Assert.Equal(fill, g.Indicator.Value);
        Taps(taps);
        g.Game.Frames();
        Assert.Equal(expected, g.Indicator.Value, 4);
    }

    [Fact]
    public void WithoutTaps_TheBarDrainsAtTheCoolSpeed_StaysAtZero_AndHidesAfterTheEffectLength()
    {
        var g = Open(fill: 0.5f, showDelay: 0f);
        g.Game.Frames(1);
        g.Game.Frames(15);
        // Sixteen frames have run; the range allows 14 to 16 of them to drain, about 0.233 to
        // 0.267, as showing the gauge takes up a frame or so.
        Assert.InRange(g.Indicator.Value, 0.5f - 16 * Frame - 0.001f, 0.5f - 14 * Frame + 0.001f);
        g.Game.Seconds(1f);
        Assert.Equal(0f, g.Indicator.Value);
        Assert.True(g.Visual.ActiveSelf);

        // About 1.27 s have passed so far, so this step goes beyond the 2 s effect length.
        g.Game.Seconds(1.1f);
        Assert.False(g.Visual.ActiveSelf);
        Assert.False(g.Indicator.Counter!.Started);
        Assert.Equal(0, GameInput.TouchScreen.Count);

        // Shown once in the component's life: taps later never move the bar.
        Taps(4);
        g.Game.Frames(2);
        Assert.Equal(0f, g.Indicator.Value);
    }

    [Fact]
    public void EffectLengthZero_ShowsAndHidesInOneStep_AndLeavesTheBarAlone()
    {
        var g = Open(fill: 0.4f, showDelay: 0f, effectLength: 0f);
        g.Game.Frames();
        g.Game.Frames(3);
        Assert.False(g.Visual.ActiveSelf);
        Assert.False(g.Indicator.Counter!.Started);
        Assert.Equal(0, GameInput.TouchScreen.Count);
        // The authored 0.4 must survive, since showing and hiding in one step leaves no frame to
        // drain it.
        Assert.Equal(0.4f, g.Indicator.Value);
    }

    [Fact]
    public void TimeScaleZero_HoldsTheGauge_UntilTimeRunsAgain()
    {
        var g = Open(fill: 0.8f, showDelay: 0f);
        g.Game.Frames(2);
        var held = g.Indicator.Value;
        g.Game.World.Time.TimeScale = 0f;
        // Three seconds exceed the 2 s effect length, so a gauge that ran on unscaled time would
        // drain and hide here.
        g.Game.Seconds(3f);
        Assert.Equal(held, g.Indicator.Value);
        Assert.True(g.Visual.ActiveSelf);
        g.Game.World.Time.TimeScale = 1f;
        g.Game.Seconds(2.1f);
        Assert.False(g.Visual.ActiveSelf);
    }

    [Fact]
    public void Destroying_TheShownGauge_LetsGoOfTheTouchSignal()
    {
        var g = Open(showDelay: 0f);
        g.Game.Frames(2);
        // Shows that the gauge was listening, without which the zero at the end would prove
        // nothing.
        Assert.Equal(1, GameInput.TouchScreen.Count);
        g.Game.World.Destroy(g.Indicator.GameObject);
        g.Game.Frames();
        Assert.Equal(0, GameInput.TouchScreen.Count);
    }
}
