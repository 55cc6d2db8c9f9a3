using System.Globalization;
using System.Numerics;

namespace RibbonRoll.Engine.UI;

/// <summary>One stretch of text with one style: a slice of the source string, so parsing copies no text.</summary>
public readonly record struct TextRun(int Start, int Length, float Size, Vector4 Color, bool HasColor, bool Bold)
{
    /// <summary>The run's characters (allocates; for tests and tools).</summary>
    public string Text(string source) => source.Substring(Start, Length);
}

/// <summary>
/// The rich-text markup of labels: <c>&lt;b&gt;</c>…<c>&lt;/b&gt;</c>, <c>&lt;size=N&gt;</c>…<c>&lt;/size&gt;</c>
/// (N in canvas units, 1 to 2000) and <c>&lt;color=#rrggbb&gt;</c> or <c>#rrggbbaa</c> …<c>&lt;/color&gt;</c>.
/// Tags nest; each kind keeps its own stack, a tag left open runs to the end. Anything that is not exactly one
/// of these tags (an unknown name, a bad value, a closing tag with nothing open, a '&lt;' without '&gt;') is
/// kept as plain text. Parsing never throws and allocates nothing once the lists have grown.
/// </summary>
public static class RichText
{
    private const float MaxSize = 2000f;

    /// <summary>Parses <paramref name="text"/> into <paramref name="runs"/> (cleared first). Adjacent runs of one style merge.</summary>
    public static void Parse(string text, float baseSize, bool baseBold, bool rich, List<TextRun> runs, RichTextStacks stacks)
    {
        runs.Clear();
        stacks.Clear();
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        if (!rich)
        {
            runs.Add(new TextRun(0, text.Length, baseSize, default, false, baseBold));
            return;
        }

        var runStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var end, out var tag, out var value, out var color))
            {
                var size = stacks.Sizes.Count > 0 ? stacks.Sizes[^1] : baseSize;
                var open = tag switch
                {
                    Tag.CloseBold => stacks.Bold > 0,
                    Tag.CloseSize => stacks.Sizes.Count > 0,
                    Tag.CloseColor => stacks.Colors.Count > 0,
                    _ => true,
                };
                if (open)
                {
                    Flush(text, runStart, i, size, baseBold, runs, stacks);
                    switch (tag)
                    {
                        case Tag.Bold: stacks.Bold++; break;
                        case Tag.CloseBold: stacks.Bold--; break;
                        case Tag.Size: stacks.Sizes.Add(value); break;
                        case Tag.CloseSize: stacks.Sizes.RemoveAt(stacks.Sizes.Count - 1); break;
                        case Tag.Color: stacks.Colors.Add(color); break;
                        case Tag.CloseColor: stacks.Colors.RemoveAt(stacks.Colors.Count - 1); break;
                    }

                    i = end + 1;
                    runStart = i;
                    continue;
                }
            }

            i++;
        }

        Flush(text, runStart, text.Length, stacks.Sizes.Count > 0 ? stacks.Sizes[^1] : baseSize, baseBold, runs, stacks);
    }

    private static void Flush(string text, int start, int end, float size, bool baseBold, List<TextRun> runs, RichTextStacks stacks)
    {
        if (end <= start)
        {
            return;
        }

        var hasColor = stacks.Colors.Count > 0;
        var color = hasColor ? stacks.Colors[^1] : default;
        var bold = baseBold || stacks.Bold > 0;
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.Start + last.Length == start && last.Size == size && last.Bold == bold &&
                last.HasColor == hasColor && last.Color == color)
            {
                runs[^1] = last with { Length = last.Length + end - start };
                return;
            }
        }

        runs.Add(new TextRun(start, end - start, size, color, hasColor, bold));
    }

    private enum Tag
    {
        Bold,
        CloseBold,
        Size,
        CloseSize,
        Color,
        CloseColor,
    }

    private static bool TryTag(string text, int open, out int end, out Tag tag, out float value, out Vector4 color)
    {
        tag = default;
        value = 0f;
        color = default;
        end = text.IndexOf('>', open + 1);
        if (end < 0 || end - open > 40)
        {
            return false;
        }

        var body = text.AsSpan(open + 1, end - open - 1);
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag = Tag.Bold; return true; }
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase)) { tag = Tag.CloseBold; return true; }
        if (body.Equals("/size", StringComparison.OrdinalIgnoreCase)) { tag = Tag.CloseSize; return true; }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag = Tag.CloseColor; return true; }
        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var number = body[5..];
            if (float.TryParse(number, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) &&
                value >= 1f && value <= MaxSize)
            {
                tag = Tag.Size;
                return true;
            }

            return false;
        }

        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryHexColor(body[6..], out color))
        {
            tag = Tag.Color;
            return true;
        }

        return false;
    }

    /// <summary>Reads <c>#rrggbb</c> or <c>#rrggbbaa</c> into a colour of four floats 0..1.</summary>
    public static bool TryHexColor(ReadOnlySpan<char> hex, out Vector4 color)
    {
        color = default;
        if (hex.Length is not (7 or 9) || hex[0] != '#')
        {
            return false;
        }

        uint bits = 0;
        for (var i = 1; i < hex.Length; i++)
        {
            var digit = hex[i] switch
            {
                >= '0' and <= '9' => hex[i] - '0',
                >= 'a' and <= 'f' => hex[i] - 'a' + 10,
                >= 'A' and <= 'F' => hex[i] - 'A' + 10,
                _ => -1,
            };
            if (digit < 0)
            {
                return false;
            }

            bits = (bits << 4) | (uint)digit;
        }

        if (hex.Length == 7)
        {
            bits = (bits << 8) | 0xFF;
        }

        color = new Vector4((bits >> 24) / 255f, ((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f);
        return true;
    }
}

/// <summary>Scratch stacks of the parser, kept by each label so parsing allocates nothing in steady state.</summary>
public sealed class RichTextStacks
{
    internal readonly List<float> Sizes = new(4);
    internal readonly List<Vector4> Colors = new(4);
    internal int Bold;

    internal void Clear()
    {
        Sizes.Clear();
        Colors.Clear();
        Bold = 0;
    }
}
