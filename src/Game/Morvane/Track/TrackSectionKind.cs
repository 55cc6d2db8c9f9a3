namespace Morvane;

/// <summary>What a stretch of a <see cref="Track"/> is made of.</summary>
public enum TrackSectionKind
{
    /// <summary>Flat road between the two walls.</summary>
    Straight,

    /// <summary>A kicker rising to <see cref="TrackSection.height"/> over the whole length, then a sheer drop.</summary>
    Ramp,

    /// <summary>Up slope, flat top at <see cref="TrackSection.height"/>, down slope, each slope <see cref="TrackSection.slope"/> long.</summary>
    Hill,

    /// <summary>Flat road with the walls moved in to <see cref="TrackSection.width"/>, funnels at both ends.</summary>
    Narrow,

    /// <summary>No ground: a roll that rolls in falls into a kill volume.</summary>
    Gap,
}
