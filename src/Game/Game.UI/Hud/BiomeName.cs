using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;

namespace Game.UI;

/// <summary>Writes the level's biome name ("Meadow") into a label once per scene load; the label stays empty without a biome.</summary>
public sealed class BiomeName : Component
{
    [Setting] internal Label? _label;

    protected override void Start()
    {
        if (_label is not null)
        {
            _label.Text = Biome.CurrentName;
        }
    }
}
