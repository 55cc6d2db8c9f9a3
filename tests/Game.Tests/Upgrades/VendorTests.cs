/*
 * Tests the three vendors without any panel: prices, texts, progress, purchases and the limits of
 * their arithmetic. VendorRig sets the maximum level and store key while the vendor is being
 * created, and the vendor takes its level from the fixture's store, so levels and gold have to be
 * stored beforehand. Purchases are checked in Money, in the store and in the log.
 */
using Game;
using Game.Upgrade;
using RibbonRoll.Engine;

namespace RibbonRoll.Game.Tests.Upgrades;

public class VendorTests
{
    /// <summary>
    /// The speed and score prices fit level² + 21 x level + 100, so level 5 costs 25 + 105 + 100 =
    /// 230. The bonus prices fit 10 x level² + 40 x level + 100, so level 3 costs 90 + 120 + 100 =
    /// 310.
    /// </summary>
    [Theory]
    // vendor, level, price of the next level
    [InlineData("speed", 0, 100)]
    [InlineData("speed", 1, 122)]
    [InlineData("speed", 5, 230)]
    [InlineData("speed", 19, 860)]
    [InlineData("score", 2, 146)]
    [InlineData("score", 4, 200)]
    [InlineData("bonus", 0, 100)]
    [InlineData("bonus", 1, 150)]
    [InlineData("bonus", 3, 310)]
    [InlineData("bonus", 5, 550)]
    [InlineData("bonus", 19, 4470)]
    public void BoostUpCost_FollowsTheVendorsCurve(string kind, int level, int price)
    {
        var vendor = VendorRig.Create(kind, new GameFixture(), stored: level);
        Assert.Equal(level, vendor.Level);
        Assert.Equal(price, vendor.BoostUpCost);
        // The panel gets its price through this call, so both ways of asking must agree.
        Assert.Equal(price, vendor.GetUpgrafeInfo().BoostCost);
    }

    /// <summary>
    /// For speed and bonus the progress is a share of the track, from 0 to 1. For score it is the
    /// current multiplier, from 1 to 3: at level 19 it is 2.9 while the text already offers 3.0.
    /// </summary>
    [Theory]
    // vendor, stored level (null: fresh install), text, progress figure
    [InlineData("speed", null, "Level <size=50>1</size>", 0f)]
    [InlineData("score", null, "X <size=50>1.1</size>", 1f)]
    [InlineData("bonus", null, "<size=50>1</size> / HOUR", 0f)]
    [InlineData("speed", 20, "Level <size=50>21</size>", 1f)]
    [InlineData("bonus", 20, "<size=50>21</size> / HOUR", 1f)]
    [InlineData("score", 19, "X <size=50>3.0</size>", 2.9f)]
    [InlineData("score", 20, "X <size=50>3.0</size>", 3f)]
    public void GetUpgrafeInfo_DescribesTheNextLevel_InTheEnUsFormat(string kind, int? stored, string text, float progress)
    {
        var vendor = VendorRig.Create(kind, new GameFixture(), stored);
        var info = vendor.GetUpgrafeInfo();
        Assert.Equal(text, info.InfoText);
        // One above the stored level even on a full track, so level 20 gives 21 against a maximum
        // of 20.
        Assert.Equal((stored ?? 0) + 1, info.BoostLevel);
        Assert.Equal(20, info.MaxLevel);
        Assert.Equal(progress, info.BoostProgress, 4);
    }

    /// <summary>
    /// With two levels, the first one adds half the distance to the top: 1 + 0.92 / 2 = 1.46 shows
    /// as 1.5, and 1 + 0.88 / 2 = 1.44 shows as 1.4.
    /// </summary>
    [Theory]
    // top multiplier (start 1, top level 2, level 0 shows level 1's multiplier), text
    [InlineData(1.92f, "X <size=50>1.5</size>")] // 1.46
    [InlineData(1.88f, "X <size=50>1.4</size>")] // 1.44
    public void ScoreVendor_RoundsTheMultiplierToOneDecimal(float top, string text)
    {
        var vendor = VendorRig.Create<ScoreVendor>(new GameFixture(), maxLevel: 2, settings: v => v._maxXBoost = top);
        Assert.Equal(text, vendor.GetUpgrafeInfo().InfoText);
    }

    [Fact]
    public void TryUpBoost_WithExactlyThePrice_EmptiesTheWallet_AndStoresTheNextLevel()
    {
        var game = new GameFixture();
        game.Store.SetInt("Gold", 122);
        var vendor = VendorRig.Create<SpeedVendor>(game, stored: 1);

        Assert.True(vendor.TryUpBoost());

        Assert.Equal(0, Money.Value);
        // The default of -1 tells a stored zero from a missing key.
        Assert.Equal(0, game.Store.GetInt("Gold", -1));
        Assert.Equal(2, vendor.Level);
        Assert.Equal(2, game.Store.GetInt(VendorRig.Key, -1));
        Assert.Contains("TryUpBoost, price: 122", game.Texts);

        // The next run of the game creates the vendor from the store.
        var next = new GameFixture(game.Store);
        Assert.Equal(2, VendorRig.Create<SpeedVendor>(next).Level);
    }

