using RibbonRoll.Engine;

namespace Morvane;

/// <summary>One stretch of a <see cref="Track"/>, laid after the one before it along +z.</summary>
public struct TrackSection
{
    [Setting] public TrackSectionKind kind;

    /// <summary>Metres along z.</summary>
    [Setting] public float length;

    /// <summary>Hill and Ramp: how far the road rises above the ground.</summary>
    [Setting] public float height;

    /// <summary>Narrow: the road's width between the moved-in walls.</summary>
    [Setting] public float width;

    /// <summary>Hill: the run of each slope (0 takes 2.5 m). Narrow: the run of each funnel (0 takes 3 m).</summary>
    [Setting] public float slope;
}
