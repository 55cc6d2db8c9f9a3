using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace RibbonRoll.Engine.UI;

/// <summary>Where a picture is drawn: the box in pixels, the image's tint and its corner radius in pixels.</summary>
internal readonly struct PictureContext(ScreenRect box, Vector4 tint, float radius)
{
    public readonly ScreenRect Box = box;
    public readonly Vector4 Tint = tint;
    public readonly float Radius = radius;

    /// <summary>A point of the box from unit coordinates (0..1, y down).</summary>
    public Vector2 P(float u, float v) => new(Box.X + u * Box.Width, Box.Y + v * Box.Height);

    /// <summary>A length as a fraction of the box's shorter side.</summary>
    public float S(float fraction) => fraction * MathF.Min(Box.Width, Box.Height);

    public Vector4 C(Vector4 palette) => palette * Tint;

    public Vector4 C(uint rgb, float alpha = 1f) =>
        new Vector4(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha) * Tint;
}

internal delegate void PictureDrawer(in PictureContext c);

/// <summary>
/// A picture drawn in code. Pictures are shared, stateless and looked up by name when an image's
/// <see cref="Image.picture"/> changes; drawing happens only in the renderer.
/// </summary>
public sealed class Picture
{
    private readonly PictureDrawer _draw;

    internal Picture(string name, PictureDrawer draw, bool keepsProportions, bool round = false, bool stretches = false)
    {
        Name = name;
        _draw = draw;
        KeepsProportions = keepsProportions;
        Round = round;
        Stretches = stretches;
    }

    public string Name { get; }

    /// <summary>Drawn in a centred square when the image keeps proportions (icons, badges).</summary>
    public bool KeepsProportions { get; }

    /// <summary>Its outline is a circle (shadows and radial fills follow it).</summary>
    public bool Round { get; }

    /// <summary>A linear fill shrinks the shape instead of cutting it (rounded ends stay round).</summary>
    internal bool Stretches { get; }

    internal void Draw(in PictureContext c) => _draw(in c);

    public override string ToString() => $"Picture '{Name}'";
}

/// <summary>
/// The set of pictures images can name. Shapes: "rect", "panel" (rounded by the image's corner radius),
/// "pill", "circle", "ring". Game art: "coin", "star", "check", "cross", "play", "restart", "arrow_left",
/// "arrow_right", "arrow_up", "arrow_down", "icon_speed", "icon_multiplier", "icon_hourly",
/// "icon_vibration", and the stage badges "biome_meadow", "biome_desert", "biome_snow", "biome_volcano".
/// </summary>
public static class Pictures
{
    private static readonly Dictionary<string, Picture> ByName = new(StringComparer.Ordinal);

    static Pictures()
    {
        Rectangle = Add(new Picture("rect", static (in PictureContext c) => Paint.RoundedRect(c.Box, 0f, c.Tint), keepsProportions: false, stretches: true));
        Add(new Picture("panel", static (in PictureContext c) => Paint.RoundedRect(c.Box, c.Radius, c.Tint), keepsProportions: false, stretches: true));
        Add(new Picture("pill", static (in PictureContext c) => Paint.RoundedRect(c.Box, MathF.Min(c.Box.Width, c.Box.Height) * 0.5f, c.Tint), keepsProportions: false, stretches: true));
        Add(new Picture("circle", static (in PictureContext c) => Paint.Circle(c.Box.Center, c.S(0.5f), c.Tint), keepsProportions: true, round: true));
        Add(new Picture("ring", static (in PictureContext c) => Paint.Ring(c.Box.Center, c.S(0.36f), c.S(0.5f), c.Tint), keepsProportions: true, round: true));
        Add(new Picture("coin", Coin, keepsProportions: true, round: true));
        Add(new Picture("star", static (in PictureContext c) => Star(c, c.Box.Center, c.S(0.5f), c.C(0xFFD23F)), keepsProportions: true));
        Add(new Picture("check", Check, keepsProportions: true));
        Add(new Picture("cross", Cross, keepsProportions: true));
        Add(new Picture("play", Play, keepsProportions: true));
        Add(new Picture("restart", Restart, keepsProportions: true));
        Add(new Picture("arrow_left", static (in PictureContext c) => Arrow(c, new Vector2(-1f, 0f)), keepsProportions: true));
        Add(new Picture("arrow_right", static (in PictureContext c) => Arrow(c, new Vector2(1f, 0f)), keepsProportions: true));
        Add(new Picture("arrow_up", static (in PictureContext c) => Arrow(c, new Vector2(0f, -1f)), keepsProportions: true));
        Add(new Picture("arrow_down", static (in PictureContext c) => Arrow(c, new Vector2(0f, 1f)), keepsProportions: true));
        Add(new Picture("icon_speed", Speed, keepsProportions: true));
        Add(new Picture("icon_multiplier", Multiplier, keepsProportions: true));
        Add(new Picture("icon_hourly", Hourly, keepsProportions: true, round: true));
        Add(new Picture("icon_vibration", Vibration, keepsProportions: true));
        Add(new Picture("biome_meadow", Meadow, keepsProportions: true, round: true));
        Add(new Picture("biome_desert", Desert, keepsProportions: true, round: true));
        Add(new Picture("biome_snow", Snow, keepsProportions: true, round: true));
        Add(new Picture("biome_volcano", Volcano, keepsProportions: true, round: true));
    }

