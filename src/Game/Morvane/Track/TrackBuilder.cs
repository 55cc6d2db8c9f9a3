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

    /// <summary>How far a wall piece stands back from the post before it (see <see cref="BuildWalls"/>).</summary>
    private const float PostRecess = 0.03f;

    /// <summary>About how long the visible pieces of a long box are.</summary>
    private const float PieceLength = 20f;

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
        // Each wall piece is laid by its inner face, a segment of the road's edge (x on the right; the left mirrors
        // it), so neighbouring faces share their corner exactly and no piece stands proud of the next.
        var wide = width * 0.5f;
        var pieces = new List<(string Suffix, Vector2 From, Vector2 To)>();
        void Add(string suffix, Vector2 from, Vector2 to)
        {
            // Content that validate refuses still builds; a piece with no length has no direction to lay it by.
            if ((to - from).LengthSquared() > 1e-8f)
            {
                pieces.Add((suffix, from, to));
            }
        }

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
                Add(suffix, new Vector2(wide, runStart), new Vector2(wide, runEnd));
                runStart = float.NaN;
            }

            if (narrow)
            {
                var span = spans[i];
                var inner = span.Section.width * 0.5f;
                var funnel = Track.FunnelOf(span.Section);
                var name = "Narrow" + index++;
                Add(name + "_In", new Vector2(wide, span.StartZ), new Vector2(inner, span.StartZ + funnel));
                if (span.EndZ - span.StartZ > 2f * funnel)
                {
                    Add(name, new Vector2(inner, span.StartZ + funnel), new Vector2(inner, span.EndZ - funnel));
                }

                Add(name + "_Out", new Vector2(inner, span.EndZ - funnel), new Vector2(wide, span.EndZ));
            }
        }

        // Where two faces meet at an angle a round post stands in the corner, tangent to both, and the two
        // colliders stop at its tangent points. A bare corner, even an exact one, has the next piece's square end
        // right behind it: a roll pressed a few millimetres into the wall meets that end head on and stops.
        // Measured with a roll steered hard into each wall at 1/60, 1/30 and 1/15 s frames: posts of half the wall's
        // thickness, or walls flush behind them, still jammed it now and then at the corner after a steep funnel.
        var postRadius = track._wallThickness;
        var endAt = new float[pieces.Count];
        var startAt = new float[pieces.Count];
        var posts = 0;
        for (var i = 1; i < pieces.Count; i++)
        {
            var d1 = Vector2.Normalize(pieces[i - 1].To - pieces[i - 1].From);
            var d2 = Vector2.Normalize(pieces[i].To - pieces[i].From);
            var cos = Vector2.Dot(d1, d2);
            if (cos > 0.99999f)
            {
                continue;
            }

            var corner = pieces[i].From;
            // Both pieces must keep some of their length between their trimmed ends.
            var tangent = MathF.Sqrt((1f - cos) / (1f + cos));
            var shortest = MathF.Min((pieces[i - 1].To - pieces[i - 1].From).Length(), (pieces[i].To - pieces[i].From).Length());
            var post = MathF.Min(postRadius, 0.4f * shortest / tangent);
            var n1 = Outward(d1);
            var n2 = Outward(d2);
            var centre = corner + post * (n1 + n2) / (1f + cos);
            endAt[i - 1] = Vector2.Dot(centre - post * n1 - corner, d1);
            startAt[i] = Vector2.Dot(centre - post * n2 - corner, d2);
            PostPair(track, parent, "WallPost" + ++posts, centre, post);
        }

        for (var i = 0; i < pieces.Count; i++)
        {
            var (suffix, from, to) = pieces[i];
            WallPair(track, parent, look, suffix, from, to, startAt[i], endAt[i]);
        }
    }

    /// <summary>The outward normal, away from the road, of a right-hand wall face running along <paramref name="along"/>.</summary>
    private static Vector2 Outward(Vector2 along) => new(along.Y, -along.X);

    /// <summary>
    /// A wall and its cap on each side whose inner face runs from (x, z) <paramref name="from"/> to
    /// <paramref name="to"/> on the right; the left mirrors it. The collider starts <paramref name="startAt"/> and
    /// ends <paramref name="endAt"/> metres along the face from those corners (negative is before them), where a
    /// post takes over; the visible wall runs corner to corner, reaching on behind a neighbour at an inner corner.
    /// </summary>
    private static void WallPair(Track track, Transform parent, in TrackLook look, string suffix, Vector2 from, Vector2 to, float startAt, float endAt)
    {
        var t = track._wallThickness;
        var h = track._wallHeight;
        var along = to - from;
        var length = along.Length();
        var d = along / length;
        var yaw = MathF.Atan2(d.X, d.Y) * (180f / MathF.PI);
        // Past a post the wall steps back a little: the piece's square start behind the post's tangent point
        // otherwise meets a roll pressed into the post head on.
        var recess = startAt > 0f ? PostRecess : 0f;
        var axisFrom = from + Outward(d) * (t * 0.5f + recess);
        var colliderLength = length + endAt - startAt;
        // The visible wall runs to the corners where a post rounds the collider off, and on behind its neighbour
        // where the collider does; in the collider's own units, -0.5 to 0.5 along it.
        var middle = (startAt + length + endAt) * 0.5f;
        var mid = axisFrom + d * middle;
        var lookFrom = (MathF.Min(startAt, 0f) - middle) / colliderLength;
        var lookTo = (length + MathF.Max(endAt, 0f) - middle) / colliderLength;
        for (var side = -1; side <= 1; side += 2)
        {
            var letter = side < 0 ? "_L" : "_R";
            var rotation = Rotations.FromEuler(0f, side * yaw, 0f);
            var wall = Solid(parent, "Wall" + letter + suffix, new Vector3(side * mid.X, h * 0.5f, mid.Y), new Vector3(t, h, colliderLength), rotation);
            var collider = wall.AddComponent<BoxCollider>();
            collider.friction = 0f;
            collider.size = new Vector3(1f, WallColliderHeights, 1f);
            collider.center = new Vector3(0f, (WallColliderHeights - 1f) * 0.5f, 0f);
            Pieces(wall, look.Wall, lookFrom, lookTo);
            var cap = Solid(parent, "WallCap" + letter + suffix, new Vector3(side * mid.X, h + 0.02f, mid.Y), new Vector3(t + 0.1f, 0.06f, colliderLength), rotation);
            Pieces(cap, look.WallCap, lookFrom, lookTo);
        }
    }

    private static void PostPair(Track track, Transform parent, string name, Vector2 centre, float radius)
    {
        var height = track._wallHeight * WallColliderHeights;
        for (var side = -1; side <= 1; side += 2)
        {
            var post = parent.GameObject.World.CreateObject(name + (side < 0 ? "_L" : "_R"), parent);
            post.Layer = GroundLayer;
            post.Transform.LocalPosition = new Vector3(side * centre.X, height * 0.5f, centre.Y);
            var collider = post.AddComponent<CylinderCollider>();
            collider.friction = 0f;
            collider.radius = radius;
            collider.height = height;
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

    /// <summary>
    /// A unit cube scaled and placed on the ground layer, seen as itself when short, and when long as pieces of
    /// about <see cref="PieceLength"/> along its z.
    /// </summary>
    private static GameObject Box(Transform parent, string name, Vector3 position, Vector3 scale, Material material, Quaternion? rotation = null)
    {
        var obj = Solid(parent, name, position, scale, rotation);
        if (scale.Z > PieceLength * 1.5f)
        {
            Pieces(obj, material, -0.5f, 0.5f);
        }
        else
        {
            obj.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(PrimitiveShape.Cube);
            obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        }

        return obj;
    }

    /// <summary>A unit cube's place, size and layer with nothing to see: the box its collider and pieces take.</summary>
    private static GameObject Solid(Transform parent, string name, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        var obj = parent.GameObject.World.CreateObject(name, parent);
        obj.Layer = GroundLayer;
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        if (rotation is { } r)
        {
            obj.Transform.LocalRotation = r;
        }

        return obj;
    }

    /// <summary>
    /// What is seen of <paramref name="box"/> from <paramref name="from"/> to <paramref name="to"/> along its z,
    /// in its own units: cubes of about <see cref="PieceLength"/> as its children. Fog and light are worked out at
    /// the corners of what is drawn, so one box the length of the level takes the horizon's colour all along.
    /// </summary>
    private static void Pieces(GameObject box, Material material, float from, float to)
    {
        var count = Math.Max(1, (int)MathF.Round(box.Transform.LocalScale.Z * (to - from) / PieceLength));
        var step = (to - from) / count;
        for (var k = 0; k < count; k++)
        {
            var piece = box.World.CreateObject(box.Name + "_Piece" + k, box.Transform);
            piece.Layer = GroundLayer;
            piece.Transform.LocalPosition = new Vector3(0f, 0f, from + (k + 0.5f) * step);
            piece.Transform.LocalScale = new Vector3(1f, 1f, step);
            piece.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(PrimitiveShape.Cube);
            piece.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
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
