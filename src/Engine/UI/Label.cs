using System.Numerics;

namespace RibbonRoll.Engine.UI;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>One placed glyph of a label, in canvas units relative to its line's start.</summary>
internal readonly record struct PlacedGlyph(int Codepoint, float X, float Size, int Line, int Run);

/// <summary>One line of a label's text layout, in canvas units.</summary>
internal readonly record struct TextLine(float Width, float Height, float Top, float MaxSize);

/// <summary>
/// A text label. Rich text (see <see cref="RichText"/>) is parsed and measured once per change of the text, the
/// base size, boldness, markup flag, line spacing or font, never per frame; alignment inside the rect is applied
/// when drawing, so moving or resizing the rect re-lays out nothing. '\n' breaks lines; there is no automatic
/// wrapping. Text larger than the rect overflows it (nothing is clipped).
/// <para>Settings: <see cref="text"/>, <see cref="fontSize"/> (units), <see cref="color"/>,
/// <see cref="alignment"/>, <see cref="verticalAlignment"/>, <see cref="bold"/>, <see cref="richText"/>,
/// <see cref="lineSpacing"/>, <see cref="shadowColor"/>, <see cref="shadowOffset"/>. Main thread only.</para>
/// </summary>
public sealed class Label : UiElement
{
    public string text = "";
    public float fontSize = 48f;
    public Vector4 color = Vector4.One;
    public TextAlignment alignment = TextAlignment.Center;
    public VerticalAlignment verticalAlignment = VerticalAlignment.Middle;
    public bool bold;
    public bool richText = true;

    /// <summary>Line height as a multiple of the line's largest size.</summary>
    public float lineSpacing = 1.15f;

    /// <summary>Drop shadow under the glyphs; alpha 0 draws none.</summary>
    public Vector4 shadowColor = Vector4.Zero;

    /// <summary>Shadow displacement in units (y up, so a negative y drops it below).</summary>
    public Vector2 shadowOffset = new(0f, -4f);

    private readonly List<TextRun> _runs = new(4);
    private readonly RichTextStacks _stacks = new();
    private readonly List<PlacedGlyph> _glyphs = new(16);
    private readonly List<TextLine> _lines = new(2);
    private string? _laidText;
    private float _laidSize = float.NaN;
    private bool _laidBold, _laidRich;
    private float _laidSpacing = float.NaN;
    private int _laidFont = -1;
    private ITextMeasurer? _measurer;

    /// <summary>Number of times the text was parsed and measured; tests and the benchmark read it.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>The text. Setting an equal string changes nothing and lays out nothing.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    public Vector4 Color { get => color; set => color = value; }

    /// <summary>The runs of the current text (after <see cref="EnsureLayout"/> or a layout pass).</summary>
    public IReadOnlyList<TextRun> Runs => _runs;

    /// <summary>Width of the widest line, in units.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Height of all lines, in units.</summary>
    public float PreferredHeight { get; private set; }

    public int LineCount => _lines.Count;

    internal IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;

    internal IReadOnlyList<TextLine> Lines => _lines;

    internal float BaselineRatio => (_measurer ?? ApproximateTextMeasurer.Instance).BaselineRatio;

    /// <summary>Parses and measures now if anything that affects the text layout changed since the last time.</summary>
    public void EnsureLayout() => Refresh(UiSystem.For(World));

    internal override void Refresh(UiSystem system)
    {
        text ??= "";
        var fontVersion = system.FontVersion;
        if (ReferenceEquals(text, _laidText) && fontSize == _laidSize && bold == _laidBold && richText == _laidRich &&
            lineSpacing == _laidSpacing && fontVersion == _laidFont)
        {
            return;
        }

        var sameText = _laidText is not null && string.Equals(text, _laidText, StringComparison.Ordinal);
        _laidText = text;
        if (sameText && fontSize == _laidSize && bold == _laidBold && richText == _laidRich &&
            lineSpacing == _laidSpacing && fontVersion == _laidFont)
        {
            return;
        }

        _laidSize = fontSize;
        _laidBold = bold;
        _laidRich = richText;
        _laidSpacing = lineSpacing;
        _laidFont = fontVersion;
        _measurer = system.TextMeasurer;
        LayoutCount++;
        var size = float.IsFinite(fontSize) && fontSize > 0f ? fontSize : 1f;
        RichText.Parse(text, size, bold, richText, _runs, _stacks);
        LayOutGlyphs(_measurer);
    }

    private void LayOutGlyphs(ITextMeasurer measurer)
    {
        _glyphs.Clear();
        _lines.Clear();
        var spacing = float.IsFinite(lineSpacing) && lineSpacing > 0f ? lineSpacing : 1f;
        var line = 0;
        var x = 0f;
        var maxSize = 0f;
        var top = 0f;
        var widest = 0f;
        for (var r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            var end = run.Start + run.Length;
            for (var i = run.Start; i < end; i++)
            {
                var c = text[i];
                if (c == '\r')
                {
                    continue;
                }

                if (c == '\n')
                {
                    var height = (maxSize > 0f ? maxSize : run.Size) * spacing;
                    _lines.Add(new TextLine(x, height, top, maxSize > 0f ? maxSize : run.Size));
                    widest = MathF.Max(widest, x);
                    top += height;
                    x = 0f;
                    maxSize = 0f;
                    line++;
                    continue;
                }

                int codepoint = c;
                if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
                {
                    codepoint = char.ConvertToUtf32(c, text[i + 1]);
                    i++;
                }

                maxSize = MathF.Max(maxSize, run.Size);
                if (c != ' ' && c != '\t')
                {
                    _glyphs.Add(new PlacedGlyph(codepoint, x, run.Size, line, r));
                }

                x += measurer.Advance(codepoint, run.Bold) * run.Size;
            }
        }

        if (maxSize <= 0f)
        {
            maxSize = _runs.Count > 0 ? _runs[^1].Size : fontSize;
        }

        var last = maxSize * spacing;
        _lines.Add(new TextLine(x, last, top, maxSize));
        PreferredWidth = MathF.Max(widest, x);
        PreferredHeight = _runs.Count == 0 ? 0f : top + last;
    }

    internal TextRun RunAt(int index) => _runs[index];
}
