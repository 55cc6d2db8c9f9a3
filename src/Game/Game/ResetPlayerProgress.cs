using platform;
using RibbonRoll.Engine;

namespace Misc;

/// <summary>Wipes every saved key (level, money, upgrades, settings) when its scene starts.</summary>
public sealed class ResetPlayerProgress : Component
{
    protected override void Start()
    {
        Prefs.DeleteAll();
        // The wallet caches its balance; without this it would write the old money straight back.
        global::Game.Money.Invalidate();
    }
}
