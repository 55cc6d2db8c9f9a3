/*
 * Checks the wallet's arithmetic, its cap of 9999 and when it touches the store. Each test fills
 * the "Gold" key before the first read, because the wallet then keeps its own copy. A new fixture
 * makes it read afresh.
 */
using Game;

namespace RibbonRoll.Game.Tests;

public class MoneyTests
{
    /// <summary>
    /// Only the top is capped: 20 - 30 gives -10. Sums past the int range saturate instead of
    /// wrapping, so 5 + int.MaxValue ends at 9999. The event comes once even when the balance stays
    /// put.
    /// </summary>
    [Theory]
    // stored (null: absent), add, balance, stored after, raised
    [InlineData(null, 0, 0, 0, 0)]
    [InlineData(9990, 50, 9999, 9999, 9999)]
    [InlineData(9999, 1, 9999, 9999, 9999)]
    [InlineData(20, -30, -10, -10, -10)]
    [InlineData(5, int.MaxValue, 9999, 9999, 9999)]
    [InlineData(-5, int.MinValue, int.MinValue, int.MinValue, int.MinValue)]
    public void AddValue_CapsStoresAndAnnounces(int? stored, int add, int balance, int storedAfter, int raised)
    {
        var game = new GameFixture();
        if (stored is int s)
        {
            game.Store.SetInt("Gold", s);
        }

        var seen = new List<int>();
        Money.ValueChangedEvent.Add(seen.Add);

        Assert.Equal(balance, Money.AddValue(add));
        Assert.Equal(balance, Money.Value);
        // The odd default tells a written 0 from a missing key.
        Assert.Equal(storedAfter, game.Store.GetInt("Gold", 12345));
        Assert.Equal([raised], seen);
    }

    [Fact]
    public void FirstRead_WritesNothing_AndAStoredValueAboveTheCapIsOnlyCutOnChange()
    {
        var game = new GameFixture();
        Assert.Equal(0, Money.Value);
        Assert.False(game.Store.HasKey("Gold"));

        var other = new GameFixture();
        other.Store.SetInt("Gold", 20000);
        Assert.Equal(20000, Money.Value);
        Money.AddValue(0);
        Assert.Equal(9999, other.Store.GetInt("Gold", 0));
    }

    [Fact]
    public void Store_IsReadOncePerRun()
    {
        var game = new GameFixture();
        game.Store.SetInt("Gold", 10);
        Assert.Equal(10, Money.Value);
        game.Store.SetInt("Gold", 99);
        Assert.Equal(10, Money.Value);
    }
}
