/*
 * Follows coin icons from the pick-up to the payment and back into their pool, on the canvas that
 * CoinEffectRig builds. A pick-up, by a runner touching a coin or by a direct LevelInfo.CointGain
 * call, takes an icon from the pool and places it where the camera sees the coin. The icon's clip
 * pays one coin at 0.6 s and ends at 0.8 s, after which the icon is hidden for reuse. Frame counts
 * in the tests rest on those two times at 60 frames per second.
 */
using System.Numerics;
using Game;
using Game.UI.Effects;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;
using Shared;

namespace RibbonRoll.Game.Tests.Pickups;

public class CoinEffectTests
{
    private static UiRect Rect(AnimatedCoin icon) => icon.GetComponent<UiRect>()!;

    [Fact]
    public void Coin_FliesOneIconFromWhereItWasSeen_AndPaysWhenTheIconArrives_NotAtTheTouch()
    {
        // Filled in by the callback, which runs while Make loads the scene, so it is set by the
        // time Make returns.
        GameObject runner = null!;
        var rig = CoinEffectRig.Make(more: w =>
        {
            CoinEffectRig.Coin(w, "Coin", new Vector3(0, 0, 10));
            runner = CoinEffectRig.Runner(w, Vector3.Zero);
        });
        Assert.Equal(10, rig.Pool.Count);
        Assert.Equal(10, rig.Icons(topLevel: false).Count);
        Assert.Empty(rig.Flying());

        runner.Transform.Position = new Vector3(0, 0, 10);
        rig.Game.Frames();

        var icon = Assert.Single(rig.Flying());
        // The coin stands at height 0 with its effect point 1 above it, so the icon starts from
        // (0, 1, 10). Only the lower anchor moves; the upper anchor and the offset stay as the
        // template has them.
        var seen = rig.Camera.WorldToViewportPoint(new Vector3(0, 1, 10));
        Assert.Equal(new Vector2(seen.X, seen.Y), Rect(icon).anchorMin);
        Assert.Equal(Vector2.One, Rect(icon).anchorMax);
        Assert.Equal(new Vector2(-100, -100), Rect(icon).offsetMax);
        Assert.Equal(0, Money.Value);

        // The clip starts in the touch frame and reaches its money event 0.6 s (36 frames) later.
        rig.Game.Frames(34);
        Assert.Equal(0, Money.Value);
        rig.Game.Frames(4);
        Assert.Equal(1, Money.Value);

        // Back in the pool one frame after the 0.8 s clip has ended.
        rig.Game.Frames(47 - 38);
        // 47 frames after the touch frame the 48-frame clip is still playing; at 50 the icon is
        // back.
        Assert.True(icon.GameObject.ActiveSelf);
        rig.Game.Frames(3);
        Assert.False(icon.GameObject.ActiveSelf);
        Assert.Equal(10, rig.Pool.HiddenCount);
        Assert.Equal(1, Money.Value);
    }

    [Fact]
    public void TwelveCoinsInOneFlight_CloneTwoIconsAtTheTopLevel_AndThePoolKeepsTwelve()
    {
        var rig = CoinEffectRig.Make(pullSize: 10);

        for (var i = 0; i < 12; i++)
        {
            // All twelve are asked for before any can land, so the ten pooled icons run out and
            // two more are cloned.
            LevelInfo.CointGain(new Vector3(0, 1, 10 + i));
        }

        rig.Game.Frames();
        Assert.Equal(12, rig.Flying().Count);
        Assert.Equal(2, rig.Icons(topLevel: true).Count);
        Assert.Equal(10, rig.Icons(topLevel: false).Count);

        rig.Game.Seconds(1f);
        Assert.Empty(rig.Flying());
        Assert.Equal(12, rig.Pool.Count);
        Assert.Equal(12, rig.Pool.HiddenCount);
        Assert.Equal(12, Money.Value);
    }

