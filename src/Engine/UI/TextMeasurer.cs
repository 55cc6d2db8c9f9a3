namespace RibbonRoll.Engine.UI;

/// <summary>
/// Glyph metrics for text layout, as fractions of the font size, so layout never needs a window. A world's
/// metrics are chosen once, before its first layout (<see cref="UiSystem.TextMeasurer"/>). The game's host
/// gives every world, headless or windowed, <see cref="TextMeasurers.SystemFont"/>: the metrics of the font
/// files the window draws with, read without a window, and the very instance the window's UI renderer
/// measures with. A world nobody sets up (most tests) keeps the approximate measurer below. Implementations
/// are immutable and may be shared by worlds on different threads.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one codepoint, in font sizes (em).</summary>
    float Advance(int codepoint, bool bold);

    /// <summary>Distance from the top of a line box to its baseline, in font sizes.</summary>
    float BaselineRatio { get; }
}

/// <summary>
/// Advances by glyph class, tuned to a humanist sans such as DejaVu Sans within about ten percent. The default
/// of every world, and the fallback where no font file can be read.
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

/// <summary>The metrics a host chooses from when it sets a world up (<see cref="UiSystem.TextMeasurer"/>).</summary>
public static class TextMeasurers
{
    /// <summary>
    /// The metrics of the system font that a window's UI renderer draws with, read from its files without a
    /// window, so a headless world lays text out exactly as the window does; the approximate metrics when no
    /// font file can be read. Found on first use, once per process (fontconfig is asked at most twice); safe
    /// from any thread.
    /// </summary>
    public static ITextMeasurer SystemFont => UiFonts.SystemFont.Measurer;
}
