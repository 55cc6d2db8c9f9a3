using platform;
using RibbonRoll.Engine;

namespace Game.Upgrade;

/// <summary>
/// A vendor whose level is kept in the store under <see cref="VendorKey"/>, read once on creation and written
/// after every purchase. Each vendor of a game needs a key of its own: vendors left on the default share one level.
/// </summary>
public abstract class Vendor : BaseVendor, IContentCheck
{
    public const int MinLevel = 0;

    [Setting] protected int MaxLevel = 20;

    [Setting] private string VendorKey = "BoostLevel";

    public override int BoostUpCost => ClampPrice(Level + (Int128)1);

    public override float BoostProgress => MaxLevel > 0 ? (float)Level / MaxLevel : 1f;

    /// <summary>The integer under <see cref="VendorKey"/>; kept even when outside 0 to <see cref="MaxLevel"/>.</summary>
    protected override void Awake() => Level = Prefs.GetInt(VendorKey, MinLevel);

    public override UpgradeInfo GetUpgrafeInfo() =>
        // Saturated so a save holding the largest integer still reads as a full track rather than wrapping.
        new(Level == int.MaxValue ? int.MaxValue : Level + 1, MaxLevel, BoostUpCost, BoostProgress, null);

    public override bool TryUpBoost()
    {
        var price = BoostUpCost;
        GameLog.Info("TryUpBoost, price: " + Formats.Format(price));
        if (Money.Value < price)
        {
            return false;
        }

        if (Level >= MaxLevel)
        {
            return false;
        }

        Money.AddValue(-price);
        Level++;
        Prefs.SetInt(VendorKey, Level);
        return true;
    }

    /// <summary>
    /// A price worked out wide and brought back into 0 .. int.MaxValue: a steep curve, a large authored maximum
    /// or an odd saved level must neither wrap to a negative price (a purchase that pays the buyer) nor throw.
    /// A price above the wallet's cap simply cannot be paid.
    /// </summary>
    protected static int ClampPrice(Int128 price) =>
        price > int.MaxValue ? int.MaxValue : price < 0 ? 0 : (int)price;

    IEnumerable<SettingProblem> IContentCheck.CheckContent(IReadOnlyList<SceneEntry> scenes)
    {
        if (MaxLevel < 1)
        {
            yield return new SettingProblem(nameof(MaxLevel), $"must be at least 1, not {MaxLevel}: nothing could be bought");
        }

        if (string.IsNullOrEmpty(VendorKey))
        {
            yield return new SettingProblem(nameof(VendorKey), "needs a store key");
        }
    }
}