    [Fact]
    public void Pool_HandsOutTheIconThatLandedLast_AndClonesNothingWhileOneWaits()
    {
        var rig = CoinEffectRig.Make(pullSize: 2);

        LevelInfo.CointGain(new Vector3(0, 1, 10));
        rig.Game.Frames(10);
        LevelInfo.CointGain(new Vector3(0, 1, 12));
        rig.Game.Frames();
        // The start anchor tells the icons apart: the camera looks down at the track, so z 10 and
        // z 12 appear at different heights. Exact equality holds because Anchor repeats the same
        // projection.
        var first = rig.Flying().Single(i => Rect(i).anchorMin == Anchor(rig, 10));
        var second = rig.Flying().Single(i => !ReferenceEquals(i, first));
        rig.Game.Seconds(1f);

        LevelInfo.CointGain(new Vector3(0, 1, 14));
        rig.Game.Frames();
        // The second icon took off ten frames later and so landed last. Getting it back shows that
        // the pool works as a stack.
        Assert.Same(second, Assert.Single(rig.Flying()));
        Assert.Equal(2, rig.Pool.Count);
    }

    private static Vector2 Anchor(CoinEffectRig rig, float z)
    {
        var seen = rig.Camera.WorldToViewportPoint(new Vector3(0, 1, z));
        return new Vector2(seen.X, seen.Y);
    }

    /// <summary>
    /// At the cap a coin still flies but adds nothing. In the second row 50 coins outnumber the
    /// pool of 10, and only 9 of them fit under the cap.
    /// </summary>
    [Theory]
    [InlineData(9999, 1, 9999)]
    [InlineData(9990, 50, 9999)]
    [InlineData(40, 3, 43)]
    public void CoinsInFlight_PayOneEach_UpToTheCap(int stored, int coins, int balance)
    {
        var rig = CoinEffectRig.Make(pullSize: 10);
        // Nothing has read the wallet yet, so its first read picks up this balance.
        rig.Game.Store.SetInt("Gold", stored);

        for (var i = 0; i < coins; i++)
        {
            LevelInfo.CointGain(new Vector3(0, 1, 10));
        }

        rig.Game.Frames();
        Assert.Equal(coins, rig.Flying().Count);
        rig.Game.Seconds(1f);
        Assert.Equal(balance, Money.Value);
        Assert.Equal(balance, rig.Game.Store.GetInt("Gold", 0));
    }

    [Fact]
    public void FrozenTime_HoldsFlightsMoneyAndReturns()
    {
        var rig = CoinEffectRig.Make();
        LevelInfo.CointGain(new Vector3(0, 1, 10));
        rig.Game.Frames();

        // A stopped clock must pause a flight, not cancel it: the same icon goes on and pays once
        // time runs again.
        rig.Game.World.Time.TimeScale = 0f;
        rig.Game.Seconds(3f);
        Assert.Equal(0, Money.Value);
        Assert.Single(rig.Flying());

        rig.Game.World.Time.TimeScale = 1f;
        rig.Game.Seconds(1f);
        Assert.Equal(1, Money.Value);
        Assert.Empty(rig.Flying());
    }

    [Fact]
    public void Flights_AllocateNothingPerFrame_OnceEveryIconHasFlown()
    {
        var rig = CoinEffectRig.Make(pullSize: 10);
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < 10; i++)
            {
                LevelInfo.CointGain(new Vector3(i - 5, 1, 10 + i));
            }

            rig.Game.Frames(2);
            // The first round lands completely, so every icon has flown once. The second is left
            // in the air to be measured.
            if (round == 0)
            {
                rig.Game.Seconds(1f);
            }
        }

        // Measured between the pick-ups and the money events (the wallet writes the store when it pays).
        var allocated = Allocations.InSteadySteps(25, _ => rig.Game.Frames());

        Assert.Equal(10, rig.Flying().Count);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Pool_IgnoresAnIconReturnedTwice()
    {
        var rig = CoinEffectRig.Make(pullSize: 1);
        var icon = rig.Pool.GetOne()!;
        rig.Pool.Return(icon);
        rig.Pool.Return(icon);

        // Had the second return been accepted, the pool would hold the icon twice and hand it to
        // two flights at once. Instead the next request makes a new one, and the count becomes 2.
        Assert.Same(icon, rig.Pool.GetOne());
        Assert.NotSame(icon, rig.Pool.GetOne());
        Assert.Equal(2, rig.Pool.Count);
    }
}
