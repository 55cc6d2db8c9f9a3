/*
 * Draws a fixed set of small pictures out of circles, rings, strokes, triangles and rounded
 * rectangles, with no image files. Static fields pair a name with a drawing method, and the list
 * of them goes to a registry in one call. The drawing methods take positions from c.P as fractions
 * of the picture's box, lengths from c.S and colours from c.C, so the same code serves different
 * sizes. They hold no state between calls, and later shapes cover earlier ones, so the order of
 * the paint calls is part of the design. The stage badges share a rim and sky that go down first,
 * then add their own scenery.
 */
using System.Numerics;
using RibbonRoll.Engine.UI;

namespace Game.UI;

/// <summary>
/// The game's own art, drawn in code: "coin", "star", "check", "cross", "play", "restart", "arrow_left",
/// "arrow_right", "arrow_up", "arrow_down", the upgrade icons "icon_speed", "icon_multiplier", "icon_hourly",
/// the "icon_vibration" toggle icon, and the stage badges "biome_meadow", "biome_desert", "biome_snow",
/// "biome_volcano". The host adds them to every world it makes with <see cref="Register"/>, before the first
/// scene loads. The pictures are immutable and shared by every world.
/// </summary>
public static class GamePictures
{
    /// <summary>
    /// Static initializers run from top to bottom, and All copies these fields into its list, so a
    /// picture declared below All would go into it as null. A new picture also has to be named in
    /// All, or Register does not pass it on.
    /// </summary>
    public static readonly Picture Coin = new("coin", DrawCoin, keepsProportions: true, round: true);
    /// <summary>
    /// The lambda fits DrawStar, which takes a centre, a radius and a colour, to the context-only
    /// shape of the other drawing methods. It is static because it captures nothing.
    /// </summary>
    public static readonly Picture Star = new("star", static (in PictureContext c) => DrawStar(c, c.Box.Center, c.S(0.5f), c.C(0xFFD23F)), keepsProportions: true);
    public static readonly Picture Check = new("check", DrawCheck, keepsProportions: true);
    public static readonly Picture Cross = new("cross", DrawCross, keepsProportions: true);
    public static readonly Picture Play = new("play", DrawPlay, keepsProportions: true);
    public static readonly Picture Restart = new("restart", DrawRestart, keepsProportions: true);
    /// <summary>
    /// The directions are unit vectors on a screen whose y grows downwards, so up is (0, -1).
    /// </summary>
    public static readonly Picture ArrowLeft = new("arrow_left", static (in PictureContext c) => DrawArrow(c, new Vector2(-1f, 0f)), keepsProportions: true);
    public static readonly Picture ArrowRight = new("arrow_right", static (in PictureContext c) => DrawArrow(c, new Vector2(1f, 0f)), keepsProportions: true);
    public static readonly Picture ArrowUp = new("arrow_up", static (in PictureContext c) => DrawArrow(c, new Vector2(0f, -1f)), keepsProportions: true);
    public static readonly Picture ArrowDown = new("arrow_down", static (in PictureContext c) => DrawArrow(c, new Vector2(0f, 1f)), keepsProportions: true);
    public static readonly Picture IconSpeed = new("icon_speed", DrawSpeed, keepsProportions: true);
    public static readonly Picture IconMultiplier = new("icon_multiplier", DrawMultiplier, keepsProportions: true);
    public static readonly Picture IconHourly = new("icon_hourly", DrawHourly, keepsProportions: true, round: true);
    public static readonly Picture IconVibration = new("icon_vibration", DrawVibration, keepsProportions: true);
    public static readonly Picture BiomeMeadow = new("biome_meadow", DrawMeadow, keepsProportions: true, round: true);
    public static readonly Picture BiomeDesert = new("biome_desert", DrawDesert, keepsProportions: true, round: true);
    public static readonly Picture BiomeSnow = new("biome_snow", DrawSnow, keepsProportions: true, round: true);
    public static readonly Picture BiomeVolcano = new("biome_volcano", DrawVolcano, keepsProportions: true, round: true);

    /// <summary>Every picture of the game, in the order a registry lists them.</summary>
    public static IReadOnlyList<Picture> All { get; } = [Coin, Star, Check, Cross, Play, Restart, ArrowLeft, ArrowRight, ArrowUp, ArrowDown, IconSpeed, IconMultiplier, IconHourly, IconVibration, BiomeMeadow, BiomeDesert, BiomeSnow, BiomeVolcano];

