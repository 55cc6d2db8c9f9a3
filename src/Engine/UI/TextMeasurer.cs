namespace RibbonRoll.Engine.UI;

/// <summary>
/// Glyph metrics for text layout, as fractions of the font size, so layout never needs a window. The
/// renderer swaps in the metrics of the loaded font; until then (and always when headless) the approximate
/// measurer below is used, so headless widths are close but not exact.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one codepoint, in font sizes (em).</summary>
    float Advance(int codepoint, bool bold);

    /// <summary>Distance from the top of a line box to its baseline, in font sizes.</summary>
    float BaselineRatio { get; }
}

/// <summary>
/// Advances by glyph class, tuned to a humanist sans such as DejaVu Sans within about ten percent. Used for
/// headless layout and before a font is loaded.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float BaselineRatio => 0.76f;

    public float Advance(int codepoint, bool bold)
    {
        float width = codepoint switch
        {
            ' ' => 0.32f,
            '\t' => 1.28f,
            'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or 'I' => 0.30f,
            'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.40f,
            'm' or 'w' => 0.90f,
            'M' or 'W' => 0.95f,
            >= 'A' and <= 'Z' => 0.70f,
            >= '0' and <= '9' => 0.64f,
            _ => 0.58f,
        };
        return bold ? width * 1.08f : width;
    }
}
