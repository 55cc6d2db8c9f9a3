using RibbonRoll.Engine;

namespace Morvane;

/// <summary>
/// Builds a level's road from a short list of sections laid one after another along +z from
/// <see cref="_startZ"/>: ground on the ground layer, stripes, walls with caps, hills, ramps, narrow passages and
/// gaps, and the biome's side decoration. Everything is built once, in <see cref="Awake"/>, as static children of
/// this object, so physics and the renderer meet it before the first frame like hand-placed boxes. The queries
/// below are answered from the section list worked out at that moment and never allocate.
/// </summary>
public sealed class Track : Component, IContentCheck
{
    public const float DefaultSlope = 2.5f;
    public const float DefaultFunnel = 3f;
    public const float MinNarrowWidth = 2f;
    public const float MaxHillHeight = 2f;
    public const float MaxRampHeight = 1.5f;

    /// <summary>
    /// The steepest a funnel may turn the walls, in degrees from straight ahead. A roll steered as hard as it goes
    /// (38°) into a wall slid through every funnel up to 45° at 1/60, 1/30 and 1/15 s frames, crawled from 46° and
    /// stopped for good from 48.6° (1.7 m in over 1.5 m); at 52° it would meet the wall head on.
    /// </summary>
    public const float MaxFunnelAngle = 40f;

    /// <summary>
    /// The longest gap a jumper clears: the shipped runner at its own speed (7 m/s) lands 11.4 m past the
    /// jumper's lip, at its top speed (16 m/s) 17.5 m. The slower throw counts, less a margin for a gap that opens
    /// a little after the lip and a roll that lands on its far edge.
    /// </summary>
    public const float MaxGapLength = 9f;

    [Setting] internal float _roadWidth = 6.2f;
    [Setting] internal float _wallThickness = 0.6f;
    [Setting] internal float _wallHeight = 0.7f;
    [Setting] internal float _stripeSpacing = 12f;
    [Setting] internal float _startZ;
    [Setting] internal TrackSection[] _sections = [];

    /// <summary>The biome to dress the road in; unset, the first <see cref="Morvane.Biome"/> of the scene, else the plain look.</summary>
    [Setting] internal Biome? _biome;

    private TrackSpan[] _spans = [];

    public float StartZ => _startZ;

    public float EndZ { get; private set; }

    public float Length => EndZ - _startZ;

    public float RoadWidth => _roadWidth;

    /// <summary>The sections with where each starts and ends, in order.</summary>
    public IReadOnlyList<TrackSpan> Spans => _spans;

    protected override void Awake()
    {
        _spans = Layout(_sections, _startZ);
        EndZ = _spans.Length > 0 ? _spans[^1].EndZ : _startZ;
        // A copy of a built track (World.Instantiate) arrives with its road already among its children.
        if (TrackBuilder.IsBuilt(Transform))
        {
            return;
        }

        var biome = _biome ?? FindBiome();
        TrackBuilder.Build(this, TrackLook.From(biome));
    }

    /// <summary>Half the road's width at <paramref name="z"/>: narrower inside a narrow section, eased through its funnels.</summary>
    public float HalfWidthAt(float z)
    {
        var wide = _roadWidth * 0.5f;
        if (!TryGetSpan(z, out var span) || span.Kind != TrackSectionKind.Narrow)
        {
            return wide;
        }

        var narrow = span.Section.width * 0.5f;
        var funnel = FunnelOf(span.Section);
        var into = MathF.Min(z - span.StartZ, span.EndZ - z);
        return into >= funnel ? narrow : wide + (narrow - wide) * (into / funnel);
    }

    /// <summary>Height of the road's surface at <paramref name="z"/>; negative infinity over a gap, 0 off the track.</summary>
    public float GroundHeightAt(float z)
    {
        if (!TryGetSpan(z, out var span))
        {
            return 0f;
        }

        var s = span.Section;
        var along = z - span.StartZ;
        switch (s.kind)
        {
            case TrackSectionKind.Gap:
                return float.NegativeInfinity;
            case TrackSectionKind.Ramp:
                return s.height * (along / s.length);
            case TrackSectionKind.Hill:
                var run = SlopeOf(s);
                var fromEnd = span.EndZ - z;
                return along < run ? s.height * along / run : fromEnd < run ? s.height * fromEnd / run : s.height;
            default:
                return 0f;
        }
    }

    public bool IsGapAt(float z) => TryGetSpan(z, out var span) && span.Kind == TrackSectionKind.Gap;

    public bool TryGetSpan(float z, out TrackSpan span)
    {
        // Few sections per level: a binary search by start.
        int lo = 0, hi = _spans.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (z < _spans[mid].StartZ)
            {
                hi = mid - 1;
            }
            else if (z >= _spans[mid].EndZ)
            {
                lo = mid + 1;
            }
            else
            {
                span = _spans[mid];
                return true;
            }
        }

        span = default;
        return false;
    }

    internal static float SlopeOf(in TrackSection s) => s.slope > 0f ? s.slope : DefaultSlope;

    internal static float FunnelOf(in TrackSection s) => s.slope > 0f ? s.slope : DefaultFunnel;

    internal static TrackSpan[] Layout(TrackSection[] sections, float startZ)
    {
        var spans = new TrackSpan[sections.Length];
        var z = startZ;
        for (var i = 0; i < sections.Length; i++)
        {
            // A bad length is reported by the content check; here it only must not run the road backwards.
            var length = float.IsFinite(sections[i].length) ? MathF.Max(0f, sections[i].length) : 0f;
            spans[i] = new TrackSpan(i, sections[i], z, z + length);
            z += length;
        }

        return spans;
    }

    private Biome? FindBiome()
    {
        var scene = GameObject.Scene;
        if (scene is null)
        {
            return null;
        }

        foreach (var root in scene.RootObjects)
        {
            if (root.GetComponentInChildren<Biome>(includeInactive: true) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public IEnumerable<SettingProblem> CheckContent(IReadOnlyList<SceneEntry> scenes) => TrackRules.Check(this);
}
