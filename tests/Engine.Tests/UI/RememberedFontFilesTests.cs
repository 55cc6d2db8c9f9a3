/*
 * Checks UiFonts.FindFiles, which returns a regular and a bold font path either from a remembered
 * text file or by running a search passed in as a delegate. Each test gets its own temporary
 * folder, made in the constructor and deleted in Dispose, with empty files standing for fonts.
 * Tests count calls to the delegate to see whether the search ran, and read the remembered file to
 * see what was stored.
 */
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Engine.Tests.UI;

/// <summary>The font files a start found, remembered in the data folder so the next start need not ask fontconfig.</summary>
public sealed class RememberedFontFilesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"rr-fonts-{Guid.NewGuid():N}");
    private readonly string _regular;
    private readonly string _bold;
    private readonly string _remembered;

    public RememberedFontFilesTests()
    {
        Directory.CreateDirectory(_folder);
        _regular = Touch("Sans.ttf");
        _bold = Touch("Sans-Bold.otf");
        _remembered = Path.Combine(_folder, "ui-fonts.txt");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void FindFiles_AsksNothing_WhenBothRememberedFilesStillExist()
    {
        File.WriteAllLines(_remembered, [_regular, _bold]);
        var asked = 0;

        // The fake search returns nulls, so running it would spoil the result as well as the
        // count.
        var found = UiFonts.FindFiles(_remembered, () => { asked++; return (null, null); });

        Assert.Equal((_regular, _bold), found);
        Assert.Equal(0, asked);
    }

    // What is remembered, or not, that must not be trusted: the search runs and its answer is remembered instead.
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{regular}")]
    [InlineData("{regular}\n{missing}")]
    [InlineData("{regular}\n{notFont}")]
    [InlineData("{regular}\n{bold}\n{bold}")]
    public void FindFiles_SearchesAndRemembers_WhenTheRememberedFilesCannotBeUsed(string? remembered)
    {
        var notFont = Touch("notes.txt");
        if (remembered is not null)
        {
            File.WriteAllText(_remembered, remembered
                .Replace("{regular}", _regular, StringComparison.Ordinal)
                .Replace("{bold}", _bold, StringComparison.Ordinal)
                .Replace("{missing}", Path.Combine(_folder, "Gone.ttf"), StringComparison.Ordinal)
                .Replace("{notFont}", notFont, StringComparison.Ordinal));
        }

        var asked = 0;

        var found = UiFonts.FindFiles(_remembered, () => { asked++; return (_regular, _bold); });

        Assert.Equal((_regular, _bold), found);
        Assert.Equal(1, asked);
        // The file must be replaced as a whole, leaving one path per line with the regular face
        // first.
        Assert.Equal([_regular, _bold], File.ReadAllLines(_remembered));
    }

    /// <summary>
    /// A half result is still returned to the caller but not stored, so the next start searches
    /// again.
    /// </summary>
    [Fact]
    public void FindFiles_RemembersNothing_WhenTheSearchMissedAFace()
    {
        var found = UiFonts.FindFiles(_remembered, () => (_regular, null));

        Assert.Equal((_regular, (string?)null), found);
        Assert.False(File.Exists(_remembered));
    }

    /// <summary>
    /// A missing folder must neither stop the search result from being returned nor be created as a
    /// side effect.
    /// </summary>
    [Fact]
    public void FindFiles_MakesNoFolder_WhenTheDataFolderDoesNotExistYet()
    {
        var remembered = Path.Combine(_folder, "not-yet", "ui-fonts.txt");

        var found = UiFonts.FindFiles(remembered, () => (_regular, _bold));

        Assert.Equal((_regular, _bold), found);
        Assert.False(Directory.Exists(Path.GetDirectoryName(remembered)));
    }

    /// <summary>
    /// Creates an empty file. That is enough here, as FindFiles accepts these without reading font
    /// data from them.
    /// </summary>
    private string Touch(string name)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, []);
        return path;
    }
}
