/*
 * Tests the upgrade panel on a small hand-built scene instead of the shipped one. Panel.Open seeds
 * the store, builds a SpeedVendor and an UpgradeMenu wired to labels and marker objects, and runs
 * frames so that the menu has filled them in. The tests then press OnBoostButton or change Money
 * and read the labels and active flags. Passing one panel's store to a second Open stands for the
 * next run of the game.
 */
using Game;
using Game.Upgrade;
using Game.Upgrade.UI;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Game.Tests.Upgrades;

public class UpgradeMenuTests
{
    /// <summary>One panel as the start screen has it: price with coin icon, description, highlight and note switched off.</summary>
    private sealed class Panel
    {
        /// <summary>
        /// Filled in by the scene callback in Open, so these are null until the scene has been
        /// built.
        /// </summary>
        public GameFixture Game = null!;
        public GameObject Object = null!, Coin = null!, Ready = null!, NotEnough = null!;
        public Label Price = null!, Info = null!;
        public UpgradeMenu Menu = null!;
        public SpeedVendor Vendor = null!;

        /// <summary>
        /// When a store is passed, money, level and readyShowed are ignored and the stored values
        /// stand. That is why the second runs below can pass money: 0 and still be rich.
        /// </summary>
        public static Panel Open(int money, int level = 0, bool readyShowed = false, IPersistentStore? store = null)
        {
            var panel = new Panel { Game = new GameFixture(store) };
            var game = panel.Game;
            if (store is null)
            {
                game.Store.SetInt("Gold", money);
                game.Store.SetInt(VendorRig.Key, level);
                if (readyShowed)
                {
                    game.Store.SetInt("ReadyShowed", 1);
                }
            }

            game.WithScenes(("Start", (w, _) =>
            {
                // No stored level is passed, so the vendor takes whatever the key already holds.
                panel.Vendor = VendorRig.Create<SpeedVendor>(game);
                panel.Object = Build.Object(w, "Speed", components: o =>
                {
                    var price = Build.Object(w, "Price", o.Transform, components: p => panel.Price = p.AddComponent<Label>());
                    panel.Coin = Build.Object(w, "Coin", price.Transform);
                    // A marker text: a test that reads "Level ..." here knows the menu replaced
                    // it.
                    Build.Object(w, "Info", o.Transform, components: i => panel.Info = i.AddComponent<Label>()).GetComponent<Label>()!.Text = "authored";
                    // Both markers start switched off, so finding one on means the menu turned it
                    // on.
                    panel.Ready = Build.Object(w, "Ready", o.Transform, active: false);
                    panel.NotEnough = Build.Object(w, "NotEnough", o.Transform, active: false);
                    panel.Menu = o.AddComponent<UpgradeMenu>();
                    panel.Menu._vendor = panel.Vendor;
                    panel.Menu._boostCost = panel.Price;
                    panel.Menu._coinObj = panel.Coin;
                    panel.Menu._infoText = panel.Info;
                    panel.Menu._readyEffect = panel.Ready;
                    panel.Menu._notEnoughMoney = panel.NotEnough;
                });
            }
            ));
            // Runs the scene callback and the menu's start; before this the panel's fields are not
            // set.
            game.Frames();
            return panel;
        }
    }

    [Fact]
    public void Panel_ShowsPriceAndDescription_AndDoneWithoutCoinAfterBuyingTheTopLevel()
    {
        // Level 19 of 20 leaves one purchase, at 860, so 2000 gold ends at 1140.
        var panel = Panel.Open(money: 2000, level: 19, readyShowed: true);
        Assert.Equal("860", panel.Price.Text);
        Assert.Equal("Level <size=50>20</size>", panel.Info.Text);
        Assert.True(panel.Coin.ActiveSelf);

        panel.Menu.OnBoostButton();

        Assert.Equal("Done", panel.Price.Text);
        Assert.False(panel.Coin.ActiveSelf);
        // The text still counts one past the owned level, so a full track of 20 reads 21.
        Assert.Equal("Level <size=50>21</size>", panel.Info.Text);
        Assert.Equal(1140, Money.Value);

        // A full track refuses quietly: no note, no money taken.
        panel.Menu.OnBoostButton();
        Assert.False(panel.NotEnough.ActiveSelf);
        Assert.Equal(1140, Money.Value);
    }

    [Fact]
    public void RefusedPurchase_KeepsThePanel_AndShowsTheNoteForAMoment()
    {
        // One gold short of the level 1 price of 122.
        var panel = Panel.Open(money: 121, level: 1, readyShowed: true);
        Assert.Equal("122", panel.Price.Text);

        panel.Menu.OnBoostButton();

        Assert.Equal("122", panel.Price.Text);
        Assert.Equal(1, panel.Vendor.Level);
        Assert.Equal(121, Money.Value);
        Assert.True(panel.NotEnough.ActiveSelf);
        // Brackets the note's lifetime: still on after 1.4 s, gone after 1.6 s.
        panel.Game.Seconds(1.4f);
        Assert.True(panel.NotEnough.ActiveSelf);
        panel.Game.Seconds(0.2f);
        Assert.False(panel.NotEnough.ActiveSelf);

        // With one more coin the same press buys, and the note does not come back.
        Money.AddValue(1);
        panel.Menu.OnBoostButton();
        Assert.Equal("146", panel.Price.Text);
        Assert.False(panel.NotEnough.ActiveSelf);
    }

    [Theory]
    // money, "ReadyShowed" already stored, highlight shown
    [InlineData(99, false, false)]
    [InlineData(100, false, true)]
    [InlineData(5000, true, false)]
    public void ReadyHighlight_ShowsOnlyWhenAffordable_AndNotYetDismissed(int money, bool readyShowed, bool shown)
    {
        // The level is 0, so the price is 100: 99 is one short, 100 is just enough, and 5000 fails
        // only because the highlight was already dismissed.
        var panel = Panel.Open(money, readyShowed: readyShowed);
        Assert.Equal(shown, panel.Ready.ActiveSelf);
    }

    [Fact]
    public void ReadyHighlight_GoesForGoodWithTheNextChangeOfMoney()
    {
        var first = Panel.Open(money: 100);
        Assert.True(first.Ready.ActiveSelf);
        // Showing the highlight stores nothing; the mark is written when the money changes.
        Assert.False(first.Game.Store.HasKey("ReadyShowed"));

        // 101 gold still covers the price, so the highlight goes because of the change, not for
        // lack of money.
        Money.AddValue(1);

        Assert.False(first.Ready.ActiveSelf);
        Assert.Equal(1, first.Game.Store.GetInt("ReadyShowed", 0));

        // Next run of the game, still plenty of money: never again.
        var again = Panel.Open(money: 0, store: first.Game.Store);
        Assert.False(again.Ready.ActiveSelf);
    }

    [Fact]
    public void ReadyHighlight_ClosedWithoutAChangeOfMoney_IsDueAgain()
    {
        var first = Panel.Open(money: 150);
        Assert.True(first.Ready.ActiveSelf);

        first.Object.SetActive(false);
        Money.AddValue(5);
        // ActiveSelf is the object's own flag and is not altered by its parent being off. Still
        // true here, it shows that the closed panel did not react to the money.
        Assert.True(first.Ready.ActiveSelf);
        Assert.Equal(0, first.Game.Store.GetInt("ReadyShowed", 0));

        var again = Panel.Open(money: 0, store: first.Game.Store);
        // The store holds 155 gold and no dismissal, so the highlight is shown again.
        Assert.True(again.Ready.ActiveSelf);
    }
}
