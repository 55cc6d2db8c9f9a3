using System.Numerics;

namespace RibbonRoll.Engine.UI;

/// <summary>
/// Where a picture is drawn: the box in pixels, the image's tint, its corner radius in pixels, and the painter
/// to draw with. Lives for one <see cref="PictureDrawer"/> call.
/// </summary>
public readonly struct PictureContext(ScreenRect box, Vector4 tint, float radius, IUiPainter paint)
{
    public readonly ScreenRect Box = box;
    public readonly Vector4 Tint = tint;
    public readonly float Radius = radius;
    public readonly IUiPainter Paint = paint;

    /// <summary>A point of the box from unit coordinates (0..1, y down).</summary>
    public Vector2 P(float u, float v) => new(Box.X + u * Box.Width, Box.Y + v * Box.Height);

    /// <summary>A length as a fraction of the box's shorter side.</summary>
    public float S(float fraction) => fraction * MathF.Min(Box.Width, Box.Height);

    /// <summary>A palette colour under the image's tint.</summary>
    public Vector4 C(Vector4 palette) => palette * Tint;

    /// <summary>A palette colour given as 0xRRGGBB, under the image's tint.</summary>
    public Vector4 C(uint rgb, float alpha = 1f) =>
        new Vector4(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha) * Tint;
}

/// <summary>Draws one picture into <see cref="PictureContext.Box"/>. Must not keep the context or its painter.</summary>
public delegate void PictureDrawer(in PictureContext c);

/// <summary>
/// A picture drawn in code. Pictures are immutable and stateless, so one instance may be shared by any number
/// of worlds on any threads; a world finds them by name in its <see cref="PictureRegistry"/> when an image's
/// <see cref="Image.picture"/> changes, and only the UI renderer draws them.
/// </summary>
public sealed class Picture
{
    private readonly PictureDrawer _draw;

    /// <param name="name">The name content uses.</param>
    /// <param name="draw">Draws the picture; called by the renderer on the window thread.</param>
    /// <param name="keepsProportions">Drawn in a centred square when the image keeps proportions (icons, badges).</param>
    /// <param name="round">Its outline is a circle (shadows and radial fills follow it).</param>
    /// <param name="stretches">A linear fill shrinks the shape instead of cutting it (rounded ends stay round).</param>
    public Picture(string name, PictureDrawer draw, bool keepsProportions, bool round = false, bool stretches = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(draw);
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
    public bool Stretches { get; }

    /// <summary>Draws the picture into the context's box.</summary>
    public void Draw(in PictureContext c) => _draw(in c);

    public override string ToString() => $"Picture '{Name}'";
}