    /// <summary>Adds the game's pictures to a world's registry; adding them twice does nothing.</summary>
    public static void Register(PictureRegistry registry) => registry.AddRange(All);

    private static void DrawCoin(in PictureContext c)
    {
        var o = c.Box.Center;
        var r = c.S(0.5f);
        c.Paint.Circle(o, r, c.C(0xC98A0B));
        // The face is lifted by 0.06 r and has radius 0.94 r, so it touches the rim's top edge
        // (0.06 + 0.94 = 1) and leaves a dark crescent 0.12 r thick at the bottom. The later parts
        // use the same lifted centre; moving one alone would break the relief.
        c.Paint.Circle(o - new Vector2(0f, r * 0.06f), r * 0.94f, c.C(0xF7B928));
        c.Paint.Ring(o - new Vector2(0f, r * 0.06f), r * 0.64f, r * 0.74f, c.C(0xD9960F));
        c.Paint.Circle(o - new Vector2(0f, r * 0.06f), r * 0.64f, c.C(0xFFCC3D));
        // A raised bar in the middle, lit from the top left.
        var bar = new ScreenRect(o.X - r * 0.13f, o.Y - r * 0.42f, r * 0.26f, r * 0.72f);
        c.Paint.RoundedRect(bar, r * 0.13f, c.C(0xE39B0E));
        // The highlight keeps the bar's left edge and covers 55% of its width, so the darker bar
        // shows on the right.
        c.Paint.RoundedRect(bar with { Width = bar.Width * 0.55f }, r * 0.07f, c.C(0xFFF1B0, 0.9f));
        // The arc from 200 to 250 degrees lies between left (180) and top (270), which puts the
        // gleam at the upper left.
        c.Paint.Ring(o - new Vector2(0f, r * 0.06f), r * 0.8f, r * 0.9f, c.C(0xFFFFFF, 0.45f), 200f, 250f);
    }