    /// <summary>The plain rectangle, shown for an empty or unknown name.</summary>
    public static Picture Rectangle { get; }

    public static IEnumerable<string> Names => ByName.Keys;

    public static bool TryGet(string name, [NotNullWhen(true)] out Picture? picture) => ByName.TryGetValue(name, out picture);

    private static Picture Add(Picture picture)
    {
        ByName.Add(picture.Name, picture);
        return picture;
    }

    private static void Coin(in PictureContext c)
    {
        var o = c.Box.Center;
        var r = c.S(0.5f);
        Paint.Circle(o, r, c.C(0xC98A0B));
        Paint.Circle(o - new Vector2(0f, r * 0.06f), r * 0.94f, c.C(0xF7B928));
        Paint.Ring(o - new Vector2(0f, r * 0.06f), r * 0.64f, r * 0.74f, c.C(0xD9960F));
        Paint.Circle(o - new Vector2(0f, r * 0.06f), r * 0.64f, c.C(0xFFCC3D));
        // A raised bar in the middle, lit from the top left.
        var bar = new ScreenRect(o.X - r * 0.13f, o.Y - r * 0.42f, r * 0.26f, r * 0.72f);
        Paint.RoundedRect(bar, r * 0.13f, c.C(0xE39B0E));
        Paint.RoundedRect(bar with { Width = bar.Width * 0.55f }, r * 0.07f, c.C(0xFFF1B0, 0.9f));
        Paint.Ring(o - new Vector2(0f, r * 0.06f), r * 0.8f, r * 0.9f, c.C(0xFFFFFF, 0.45f), 200f, 250f);
    }

