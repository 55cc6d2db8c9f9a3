using System.Numerics;

namespace Morvane;

/// <summary>
/// Which symbol marks a well of a given colour. Colours go by hue to the nearest family in the table, so two
/// wells painted a little differently (a purple of #9b5cff and one of #a45bff) still share their symbol, and a
/// player who cannot tell the families apart reads the symbol instead. Greys, whites and blacks have a hue of
/// no meaning and get the dot.
/// </summary>
public static class WellSymbols
{
    /// <summary>Below this saturation a colour counts as grey.</summary>
    private const float GreySaturation = 0.18f;

    private static readonly (float Hue, CueShape Shape)[] Families =
    [
        (355f, CueShape.Triangle), // red
        (30f, CueShape.Diamond), // orange
        (55f, CueShape.Hexagon), // yellow
        (140f, CueShape.Square), // green
        (185f, CueShape.Cross), // cyan
        (215f, CueShape.Ring), // blue
        (268f, CueShape.Star), // purple
    ];

    public static CueShape For(Vector4 colour)
    {
        var (hue, saturation) = HueAndSaturation(colour);
        if (saturation < GreySaturation)
        {
            return CueShape.Dot;
        }

        var best = Families[0].Shape;
        var bestDistance = float.MaxValue;
        foreach (var (familyHue, shape) in Families)
        {
            var distance = MathF.Abs(hue - familyHue);
            distance = MathF.Min(distance, 360f - distance);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = shape;
            }
        }

        return best;
    }

    /// <summary>Hue in degrees (0..360) and saturation (0..1) in the HSV sense.</summary>
    private static (float Hue, float Saturation) HueAndSaturation(Vector4 colour)
    {
        var r = Math.Clamp(colour.X, 0f, 1f);
        var g = Math.Clamp(colour.Y, 0f, 1f);
        var b = Math.Clamp(colour.Z, 0f, 1f);
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var spread = max - min;
        if (max <= 0f || spread <= 0f)
        {
            return (0f, 0f);
        }

        float hue;
        if (max == r)
        {
            hue = 60f * (((g - b) / spread) % 6f);
        }
        else if (max == g)
        {
            hue = 60f * (((b - r) / spread) + 2f);
        }
        else
        {
            hue = 60f * (((r - g) / spread) + 4f);
        }

        return (hue < 0f ? hue + 360f : hue, spread / max);
    }
}
