using RibbonRoll.Engine.UI;

namespace RibbonRoll.Engine.Tests.UI;

/// <summary>Metrics read from font files without a window (the window test holds them against raylib's own).</summary>
public class TextMetricsTests
{
    private static string? RegularFile => UiFonts.SystemFont.Regular;

    [Fact]
    public void SystemFont_IsReadFromItsFiles_WithDigitsOfOneWidthAndBoldWider()
    {
        Assert.NotNull(RegularFile);
        var metrics = TextMeasurers.SystemFont;
        Assert.IsType<FontFileTextMeasurer>(metrics);
        Assert.Same(metrics, TextMeasurers.SystemFont);
        Assert.All("0123456789", c => Assert.Equal(metrics.Advance('0', false), metrics.Advance(c, false)));
        Assert.True(metrics.Advance('W', true) > metrics.Advance('W', false));
        Assert.True(metrics.Advance('i', false) < metrics.Advance('m', false));
        Assert.InRange(metrics.BaselineRatio, 0.6f, 0.95f);
        // A codepoint outside the loaded set measures as the question mark the renderer draws for it.
        Assert.Equal(metrics.Advance('?', false), metrics.Advance(0x4E2D, false));
    }

    public static TheoryData<string> DamagedFiles() => new() { "empty", "truncated", "noise", "cff" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void FontFile_ThatCannotBeRead_GivesNoMetrics_WithoutThrowing(string damage)
    {
        Assert.NotNull(RegularFile);
        var good = File.ReadAllBytes(RegularFile!);
        var bytes = damage switch
        {
            "empty" => [],
            "truncated" => good[..2000],
            "noise" => new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 50_000),
            _ => [.. "OTTO"u8, .. good[4..]],
        };
        var path = Path.Combine(Path.GetTempPath(), $"rr-font-{damage}-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, bytes);
        try
        {
            Assert.Null(FontFileTextMeasurer.TryLoad(path, path, UiFonts.Codepoints(), UiFonts.RasterSize));
            // With one face readable, both measure with it, as raylib draws both with it.
            var fallback = FontFileTextMeasurer.TryLoad(path, RegularFile, UiFonts.Codepoints(), UiFonts.RasterSize);
            Assert.NotNull(fallback);
            Assert.Equal(fallback.Advance('W', false), fallback.Advance('W', true));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
