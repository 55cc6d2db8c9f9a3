using RibbonRoll.Engine;

namespace Game.Upgrade;

/// <summary>
/// One upgrade track for sale: its bought level, the price of the next level, a description for the screen
/// and the purchase. Nothing in play reads the levels; they are priced, stored and shown, no more.
/// </summary>
public abstract class BaseVendor : Component
{
    /// <summary>Levels bought so far, 0 on a fresh install.</summary>
    public virtual int Level { get; protected set; }

    /// <summary>The price of the next level.</summary>
    public abstract int BoostUpCost { get; }

    /// <summary>A progress figure of the current level; what it means depends on the vendor.</summary>
    public abstract float BoostProgress { get; }

    /// <summary>A new record each call, owned by the caller (not for per-frame use).</summary>
    public abstract UpgradeInfo GetUpgrafeInfo();

    /// <summary>Buys the next level when the wallet covers it and the track is not full.</summary>
    public abstract bool TryUpBoost();

    /// <summary>What a panel shows of a vendor.</summary>
    /// <param name="BoostLevel">The level number as shown, counting from 1 (<see cref="Level"/> + 1).</param>
    /// <param name="MaxLevel">The highest level that can be bought.</param>
    /// <param name="BoostCost">The price of the next level.</param>
    /// <param name="BoostProgress">The vendor's <see cref="BaseVendor.BoostProgress"/>.</param>
    /// <param name="InfoText">The description with rich-text size tags, or null when the vendor gives none.</param>
    public sealed record UpgradeInfo(int BoostLevel, int MaxLevel, int BoostCost, float BoostProgress, string? InfoText);
}
