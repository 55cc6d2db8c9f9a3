using RibbonRoll.Engine;

namespace Game.Upgrade;

/// <summary>The speed upgrade: 100 for the first level, then 22, 24, 26, ... more for each further one.</summary>
public sealed class SpeedVendor : Vendor
{
    [Setting] internal int _digitTextSize = 50;

    public override int BoostUpCost
    {
        get
        {
            Int128 level = Level;
            return ClampPrice(100 + 21 * level + level * level);
        }
    }

    public override UpgradeInfo GetUpgrafeInfo()
    {
        var info = base.GetUpgrafeInfo();
        return info with { InfoText = $"Level <size={Formats.Format(_digitTextSize)}>{Formats.Format(info.BoostLevel)}</size>" };
    }
}
