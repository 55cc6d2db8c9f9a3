namespace Morvane;

/// <summary>A section of a built <see cref="Track"/> with where it lies along z.</summary>
public readonly record struct TrackSpan(int Index, TrackSection Section, float StartZ, float EndZ)
{
    public TrackSectionKind Kind => Section.kind;

    public bool Contains(float z) => z >= StartZ && z < EndZ;
}