    private static void Star(in PictureContext c, Vector2 o, float r, Vector4 color)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            var radius = i % 2 == 0 ? r : r * 0.45f;
            points[i] = o + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }

        for (var i = 0; i < 10; i++)
        {
            Paint.Triangle(o, points[i], points[(i + 1) % 10], color);
        }
    }

    private static void Check(in PictureContext c)
    {
        var w = c.S(0.16f);
        var color = c.C(0xFFFFFF);
        Paint.Stroke(c.P(0.16f, 0.52f), c.P(0.40f, 0.76f), w, color);
        Paint.Stroke(c.P(0.40f, 0.76f), c.P(0.84f, 0.26f), w, color);
    }

    private static void Cross(in PictureContext c)
    {
        var w = c.S(0.16f);
        var color = c.C(0xFFFFFF);
        Paint.Stroke(c.P(0.2f, 0.2f), c.P(0.8f, 0.8f), w, color);
        Paint.Stroke(c.P(0.8f, 0.2f), c.P(0.2f, 0.8f), w, color);
    }

    private static void Play(in PictureContext c) =>
        Paint.Triangle(c.P(0.26f, 0.14f), c.P(0.26f, 0.86f), c.P(0.88f, 0.5f), c.C(0xFFFFFF));

    private static void Restart(in PictureContext c)
    {
        var o = c.Box.Center;
        var r = c.S(0.36f);
        var w = c.S(0.13f);
        var color = c.C(0xFFFFFF);
        Paint.Ring(o, r - w * 0.5f, r + w * 0.5f, color, -40f, 250f);
        // Arrow head at the open end of the ring, pointing along the turn.
        var end = -40f * MathF.PI / 180f;
        var tip = o + new Vector2(MathF.Cos(end), MathF.Sin(end)) * r;
        var along = new Vector2(-MathF.Sin(end), MathF.Cos(end));
        var outward = new Vector2(MathF.Cos(end), MathF.Sin(end));
        Paint.Triangle(tip + outward * w * 1.3f, tip - outward * w * 1.3f, tip - along * w * 1.6f, color);
    }

    private static void Arrow(in PictureContext c, Vector2 dir)
    {
        var o = c.Box.Center;
        var side = new Vector2(-dir.Y, dir.X);
        var color = c.C(0xFFFFFF);
        var s = c.S(1f);
        var tip = o + dir * s * 0.42f;
        var back = o + dir * s * 0.02f;
        Paint.Triangle(tip, back + side * s * 0.34f, back - side * s * 0.34f, color);
        Paint.Stroke(o - dir * s * 0.36f, back, s * 0.2f, color);
    }

    private static void Speed(in PictureContext c)
    {
        // A lightning bolt.
        var color = c.C(0xFFC531);
        var dark = c.C(0xF08C00);
        Paint.Triangle(c.P(0.60f, 0.04f), c.P(0.20f, 0.58f), c.P(0.52f, 0.58f), dark);
        Paint.Triangle(c.P(0.60f, 0.04f), c.P(0.44f, 0.50f), c.P(0.52f, 0.58f), color);
        Paint.Triangle(c.P(0.48f, 0.42f), c.P(0.80f, 0.42f), c.P(0.40f, 0.96f), color);
        Paint.Triangle(c.P(0.20f, 0.58f), c.P(0.52f, 0.58f), c.P(0.56f, 0.42f), dark);
        Paint.Triangle(c.P(0.48f, 0.42f), c.P(0.80f, 0.42f), c.P(0.56f, 0.42f), color);
    }

    private static void Multiplier(in PictureContext c)
    {
        var w = c.S(0.2f);
        var shadow = c.C(0x5A2DB0);
        var color = c.C(0xA571FF);
        var down = new Vector2(0f, c.S(0.05f));
        Paint.Stroke(c.P(0.2f, 0.28f) + down, c.P(0.66f, 0.78f) + down, w, shadow);
        Paint.Stroke(c.P(0.66f, 0.28f) + down, c.P(0.2f, 0.78f) + down, w, shadow);
        Paint.Stroke(c.P(0.2f, 0.28f), c.P(0.66f, 0.78f), w, color);
        Paint.Stroke(c.P(0.66f, 0.28f), c.P(0.2f, 0.78f), w, color);
        Star(c, c.P(0.84f, 0.18f), c.S(0.16f), c.C(0xFFD23F));
    }

    private static void Hourly(in PictureContext c)
    {
        var o = c.Box.Center;
        var r = c.S(0.5f);
        Paint.Circle(o, r, c.C(0x2E86DE));
        Paint.Circle(o, r * 0.8f, c.C(0xFFFFFF));
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var mark = i % 3 == 0 ? 0.16f : 0.08f;
            Paint.Stroke(o + d * r * (0.68f - mark), o + d * r * 0.68f, r * 0.07f, c.C(0x9AA5B8));
        }

        Paint.Stroke(o, o + new Vector2(0f, -r * 0.5f), r * 0.13f, c.C(0x2D3142));
        Paint.Stroke(o, o + new Vector2(r * 0.36f, r * 0.12f), r * 0.11f, c.C(0x2D3142));
        Paint.Circle(o, r * 0.1f, c.C(0xFF5A5F));
    }

    private static void Vibration(in PictureContext c)
    {
        var color = c.C(0xFFFFFF);
        var body = new ScreenRect(c.P(0.34f, 0.12f).X, c.P(0.34f, 0.12f).Y, c.S(0.32f), c.S(0.76f));
        Paint.RoundedRect(body, c.S(0.07f), color);
        Paint.RoundedRect(new ScreenRect(body.X + c.S(0.05f), body.Y + c.S(0.08f), body.Width - c.S(0.1f), body.Height - c.S(0.2f)), c.S(0.02f), c.C(0x2D3142, 0.55f));
        var w = c.S(0.06f);
        Paint.Ring(c.P(0.34f, 0.5f), c.S(0.14f), c.S(0.14f) + w, color, 130f, 230f);
        Paint.Ring(c.P(0.34f, 0.5f), c.S(0.26f), c.S(0.26f) + w, color, 140f, 220f);
        Paint.Ring(c.P(0.66f, 0.5f), c.S(0.14f), c.S(0.14f) + w, color, -50f, 50f);
        Paint.Ring(c.P(0.66f, 0.5f), c.S(0.26f), c.S(0.26f) + w, color, -40f, 40f);
    }

    /// <summary>The lower part of a badge's disc below the chord at height <paramref name="v"/> (0 top, 1 bottom).</summary>
    private static void Ground(in PictureContext c, float v, Vector4 color)
    {
        var o = c.Box.Center;
        var r = c.S(0.5f) * 0.9f;
        var y = (v - 0.5f) * c.S(1f);
        var half = MathF.Acos(Math.Clamp(y / r, -1f, 1f)) * 180f / MathF.PI;
        // Angles grow clockwise from +x with y down, so "straight down" is 90 degrees.
        Paint.Sector(o, r, 90f - half, 90f + half, color);
        var span = MathF.Sqrt(MathF.Max(0f, r * r - y * y));
        Paint.Triangle(o, o + new Vector2(-span, y), o + new Vector2(span, y), color);
    }

    private static void Badge(in PictureContext c, uint rim, uint sky)
    {
        var o = c.Box.Center;
        var r = c.S(0.5f);
        Paint.Circle(o, r, c.C(rim));
        Paint.Circle(o, r * 0.9f, c.C(sky));
    }

    private static void Meadow(in PictureContext c)
    {
        Badge(c, 0xFFFFFF, 0x8FD3FF);
        Paint.Circle(c.P(0.68f, 0.34f), c.S(0.12f), c.C(0xFFE066));
        Ground(c, 0.64f, c.C(0x5CC95C));
        Ground(c, 0.78f, c.C(0x3FA34D));
        Paint.RoundedRect(new ScreenRect(c.P(0.31f, 0.50f).X, c.P(0.31f, 0.50f).Y, c.S(0.06f), c.S(0.16f)), 2f, c.C(0x8B5A2B));
        Paint.Triangle(c.P(0.34f, 0.26f), c.P(0.22f, 0.54f), c.P(0.46f, 0.54f), c.C(0x2F8F3A));
    }

    private static void Desert(in PictureContext c)
    {
        Badge(c, 0xFFFFFF, 0xFFB870);
        Paint.Circle(c.P(0.36f, 0.36f), c.S(0.13f), c.C(0xFFF3B0));
        Ground(c, 0.66f, c.C(0xF2C572));
        Ground(c, 0.8f, c.C(0xE0A84E));
        var green = c.C(0x3E9C5A);
        Paint.Stroke(c.P(0.64f, 0.34f), c.P(0.64f, 0.70f), c.S(0.09f), green);
        Paint.Stroke(c.P(0.56f, 0.44f), c.P(0.56f, 0.54f), c.S(0.06f), green);
        Paint.Stroke(c.P(0.56f, 0.54f), c.P(0.64f, 0.54f), c.S(0.06f), green);
        Paint.Stroke(c.P(0.72f, 0.40f), c.P(0.72f, 0.50f), c.S(0.06f), green);
        Paint.Stroke(c.P(0.72f, 0.50f), c.P(0.64f, 0.50f), c.S(0.06f), green);
    }

    private static void Snow(in PictureContext c)
    {
        Badge(c, 0xFFFFFF, 0x9CC9F5);
        Paint.Triangle(c.P(0.42f, 0.24f), c.P(0.14f, 0.72f), c.P(0.70f, 0.72f), c.C(0x6C8EBF));
        Paint.Triangle(c.P(0.42f, 0.24f), c.P(0.32f, 0.41f), c.P(0.52f, 0.41f), c.C(0xFFFFFF));
        Paint.Triangle(c.P(0.66f, 0.38f), c.P(0.46f, 0.72f), c.P(0.86f, 0.72f), c.C(0x88A9D6));
        Paint.Triangle(c.P(0.66f, 0.38f), c.P(0.59f, 0.50f), c.P(0.73f, 0.50f), c.C(0xFFFFFF));
        Ground(c, 0.7f, c.C(0xF4F8FF));
    }

    private static void Volcano(in PictureContext c)
    {
        Badge(c, 0xFFFFFF, 0x4A2C3A);
        Paint.Circle(c.P(0.5f, 0.26f), c.S(0.12f), c.C(0xFF7A3D, 0.45f));
        Span<Vector2> cone = [c.P(0.40f, 0.36f), c.P(0.60f, 0.36f), c.P(0.86f, 0.76f), c.P(0.14f, 0.76f)];
        Paint.Convex(cone, c.C(0x3B3F4C));
        Paint.Triangle(c.P(0.40f, 0.36f), c.P(0.60f, 0.36f), c.P(0.5f, 0.52f), c.C(0xFF6B2D));
        Paint.Stroke(c.P(0.47f, 0.40f), c.P(0.40f, 0.62f), c.S(0.05f), c.C(0xFF9F1C));
        Ground(c, 0.74f, c.C(0x2A2D37));
    }
}
