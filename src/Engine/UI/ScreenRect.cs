using System.Numerics;

namespace RibbonRoll.Engine.UI;

/// <summary>
/// A rectangle in screen pixels, origin at the top left of the window, y growing downward (the convention of
/// raylib and of pointer positions). Layout values are authored the other way up; see <see cref="UiRect"/>.
/// </summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public Vector2 Size => new(Width, Height);

    /// <summary>Inclusive of the top-left edges, exclusive of the bottom-right ones, so abutting rects never both take a point.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
