using System.Numerics;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using RibbonRoll.Engine.Rendering;

namespace Morvane;

/// <summary>
/// Lays a <see cref="Track"/>'s children: unit cubes scaled into ground, stripes, walls, caps, slopes and kill
/// volumes, named and sized like the hand-placed boxes levels used to carry, so physics, ground checks and the
/// renderer's batching treat them alike. Load time only: it allocates freely.
/// </summary>
internal static class TrackBuilder
{
    public const int GroundLayer = 8;


    private const float SlabThickness = 0.1f;
    private const float StripeLength = 1.2f;
    private const float StripeThickness = 0.004f;

    /// <summary>Wall colliders stand this many wall heights tall, so a bouncing roll never leaves the road.</summary>
    private const float WallColliderHeights = 12f;

    private const float PitDepth = 6f;

    public static void Build(Track track, in TrackLook look)
    {
        var parent = track.Transform;
        var spans = track.Spans;
        var width = track._roadWidth;
        BuildGround(track, parent, look, spans, width);
        BuildStripes(track, parent, look, spans);
        BuildWalls(track, parent, look, spans, width);
        BuildRises(parent, look, spans, width);
        BuildGaps(track, parent, look, spans, width);
        BuildDecoration(track, parent, look);
    }

    /// <summary>Every section has walls, so a track with a left wall among its children was built already.</summary>
    public static bool IsBuilt(Transform track)
    {
        for (var i = 0; i < track.ChildCount; i++)
        {
            if (track.GetChild(i).GameObject.Name.StartsWith("Wall_L", StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static void BuildGround(Track track, Transform parent, in TrackLook look, IReadOnlyList<TrackSpan> spans, float width)
    {
        // One box per stretch between gaps, hills and ramps included: their slabs sit on it.
        var index = 0;
        var runStart = float.NaN;
        for (var i = 0; i <= spans.Count; i++)
        {
            var ends = i == spans.Count || spans[i].Kind == TrackSectionKind.Gap;
            if (!ends && float.IsNaN(runStart))
            {
                runStart = spans[i].StartZ;
            }

            if (ends && !float.IsNaN(runStart))
            {
                var runEnd = i == spans.Count ? track.EndZ : spans[i].StartZ;
                var name = index++ == 0 ? "Ground" : "Ground" + index;
                var ground = Box(parent, name, new Vector3(0f, -0.5f, (runStart + runEnd) * 0.5f), new Vector3(width, 1f, runEnd - runStart), look.Ground);
                ground.AddComponent<BoxCollider>();
                runStart = float.NaN;
            }
        }
    }

    private static void BuildStripes(Track track, Transform parent, in TrackLook look, IReadOnlyList<TrackSpan> spans)
    {
        var spacing = track._stripeSpacing;
        if (!(spacing > 0f))
        {
            return;
        }

        // Stripes sit on whole multiples of the spacing, on flat road only, and keep half a spacing clear of the end.
        var last = track.EndZ - spacing * 0.5f;
        var count = 0;
        foreach (var span in spans)
        {
            if (span.Kind is not (TrackSectionKind.Straight or TrackSectionKind.Narrow))
            {
                continue;
            }

            for (var k = MathF.Ceiling((span.StartZ + StripeLength * 0.5f) / spacing); k * spacing + StripeLength * 0.5f <= span.EndZ && k * spacing <= last; k++)
            {
                var z = k * spacing;
                var stripeWidth = 2f * track.HalfWidthAt(z);
                Box(parent, "Stripe" + count++, new Vector3(0f, StripeThickness * 0.5f, z), new Vector3(stripeWidth, StripeThickness, StripeLength), look.Stripe);
            }
        }
    }

    private static void BuildWalls(Track track, Transform parent, in TrackLook look, IReadOnlyList<TrackSpan> spans, float width)
    {
        var t = track._wallThickness;
        var wideX = width * 0.5f + t * 0.5f;
        var index = 0;
        var runStart = float.NaN;
        for (var i = 0; i <= spans.Count; i++)
        {
            var narrow = i < spans.Count && spans[i].Kind == TrackSectionKind.Narrow;
            if (i < spans.Count && !narrow && float.IsNaN(runStart))
            {
                runStart = spans[i].StartZ;
            }

            if ((narrow || i == spans.Count) && !float.IsNaN(runStart))
            {
                var runEnd = i == spans.Count ? track.EndZ : spans[i].StartZ;
                var suffix = index++ == 0 ? "" : index.ToString(System.Globalization.CultureInfo.InvariantCulture);
                WallPair(track, parent, look, suffix, new Vector2(wideX, runStart), new Vector2(wideX, runEnd));
                runStart = float.NaN;
            }

            if (narrow)
            {
                var span = spans[i];
                var narrowX = span.Section.width * 0.5f + t * 0.5f;
                var funnel = Track.FunnelOf(span.Section);
                var name = "Narrow" + index++;
                WallPair(track, parent, look, name + "_In", new Vector2(wideX, span.StartZ), new Vector2(narrowX, span.StartZ + funnel));
                if (span.EndZ - span.StartZ > 2f * funnel)
                {
                    WallPair(track, parent, look, name, new Vector2(narrowX, span.StartZ + funnel), new Vector2(narrowX, span.EndZ - funnel));
                }

                WallPair(track, parent, look, name + "_Out", new Vector2(narrowX, span.EndZ - funnel), new Vector2(wideX, span.EndZ));
            }
        }
    }

    /// <summary>A wall and its cap on each side, from (x, z) <paramref name="from"/> to <paramref name="to"/> on the right; the left mirrors it.</summary>
    private static void WallPair(Track track, Transform parent, in TrackLook look, string suffix, Vector2 from, Vector2 to)
    {
        var t = track._wallThickness;
        var h = track._wallHeight;
        var dx = to.X - from.X;
        var dz = to.Y - from.Y;
        var length = MathF.Sqrt(dx * dx + dz * dz);
        var yaw = MathF.Atan2(dx, dz) * (180f / MathF.PI);
        var midX = (from.X + to.X) * 0.5f;
        var midZ = (from.Y + to.Y) * 0.5f;
        for (var side = -1; side <= 1; side += 2)
        {
            var letter = side < 0 ? "_L" : "_R";
            var rotation = Rotations.FromEuler(0f, side * yaw, 0f);
            var wall = Box(parent, "Wall" + letter + suffix, new Vector3(side * midX, h * 0.5f, midZ), new Vector3(t, h, length), look.Wall, rotation);
            var collider = wall.AddComponent<BoxCollider>();
            collider.friction = 0f;
            collider.size = new Vector3(1f, WallColliderHeights, 1f);
            collider.center = new Vector3(0f, (WallColliderHeights - 1f) * 0.5f, 0f);
            Box(parent, "WallCap" + letter + suffix, new Vector3(side * midX, h + 0.02f, midZ), new Vector3(t + 0.1f, 0.06f, length), look.WallCap, rotation);
        }
    }

    private static void BuildRises(Transform parent, in TrackLook look, IReadOnlyList<TrackSpan> spans, float width)
    {
        int hills = 0, ramps = 0;
        foreach (var span in spans)
        {
            var s = span.Section;
            if (span.Kind == TrackSectionKind.Hill && s.height > 0f)
            {
                var name = "Hill" + ++hills;
                var run = Track.SlopeOf(s);
                Slab(parent, name + "_Up", span.StartZ, span.StartZ + run, s.height, width, look.Stripe);
                var top = Box(parent, name + "_Top", new Vector3(0f, s.height - SlabThickness * 0.5f, (span.StartZ + span.EndZ) * 0.5f), new Vector3(width, SlabThickness, span.EndZ - span.StartZ - 2f * run), look.Ground);
                top.AddComponent<BoxCollider>();
                Slab(parent, name + "_Down", span.EndZ, span.EndZ - run, s.height, width, look.Stripe);
            }
            else if (span.Kind == TrackSectionKind.Ramp && s.height > 0f)
            {
                var name = "Ramp" + ++ramps;
                Slab(parent, name, span.StartZ, span.EndZ, s.height, width, look.Stripe);
                // The kicker's end face, so the drop reads as a drop and nothing slips under the lip.
                var face = Box(parent, name + "_Face", new Vector3(0f, s.height * 0.5f, span.EndZ - 0.1f), new Vector3(width, s.height, 0.2f), look.Wall);
                face.AddComponent<BoxCollider>();
            }
        }
    }

    /// <summary>A sloped slab whose top face rises from the road at <paramref name="lowZ"/> to <paramref name="height"/> at <paramref name="highZ"/>.</summary>
    private static void Slab(Transform parent, string name, float lowZ, float highZ, float height, float width, Material material)
    {
        var run = MathF.Abs(highZ - lowZ);
        var pitch = MathF.Atan2(height, run) * (180f / MathF.PI) * (highZ > lowZ ? -1f : 1f);
        var slab = Box(parent, name, new Vector3(0f, height * 0.5f - SlabThickness * 0.5f, (lowZ + highZ) * 0.5f),
            new Vector3(width, SlabThickness, MathF.Sqrt(run * run + height * height)), material, Rotations.FromEuler(pitch, 0f, 0f));
        slab.AddComponent<BoxCollider>();
    }

    private static void BuildGaps(Track track, Transform parent, in TrackLook look, IReadOnlyList<TrackSpan> spans, float width)
    {
        var across = width + 2f * track._wallThickness;
        var gaps = 0;
        foreach (var span in spans)
        {
            if (span.Kind != TrackSectionKind.Gap || span.EndZ <= span.StartZ)
            {
                continue;
            }

            var name = "Gap" + ++gaps;
            var kill = track.World.CreateObject(name + "_Kill", parent);
            kill.Transform.LocalPosition = new Vector3(0f, -PitDepth * 0.5f, (span.StartZ + span.EndZ) * 0.5f);
            var trigger = kill.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.size = new Vector3(across, PitDepth - 1f, span.EndZ - span.StartZ);
            kill.AddComponent<DeadTrap>();
        }

        if (gaps > 0)
        {
            // Falling in kills through the trap's normal path, and the death kicks the roll back hard: one floor
            // under the whole road, well past both ends, keeps it from falling for ever while the level fails.
            const float Margin = 40f;
            var floor = Box(parent, "PitFloor", new Vector3(0f, -PitDepth - 0.5f, (track.StartZ + track.EndZ) * 0.5f),
                new Vector3(across + Margin, 1f, track.EndZ - track.StartZ + 2f * Margin), look.Wall);
            floor.Layer = 0;
            floor.AddComponent<BoxCollider>();
        }
    }

    private static void BuildDecoration(Track track, Transform parent, in TrackLook look)
    {
        var outer = track._roadWidth * 0.5f + track._wallThickness;
        for (var d = 0; d < look.Decorations.Length; d++)
        {
            var kind = look.Decorations[d];
            if (kind?.mesh is null || kind.material is null || !(kind.spacing >= Biome.MinDecorationSpacing))
            {
                continue;
            }

            var k = 0;
            for (var z = track.StartZ + kind.offset; z <= track.EndZ; z = track.StartZ + kind.offset + ++k * kind.spacing)
            {
                for (var side = -1; side <= 1; side += 2)
                {
                    var seed = Hash((uint)d, (uint)k, side < 0 ? 1u : 2u);
                    var size = kind.scale * (1f + kind.sizeVariation * (2f * Unit(seed) - 1f));
                    var x = side * (outer + kind.distance + kind.spread * Unit(seed >> 8));
                    var name = "Deco" + d + (side < 0 ? "_L" : "_R") + k;
                    var piece = track.World.CreateObject(name, parent);
                    piece.Transform.LocalPosition = new Vector3(x, kind.height + size.Y * 0.5f, z);
                    piece.Transform.LocalScale = size;
                    piece.AddComponent<MeshFilter>().sharedMesh = kind.mesh;
                    piece.AddComponent<MeshRenderer>().SharedMaterial = kind.material;
                }
            }
        }
    }

    private static GameObject Box(Transform parent, string name, Vector3 position, Vector3 scale, Material material, Quaternion? rotation = null)
    {
        var obj = parent.GameObject.World.CreateObject(name, parent);
        obj.Layer = GroundLayer;
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        if (rotation is { } r)
        {
            obj.Transform.LocalRotation = r;
        }

        obj.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(PrimitiveShape.Cube);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    private static uint Hash(uint a, uint b, uint c)
    {
        var h = a * 0x9E3779B1u ^ b * 0x85EBCA77u ^ c * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return h;
    }

    private static float Unit(uint h) => (h & 0xFFFFFF) / 16777216f;
}