    [Theory]
    // money, stored level, why it is refused
    [InlineData(121, 1, "one short of 122")]
    [InlineData(5000, 20, "the track is full")]
    [InlineData(9999, 25, "a saved level above the top")]
    public void TryUpBoost_Refused_LogsThePrice_AndChangesNothing(int money, int level, string why)
    {
        var game = new GameFixture();
        game.Store.SetInt("Gold", money);
        // A saved level of 25 on a track of 20 is kept as it is, not cut down to the maximum, as
        // the checks below confirm.
        var vendor = VendorRig.Create<SpeedVendor>(game, stored: level);
        var price = vendor.BoostUpCost;
        var changes = 0;
        // Subscribed after the gold is set, so a refused purchase has to leave the count at zero.
        Money.ValueChangedEvent.Add(_ => changes++);

        Assert.False(vendor.TryUpBoost(), why);

        Assert.Equal(money, Money.Value);
        Assert.Equal(0, changes);
        Assert.Equal(level, vendor.Level);
        Assert.Equal(level, game.Store.GetInt(VendorRig.Key, -1));
        // The price is logged for a refusal as well, so the log line alone does not prove a
        // purchase.
        Assert.Contains($"TryUpBoost, price: {price}", game.Texts);
    }

    [Theory]
    // vendor, authored top, saved level: steep or odd curves stay inside 0 .. int.MaxValue
    [InlineData("bonus", 100_000, 99_999, int.MaxValue)] // 10 x level² alone is about 1e11
    [InlineData("speed", 100_000, 50_000, int.MaxValue)] // level² is 2.5e9
    [InlineData("bonus", int.MaxValue, int.MaxValue - 1, int.MaxValue)] // 10 x level² overflows even 64 bits
    [InlineData("speed", 20, -10, 0)] // 100 - 210 + 100 would be a price that pays the buyer
    [InlineData("speed", 50_000, 46_330, 2_147_441_930)] // the last price that fits
    [InlineData("speed", 50_000, 46_331, int.MaxValue)] // 2_147_534_612 would wrap to a negative price
    public void BoostUpCost_NeverOverflows_AndIsNeverNegative(string kind, int maxLevel, int level, int expected)
    {
        var game = new GameFixture();
        game.Store.SetInt("Gold", 9999);
        // In each row the level is below the maximum, so a refusal further down comes from the
        // price and not from a full track.
        var vendor = VendorRig.Create(kind, game, stored: level, maxLevel: maxLevel);

        Assert.Equal(expected, vendor.BoostUpCost);
        // Rows whose price a wallet could hold, such as the one at 0, are checked for the price
        // only.
        if (expected > Money._MaxValue)
        {
            // Too dear for any wallet: refused without throwing, nothing spent.
            Assert.False(vendor.TryUpBoost());
            Assert.Equal(9999, Money.Value);
        }
    }

    [Fact]
    public void GetUpgrafeInfo_AtTheLargestSavedLevel_ReadsAsFull()
    {
        // One more than this level does not fit in an int, so the level on offer must stay at
        // int.MaxValue instead of wrapping to a negative number.
        var vendor = VendorRig.Create<SpeedVendor>(new GameFixture(), stored: int.MaxValue, maxLevel: int.MaxValue);
        var info = vendor.GetUpgrafeInfo();
        Assert.Equal(int.MaxValue, info.BoostLevel);
        Assert.Equal(int.MaxValue, info.BoostCost);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void AMaximumBelowOne_IsReported_AndGivesNoNaN(int maxLevel)
    {
        var game = new GameFixture();
        var score = VendorRig.Create<ScoreVendor>(game, maxLevel: maxLevel);
        var speed = VendorRig.Create<SpeedVendor>(game, maxLevel: maxLevel);

        // A maximum below one must give exactly one problem, and it has to name the setting at
        // fault.
        var problem = Assert.Single(((IContentCheck)score).CheckContent([]));
        Assert.Equal("MaxLevel", problem.Setting);
        Assert.Equal("X <size=50>3.0</size>", score.GetUpgrafeInfo().InfoText);
        // Level 0 divided by a maximum of 0 is NaN in floating point, so the progress must not
        // come from a plain division here.
        Assert.False(float.IsNaN(score.BoostProgress) || float.IsNaN(speed.BoostProgress));
    }

    [Fact]
    public void BonusVendor_GetBonus_IsTheLevel()
    {
        var vendor = VendorRig.Create<BonusVendor>(new GameFixture());
        // The level passed in comes back unchanged, whatever level the vendor itself holds; here
        // nothing was stored for it.
        Assert.Equal(7, vendor.GetBonus(7));
    }
}