    /// <summary>
    /// The outline is concave, so it is filled as a fan of ten triangles around the centre, from
    /// which the whole outline can be reached in a straight line.
    /// </summary>
    private static void DrawStar(in PictureContext c, Vector2 o, float r, Vector4 color)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starting at -90 degrees puts the first point straight up. Steps of 36 degrees then
            // alternate five tips at r with five notches at 0.45 r: i = 0 is the top tip, i = 1
            // the notch at -54 degrees.
            var angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            var radius = i % 2 == 0 ? r : r * 0.45f;
            points[i] = o + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }

        for (var i = 0; i < 10; i++)
        {
            // The modulo closes the fan: for i = 9 the last notch is joined to point 0.
            c.Paint.Triangle(o, points[i], points[(i + 1) % 10], color);
        }
    }

    private static void DrawCheck(in PictureContext c)
    {
        var w = c.S(0.16f);
        var color = c.C(0xFFFFFF);
        // Both strokes use the point (0.40, 0.76), which joins them into one tick; move it in both
        // calls.
        c.Paint.Stroke(c.P(0.16f, 0.52f), c.P(0.40f, 0.76f), w, color);
        c.Paint.Stroke(c.P(0.40f, 0.76f), c.P(0.84f, 0.26f), w, color);
    }

    private static void DrawCross(in PictureContext c)
    {
        var w = c.S(0.16f);
        var color = c.C(0xFFFFFF);
        c.Paint.Stroke(c.P(0.2f, 0.2f), c.P(0.8f, 0.8f), w, color);
        c.Paint.Stroke(c.P(0.8f, 0.2f), c.P(0.2f, 0.8f), w, color);
    }

    /// <summary>
    /// The triangle spans x from 0.26 to 0.88, but its centroid is at about 0.47, so its weight
    /// sits close to the middle of the box.
    /// </summary>
    private static void DrawPlay(in PictureContext c) =>
        c.Paint.Triangle(c.P(0.26f, 0.14f), c.P(0.26f, 0.86f), c.P(0.88f, 0.5f), c.C(0xFFFFFF));

    private static void DrawRestart(in PictureContext c)
    {
        var o = c.Box.Center;
        var r = c.S(0.36f);
        var w = c.S(0.13f);
        var color = c.C(0xFFFFFF);
        // The ring covers 290 degrees and leaves a gap of 70 degrees, from 250 to 320, at the top
        // right.
        c.Paint.Ring(o, r - w * 0.5f, r + w * 0.5f, color, -40f, 250f);
        // Arrow head at the open end of the ring, pointing along the turn.
        var end = -40f * MathF.PI / 180f;
        var tip = o + new Vector2(MathF.Cos(end), MathF.Sin(end)) * r;
        // This is the direction of growing angle, clockwise on screen, which at this end leads
        // back into the ring. The arrow head therefore subtracts it to point into the gap.
        var along = new Vector2(-MathF.Sin(end), MathF.Cos(end));
        var outward = new Vector2(MathF.Cos(end), MathF.Sin(end));
        // Despite its name, tip is the middle of the head's base, on the ring's centre line. The
        // base is 2.6 w wide, and the point lies 1.6 w further on.
        c.Paint.Triangle(tip + outward * w * 1.3f, tip - outward * w * 1.3f, tip - along * w * 1.6f, color);
    }

    /// <summary>
    /// Expects dir to have length 1, since it scales the head and the shaft alike.
    /// </summary>
    private static void DrawArrow(in PictureContext c, Vector2 dir)
    {
        var o = c.Box.Center;
        var side = new Vector2(-dir.Y, dir.X);
        var color = c.C(0xFFFFFF);
        var s = c.S(1f);
        var tip = o + dir * s * 0.42f;
        var back = o + dir * s * 0.02f;
        c.Paint.Triangle(tip, back + side * s * 0.34f, back - side * s * 0.34f, color);
        // The shaft stops at back, the base of the head, so the two meet for any direction.
        c.Paint.Stroke(o - dir * s * 0.36f, back, s * 0.2f, color);
    }

    private static void DrawSpeed(in PictureContext c)
    {
        // A lightning bolt.
        var color = c.C(0xFFC531);
        var dark = c.C(0xF08C00);
        c.Paint.Triangle(c.P(0.60f, 0.04f), c.P(0.20f, 0.58f), c.P(0.52f, 0.58f), dark);
        // Shares two corners with the dark triangle and has its third inside it, so the dark
        // colour remains on the left as shading.
        c.Paint.Triangle(c.P(0.60f, 0.04f), c.P(0.44f, 0.50f), c.P(0.52f, 0.58f), color);
        // The lower half starts at y = 0.42 while the upper one ends at 0.58; the overlap keeps
        // the bolt in one piece.
        c.Paint.Triangle(c.P(0.48f, 0.42f), c.P(0.80f, 0.42f), c.P(0.40f, 0.96f), color);
        c.Paint.Triangle(c.P(0.20f, 0.58f), c.P(0.52f, 0.58f), c.P(0.56f, 0.42f), dark);
        c.Paint.Triangle(c.P(0.48f, 0.42f), c.P(0.80f, 0.42f), c.P(0.56f, 0.42f), color);
    }

    private static void DrawMultiplier(in PictureContext c)
    {
        var w = c.S(0.2f);
        var shadow = c.C(0x5A2DB0);
        var color = c.C(0xA571FF);
        var down = new Vector2(0f, c.S(0.05f));
        // Both shadow strokes come before both bright ones; otherwise the second bar's shadow
        // would fall across the first bar.
        c.Paint.Stroke(c.P(0.2f, 0.28f) + down, c.P(0.66f, 0.78f) + down, w, shadow);
        c.Paint.Stroke(c.P(0.66f, 0.28f) + down, c.P(0.2f, 0.78f) + down, w, shadow);
        c.Paint.Stroke(c.P(0.2f, 0.28f), c.P(0.66f, 0.78f), w, color);
        c.Paint.Stroke(c.P(0.66f, 0.28f), c.P(0.2f, 0.78f), w, color);
        DrawStar(c, c.P(0.84f, 0.18f), c.S(0.16f), c.C(0xFFD23F));
    }

    private static void DrawHourly(in PictureContext c)
    {
        var o = c.Box.Center;
        var r = c.S(0.5f);
        c.Paint.Circle(o, r, c.C(0x2E86DE));
        c.Paint.Circle(o, r * 0.8f, c.C(0xFFFFFF));
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Every third mark, at 3, 6, 9 and 12 o'clock, is longer: it runs from 0.52 r to 0.68
            // r, the others from 0.60 r. Index 0 is 3 o'clock because angles start at +x.
            var mark = i % 3 == 0 ? 0.16f : 0.08f;
            c.Paint.Stroke(o + d * r * (0.68f - mark), o + d * r * 0.68f, r * 0.07f, c.C(0x9AA5B8));
        }

        c.Paint.Stroke(o, o + new Vector2(0f, -r * 0.5f), r * 0.13f, c.C(0x2D3142));
        c.Paint.Stroke(o, o + new Vector2(r * 0.36f, r * 0.12f), r * 0.11f, c.C(0x2D3142));
        // Painted last so that it covers the place where the two hands meet.
        c.Paint.Circle(o, r * 0.1f, c.C(0xFF5A5F));
    }

    private static void DrawVibration(in PictureContext c)
    {
        var color = c.C(0xFFFFFF);
        var body = new ScreenRect(c.P(0.34f, 0.12f).X, c.P(0.34f, 0.12f).Y, c.S(0.32f), c.S(0.76f));
        c.Paint.RoundedRect(body, c.S(0.07f), color);
        // The inset is 0.05 on both sides and 0.08 at the top, which leaves 0.12 at the bottom
        // (0.2 - 0.08).
        c.Paint.RoundedRect(new ScreenRect(body.X + c.S(0.05f), body.Y + c.S(0.08f), body.Width - c.S(0.1f), body.Height - c.S(0.2f)), c.S(0.02f), c.C(0x2D3142, 0.55f));
        var w = c.S(0.06f);
        // The arcs are centred on the body's side edges, x = 0.34 and 0.34 + 0.32 = 0.66, so
        // changing the body's width means moving them too. The outer pair reaches 0.26 + 0.06 =
        // 0.32 from there, to x = 0.02 and 0.98, just inside the box.
        c.Paint.Ring(c.P(0.34f, 0.5f), c.S(0.14f), c.S(0.14f) + w, color, 130f, 230f);
        c.Paint.Ring(c.P(0.34f, 0.5f), c.S(0.26f), c.S(0.26f) + w, color, 140f, 220f);
        c.Paint.Ring(c.P(0.66f, 0.5f), c.S(0.14f), c.S(0.14f) + w, color, -50f, 50f);
        c.Paint.Ring(c.P(0.66f, 0.5f), c.S(0.26f), c.S(0.26f) + w, color, -40f, 40f);
    }

    /// <summary>The lower part of a badge's disc below the chord at height <paramref name="v"/> (0 top, 1 bottom).</summary>
    private static void DrawGround(in PictureContext c, float v, Vector4 color)
    {
        var o = c.Box.Center;
        // The factor 0.9 has to match the sky circle in DrawBadge, so that the ground ends where
        // the rim begins.
        var r = c.S(0.5f) * 0.9f;
        var y = (v - 0.5f) * c.S(1f);
        // Half the angle the chord spans, seen from the centre: v = 0.64 gives y / r = 0.14 /
        // 0.45, about 72 degrees. The clamp keeps Acos from returning NaN when the chord lies
        // outside the disc.
        var half = MathF.Acos(Math.Clamp(y / r, -1f, 1f)) * 180f / MathF.PI;
        // Angles grow clockwise from +x with y down, so "straight down" is 90 degrees.
        c.Paint.Sector(o, r, 90f - half, 90f + half, color);
        var span = MathF.Sqrt(MathF.Max(0f, r * r - y * y));
        c.Paint.Triangle(o, o + new Vector2(-span, y), o + new Vector2(span, y), color);
    }

    /// <summary>
    /// Has to be called before the scenery, because its two discs cover the whole badge. The
    /// drawing methods set no clip, so scenery has to stay within 0.45 of the centre to keep off
    /// the rim.
    /// </summary>
    private static void DrawBadge(in PictureContext c, uint rim, uint sky)
    {
        var o = c.Box.Center;
        var r = c.S(0.5f);
        c.Paint.Circle(o, r, c.C(rim));
        c.Paint.Circle(o, r * 0.9f, c.C(sky));
    }

    private static void DrawMeadow(in PictureContext c)
    {
        DrawBadge(c, 0xFFFFFF, 0x8FD3FF);
        c.Paint.Circle(c.P(0.68f, 0.34f), c.S(0.12f), c.C(0xFFE066));
        DrawGround(c, 0.64f, c.C(0x5CC95C));
        // The greater height gives a narrower patch inside the first one; in the opposite order
        // the first would hide it completely.
        DrawGround(c, 0.78f, c.C(0x3FA34D));
        c.Paint.RoundedRect(new ScreenRect(c.P(0.31f, 0.50f).X, c.P(0.31f, 0.50f).Y, c.S(0.06f), c.S(0.16f)), 2f, c.C(0x8B5A2B));
        // The crown reaches down to y = 0.54 and the trunk starts at 0.50, so painting the crown
        // second hides the trunk's top.
        c.Paint.Triangle(c.P(0.34f, 0.26f), c.P(0.22f, 0.54f), c.P(0.46f, 0.54f), c.C(0x2F8F3A));
    }

    private static void DrawDesert(in PictureContext c)
    {
        DrawBadge(c, 0xFFFFFF, 0xFFB870);
        c.Paint.Circle(c.P(0.36f, 0.36f), c.S(0.13f), c.C(0xFFF3B0));
        DrawGround(c, 0.66f, c.C(0xF2C572));
        DrawGround(c, 0.8f, c.C(0xE0A84E));
        var green = c.C(0x3E9C5A);
        c.Paint.Stroke(c.P(0.64f, 0.34f), c.P(0.64f, 0.70f), c.S(0.09f), green);
        // Each arm is an upright stroke and a level one that share an elbow, here (0.56, 0.54),
        // and the level one ends on the trunk's centre line at x = 0.64.
        c.Paint.Stroke(c.P(0.56f, 0.44f), c.P(0.56f, 0.54f), c.S(0.06f), green);
        c.Paint.Stroke(c.P(0.56f, 0.54f), c.P(0.64f, 0.54f), c.S(0.06f), green);
        c.Paint.Stroke(c.P(0.72f, 0.40f), c.P(0.72f, 0.50f), c.S(0.06f), green);
        c.Paint.Stroke(c.P(0.72f, 0.50f), c.P(0.64f, 0.50f), c.S(0.06f), green);
    }

    private static void DrawSnow(in PictureContext c)
    {
        DrawBadge(c, 0xFFFFFF, 0x9CC9F5);
        c.Paint.Triangle(c.P(0.42f, 0.24f), c.P(0.14f, 0.72f), c.P(0.70f, 0.72f), c.C(0x6C8EBF));
        // The cap's lower corners lie on the mountain's slopes: at y = 0.41 the left slope is at x
        // = 0.32. If a peak moves, its cap has to be worked out again.
        c.Paint.Triangle(c.P(0.42f, 0.24f), c.P(0.32f, 0.41f), c.P(0.52f, 0.41f), c.C(0xFFFFFF));
        c.Paint.Triangle(c.P(0.66f, 0.38f), c.P(0.46f, 0.72f), c.P(0.86f, 0.72f), c.C(0x88A9D6));
        c.Paint.Triangle(c.P(0.66f, 0.38f), c.P(0.59f, 0.50f), c.P(0.73f, 0.50f), c.C(0xFFFFFF));
        DrawGround(c, 0.7f, c.C(0xF4F8FF));
    }

    private static void DrawVolcano(in PictureContext c)
    {
        DrawBadge(c, 0xFFFFFF, 0x4A2C3A);
        c.Paint.Circle(c.P(0.5f, 0.26f), c.S(0.12f), c.C(0xFF7A3D, 0.45f));
        // The corners go round the outline in order, from top left clockwise. The lower ones are
        // about 0.444 from the centre, barely inside the sky's radius of 0.45.
        Span<Vector2> cone = [c.P(0.40f, 0.36f), c.P(0.60f, 0.36f), c.P(0.86f, 0.76f), c.P(0.14f, 0.76f)];
        c.Paint.Convex(cone, c.C(0x3B3F4C));
        // Its upper corners are those of the cone's top edge, so the lava fills the crater from
        // side to side.
        c.Paint.Triangle(c.P(0.40f, 0.36f), c.P(0.60f, 0.36f), c.P(0.5f, 0.52f), c.C(0xFF6B2D));
        c.Paint.Stroke(c.P(0.47f, 0.40f), c.P(0.40f, 0.62f), c.S(0.05f), c.C(0xFF9F1C));
        DrawGround(c, 0.74f, c.C(0x2A2D37));
    }
}
