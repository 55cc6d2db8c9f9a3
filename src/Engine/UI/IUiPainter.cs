using System.Numerics;

namespace RibbonRoll.Engine.UI;

/// <summary>
/// The shapes a <see cref="Picture"/> is drawn with, in screen pixels (y down) and colours of four floats in
/// 0..1. The UI renderer hands one to every picture it draws; a picture never needs the graphics library
/// itself. Valid only during the <see cref="PictureDrawer"/> call it was given to; window thread only.
/// </summary>
public interface IUiPainter
{
    /// <summary>A rectangle with round corners; the radius is capped at half the shorter side, below half a pixel it is square.</summary>
    void RoundedRect(ScreenRect rect, float radius, Vector4 color);

    void Circle(Vector2 center, float radius, Vector4 color);

    /// <summary>A ring, or an arc of one between two angles in degrees (0 pointing right, growing clockwise on screen).</summary>
    void Ring(Vector2 center, float inner, float outer, Vector4 color, float startDeg = 0f, float endDeg = 360f);

    /// <summary>A pie slice; angles as for <see cref="Ring"/>. Nothing when <paramref name="endDeg"/> is not past <paramref name="startDeg"/>.</summary>
    void Sector(Vector2 center, float radius, float startDeg, float endDeg, Vector4 color);

    /// <summary>A filled triangle in either winding.</summary>
    void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector4 color);

    /// <summary>A convex polygon as a fan from its first point.</summary>
    void Convex(ReadOnlySpan<Vector2> points, Vector4 color);

    /// <summary>A thick line with round caps.</summary>
    void Stroke(Vector2 a, Vector2 b, float thickness, Vector4 color);
}
