using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace RibbonRoll.Engine.UI;

/// <summary>The UI renderer's shapes drawn with raylib (window thread only, inside BeginDrawing/EndDrawing). Stateless.</summary>
internal sealed class RaylibPainter : IUiPainter
{
    public static RlColor ToColor(Vector4 c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round((float.IsFinite(v) ? v : 0f) * 255f), 0, 255);
        return new RlColor(B(c.X), B(c.Y), B(c.Z), B(c.W));
    }

    public static Rectangle ToRectangle(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    public void RoundedRect(ScreenRect r, float radius, Vector4 color)
    {
        if (r.Width <= 0f || r.Height <= 0f || color.W <= 0f)
        {
            return;
        }

        var shorter = MathF.Min(r.Width, r.Height);
        radius = Math.Clamp(radius, 0f, shorter * 0.5f);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(ToRectangle(r), ToColor(color));
            return;
        }

        var segments = Math.Clamp((int)(radius * 0.6f), 6, 32);
        Raylib.DrawRectangleRounded(ToRectangle(r), radius * 2f / shorter, segments, ToColor(color));
    }

    public void Circle(Vector2 center, float radius, Vector4 color)
    {
        if (radius <= 0f || color.W <= 0f)
        {
            return;
        }

        Raylib.DrawCircleSector(center, radius, 0f, 360f, Segments(radius), ToColor(color));
    }

    public void Ring(Vector2 center, float inner, float outer, Vector4 color, float startDeg = 0f, float endDeg = 360f)
    {
        if (outer <= 0f || color.W <= 0f)
        {
            return;
        }

        Raylib.DrawRing(center, MathF.Max(0f, inner), outer, startDeg, endDeg, Segments(outer), ToColor(color));
    }

    /// <summary>Angles in degrees, 0 pointing right, growing clockwise on screen.</summary>
    public void Sector(Vector2 center, float radius, float startDeg, float endDeg, Vector4 color)
    {
        if (radius <= 0f || color.W <= 0f || endDeg <= startDeg)
        {
            return;
        }

        Raylib.DrawCircleSector(center, radius, startDeg, endDeg, Segments(radius), ToColor(color));
    }

    /// <summary>A filled triangle in any winding (raylib culls one of them).</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector4 color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f)
        {
            (b, c) = (c, b);
        }

        Raylib.DrawTriangle(a, b, c, ToColor(color));
    }

    /// <summary>A convex polygon as a fan from its first point.</summary>
    public void Convex(ReadOnlySpan<Vector2> points, Vector4 color)
    {
        for (var i = 1; i + 1 < points.Length; i++)
        {
            Triangle(points[0], points[i], points[i + 1], color);
        }
    }

    /// <summary>A thick line with round caps.</summary>
    public void Stroke(Vector2 a, Vector2 b, float thickness, Vector4 color)
    {
        // A turned rectangle rather than raylib's line: lines are triangles, and a change of primitive kind costs
        // the UI batch a draw call.
        var along = b - a;
        var length = along.Length();
        if (length > 0f && thickness > 0f)
        {
            var degrees = MathF.Atan2(along.Y, along.X) * (180f / MathF.PI);
            Raylib.DrawRectanglePro(new Rectangle(a.X, a.Y, length, thickness), new Vector2(0f, thickness * 0.5f), degrees, ToColor(color));
        }

        Circle(a, thickness * 0.5f, color);
        Circle(b, thickness * 0.5f, color);
    }

    /// <summary>
    /// A soft shadow: layers that grow outward and add up to <paramref name="color"/>'s alpha at the core,
    /// fading to nothing <paramref name="softness"/> pixels out.
    /// </summary>
    public void SoftShadow(ScreenRect r, float radius, bool round, Vector4 color, float softness)
    {
        if (color.W <= 0f || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        const int Layers = 8;
        var layerAlpha = 1f - MathF.Pow(1f - Math.Clamp(color.W, 0f, 0.99f), 1f / Layers);
        var layer = color with { W = layerAlpha };
        for (var i = Layers; i >= 1; i--)
        {
            var grow = softness * i / Layers - softness * 0.35f;
            var rr = new ScreenRect(r.X - grow, r.Y - grow, r.Width + grow * 2f, r.Height + grow * 2f);
            if (round)
            {
                Circle(rr.Center, MathF.Min(rr.Width, rr.Height) * 0.5f, layer);
            }
            else
            {
                RoundedRect(rr, radius + grow, layer);
            }
        }
    }

    public static int Segments(float radius) => Math.Clamp((int)(radius * 0.5f), 16, 96);
}
