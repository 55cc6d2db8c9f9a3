/*
 * Checks how rich text markup is split into styled runs and how a Label lays out and measures such
 * text. The parser tests go through Describe, which turns the runs into one short string that can
 * be compared with the expected one. The label tests use a world with a canvas and watch
 * LayoutCount and the preferred size. A tag the parser cannot use is kept as visible text instead
 * of raising an error.
 */
using System.Globalization;
using System.Numerics;
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>Runs written as text[size], text[size,b], text[size,#RRGGBBAA], joined by '|'.</summary>
    private static string Describe(string source, bool rich = true, bool bold = false)
    {
        var runs = new List<TextRun>();
        // The base size is 48, so a run marked [48] carries no size tag of its own. Runs do not
        // hold their text: it is read back from the source string, which must be the one that was
        // parsed.
        RichText.Parse(source, 48f, bold, rich, runs, new RichTextStacks());
        return string.Join("|", runs.Select(r =>
        {
            var style = r.Size.ToString(CultureInfo.InvariantCulture);
            if (r.Bold) style += ",b";
            if (r.HasColor) style += "," + Hex(r.Color);
            return $"{r.Text(source)}[{style}]";
        }));
    }

    /// <summary>
    /// Rounds instead of truncating, so that a channel such as 128/255 comes back as 80 and not 7F
    /// after float error.
    /// </summary>
    private static string Hex(Vector4 c) =>
        $"#{(int)MathF.Round(c.X * 255):X2}{(int)MathF.Round(c.Y * 255):X2}{(int)MathF.Round(c.Z * 255):X2}{(int)MathF.Round(c.W * 255):X2}";

    /// <summary>
    /// Closing a tag returns to the style around it, as the nested sizes show: 20, 30, back to 20,
    /// then 48. Six colour digits give alpha FF while eight carry their own. An unclosed tag lasts
    /// to the end, and empty text gives no run.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain[48]")]
    [InlineData("Level <size=50>3</size>", "Level [48]|3[50]")]
    [InlineData("<size=50>7</size> / HOUR", "7[50]| / HOUR[48]")]
    [InlineData("X <size=50>1.1</size>", "X [48]|1.1[50]")]
    [InlineData("<b>Bold</b> and <color=#ff0000>red</color>", "Bold[48,b]| and [48]|red[48,#FF0000FF]")]
    [InlineData("<color=#00ff0080>half</color>", "half[48,#00FF0080]")]
    [InlineData("<size=20>a<size=30>b</size>c</size>d", "a[20]|b[30]|c[20]|d[48]")]
    [InlineData("<b>open to the end", "open to the end[48,b]")]
    [InlineData("<B>case</B>", "case[48,b]")]
    [InlineData("", "")]
    public void Parse_SplitsStyledRuns(string source, string expected) => Assert.Equal(expected, Describe(source));

    /// <summary>
    /// The whole source must come back as one run in the base style. This holds for sizes that are
    /// zero, negative, too large or not numbers, for colours that are not plain hex of a known
    /// length, and for closing tags with nothing open.
    /// </summary>
    [Theory]
    [InlineData("a <b c")]
    [InlineData("</b>closing with nothing open")]
    [InlineData("<size=abc>x")]
    [InlineData("<size=0>x")]
    [InlineData("<size=-4>x")]
    [InlineData("<size=99999>x")]
    [InlineData("<color=#12>x")]
    [InlineData("<color=red>x")]
    [InlineData("<color=#ff 000>x")]
    [InlineData("<color=#gg0000>x")]
    [InlineData("<unknown>x")]
    [InlineData("<")]
    [InlineData("x<size=10")]
    [InlineData("<>")]
    [InlineData("</size></color>")]
    public void Parse_KeepsMalformedTagsAsPlainText(string source) => Assert.Equal($"{source}[48]", Describe(source));

    /// <summary>
    /// A bad tag must not disturb its surroundings: the lone "&lt;" does not swallow the later bold
    /// tag, and the stray size closing leaves the open bold in force.
    /// </summary>
    [Theory]
    [InlineData("2 < 3 <b>yes</b>", "2 < 3 [48]|yes[48,b]")]
    [InlineData("<b>x</size>y</b>", "x</size>y[48,b]")]
    public void Parse_RecoversAfterAMalformedTag(string source, string expected) => Assert.Equal(expected, Describe(source));

    [Fact]
    public void Parse_WithMarkupOff_KeepsTagsAndBaseStyle()
    {
        Assert.Equal("<b>x</b>[48,b]", Describe("<b>x</b>", rich: false, bold: true));
    }

    /// <summary>
    /// Layout is the costly step, so LayoutCount must rise for new text or a new font size but not
    /// for a colour change or idle frames.
    /// </summary>
    [Fact]
    public void Label_LaysOutOncePerTextChange_NotPerFrameOrEqualString()
    {
        var (world, canvas) = UiTestKit.CanvasWorld();
        var label = UiTestKit.Element<Label>(world, canvas.Transform, "Money", new(540, 960), new(400, 100));
        label.Text = "120";
        world.Frames(5);
        Assert.Equal(1, label.LayoutCount);

        // Builds a separate string object with the same characters, so the check fails if the
        // label compares references instead of content.
        label.Text = new string("120".AsSpan());
        world.Frames(2);
        Assert.Equal(1, label.LayoutCount);

        label.Text = "121";
        world.Frames(2);
        Assert.Equal(2, label.LayoutCount);

        label.color = new Vector4(1, 0, 0, 1);
        world.Frame(1f / 60f);
        Assert.Equal(2, label.LayoutCount);

        label.fontSize = 60f;
        world.Frame(1f / 60f);
        Assert.Equal(3, label.LayoutCount);
    }

    [Fact]
    public void Label_MeasuresSizeTagsAndLines()
    {
        var (world, canvas) = UiTestKit.CanvasWorld();
        var label = UiTestKit.Element<Label>(world, canvas.Transform, "Info", new(540, 960), new(400, 100));
        label.fontSize = 40f;
        label.Text = "Level 3";
        label.EnsureLayout();
        var plain = label.PreferredWidth;

        label.Text = "Level <size=80>3</size>";
        label.EnsureLayout();
        var digit = ApproximateTextMeasurer.Instance.Advance('3', false);
        // The digit grows from size 40 to 80, which adds its advance times the extra 40. The
        // line's height follows its largest run, hence 80 below.
        Assert.Equal(plain + digit * 40f, label.PreferredWidth, 3);
        Assert.Equal(80f * label.lineSpacing, label.PreferredHeight, 3);

        label.Text = "one\ntwo\nthree";
        label.EnsureLayout();
        Assert.Equal(3, label.LineCount);
        Assert.Equal(3 * 40f * label.lineSpacing, label.PreferredHeight, 3);
    }
}
