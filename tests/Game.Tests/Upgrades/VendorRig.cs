using System.Reflection;
using Game.Upgrade;

namespace RibbonRoll.Game.Tests.Upgrades;

/// <summary>Vendors as a level has them: authored maximum and key set before creation, the level read from the store.</summary>
internal static class VendorRig
{
    public const string Key = "TestBoostLevel";

    /// <summary>A vendor on a fresh object of <paramref name="game"/>'s world, its key holding <paramref name="stored"/> when given.</summary>
    public static T Create<T>(GameFixture game, int? stored = null, int maxLevel = 20, string key = Key, Action<T>? settings = null)
        where T : Vendor, new()
    {
        if (stored is int level)
        {
            game.Store.SetInt(key, level);
        }

        T vendor = null!;
        Build.Object(game.World, typeof(T).Name, components: o =>
        {
            vendor = o.AddComponent<T>();
            SetMaxLevel(vendor, maxLevel);
            typeof(Vendor).GetField("VendorKey", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(vendor, key);
            settings?.Invoke(vendor);
        });
        return vendor;
    }

    public static void SetMaxLevel(Vendor vendor, int maxLevel) =>
        typeof(Vendor).GetField("MaxLevel", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(vendor, maxLevel);

    public static BaseVendor Create(string kind, GameFixture game, int? stored = null, int maxLevel = 20) => kind switch
    {
        "speed" => Create<SpeedVendor>(game, stored, maxLevel),
        "score" => Create<ScoreVendor>(game, stored, maxLevel),
        _ => Create<BonusVendor>(game, stored, maxLevel),
    };
}
