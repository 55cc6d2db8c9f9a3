using RibbonRoll.Engine;

namespace Game.Upgrade;

/// <summary>The hourly-bonus upgrade: 100, 150, 220, 310, ... (each step 20 more than the one before).</summary>
public sealed class BonusVendor : Vendor
{
    [Setting] internal int _digitTextSize = 50;

    public override int BoostUpCost
    {
        get
        {
            Int128 level = Level;
            return ClampPrice(100 + 40 * level + 10 * level * level);
        }
    }

    /// <summary>The bonus of a level. Nothing pays it: no part of the game calls this.</summary>
    public int GetBonus(int level) => level;

    public override UpgradeInfo GetUpgrafeInfo()
    {
        var info = base.GetUpgrafeInfo();
        return info with { InfoText = $"<size={Formats.Format(_digitTextSize)}>{Formats.Format(info.BoostLevel)}</size> / HOUR" };
    }
}
