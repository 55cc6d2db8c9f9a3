/*
 * Checks that the money label follows the wallet while its view is active and catches up when the
 * view is enabled again.
 */
using Game;
using Game.UI;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Game.Tests.Pickups;

public class MoneyViewTests
{
    [Fact]
    public void MoneyView_ShowsTheWallet_AfterEveryChange_AndTheCurrentValueWhenEnabledAgain()
    {
        var game = new GameFixture();
        // Stored before the scene is built, so that the label's first text is already 7.
        game.Store.SetInt("Gold", 7);
        Label label = null!;
        GameObject view = null!;
        game.WithScenes(("L", (w, _) => view = Build.Object(w, "Money", components: o =>
        {
            label = o.AddComponent<Label>();
            o.AddComponent<MoneyView>()._valueText = label;
        })));
        Assert.Equal("7", label.Text);

        Money.AddValue(3);
        Assert.Equal("10", label.Text);

        view.SetActive(false);
        Money.AddValue(5);
        Assert.Equal("10", label.Text);
        view.SetActive(true);
        Assert.Equal("15", label.Text);

        // 15 + 9999 would be 10014, but the shown amount stops at 9999.
        Money.AddValue(9999);
        Assert.Equal("9999", label.Text);
    }
}
