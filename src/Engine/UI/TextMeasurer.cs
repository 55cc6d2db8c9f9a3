namespace RibbonRoll.Engine.UI;

/// <summary>
/// Glyph metrics for text layout, as fractions of the font size, so layout never needs a window. A world's
/// metrics are chosen once, before its first layout (<see cref="UiSystem.TextMeasurer"/>): a window host
/// gives the world the exact metrics of the faces its UI renderer draws with; a headless world keeps the
/// approximate measurer below, whose widths are close but not exact. Implementations are immutable and may be
/// shared by worlds on different threads.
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
/// headless layout.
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
