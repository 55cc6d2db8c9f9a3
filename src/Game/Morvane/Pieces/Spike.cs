using RibbonRoll.Engine;

namespace Morvane;

/// <summary>Marks a spike. The roll reacts to the object's "Spike" tag and wears down at its own rate.</summary>
public sealed class Spike : Component
{
    [Setting] internal float _downSizeRoll;

    public float GetDowSizeRoll() => _downSizeRoll;
}
