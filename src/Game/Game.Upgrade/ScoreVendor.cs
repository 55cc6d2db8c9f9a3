using RibbonRoll.Engine;

namespace Game.Upgrade;

/// <summary>
/// The score-multiplier upgrade: priced like speed; its progress figure is the multiplier itself (1.0 at
/// level 0 up to 3.0 at the top with the defaults), rounded to one decimal.
/// </summary>
public sealed class ScoreVendor : Vendor
{
    [Setting] internal float _maxXBoost = 3f;
    [Setting] internal float _startBoost = 1f;
    [Setting] internal int _digitTextSize = 50;

    public override int BoostUpCost
    {
        get
        {
            Int128 level = Level;
            return ClampPrice(100 + 21 * level + level * level);
        }
    }

    public override float BoostProgress => GetBoost(Level);

    public override UpgradeInfo GetUpgrafeInfo()
    {
        var info = base.GetUpgrafeInfo();
        var shown = Level >= MaxLevel ? _maxXBoost : GetBoost(Level + 1);
        return info with { InfoText = $"X <size={Formats.Format(_digitTextSize)}>{Formats.Format(shown, "0.0")}</size>" };
    }

    private float GetBoost(int level)
    {
        if (MaxLevel <= 0)
        {
            return _maxXBoost;
        }

        // Multiplied before dividing, in single precision, so the tenths land where the price table expects.
        var v = _startBoost + (_maxXBoost - _startBoost) * level / MaxLevel;
        return MathF.Round(v * 10f, MidpointRounding.ToEven) * 0.1f;
    }
}
