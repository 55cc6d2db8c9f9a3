/*
 * Checks how ContentPaths.TryResolve turns a path written in content into a normalised key and a
 * full path under a root, or refuses it with an error text. The two theories judge the path's
 * text; the last test builds two real folders, because only the disk shows where a link leads.
 */
using RibbonRoll.Engine.Content;

namespace RibbonRoll.Engine.Tests.Content;

public class ContentPathsTests
{
    [Theory]
    [InlineData("templates/coin.template.json", "templates/coin.template.json")]
    [InlineData("templates\\coin.template.json", "templates/coin.template.json")]
    [InlineData("./templates//coin.template.json", "templates/coin.template.json")]
    [InlineData("templates/../assets/a.json", "assets/a.json")]
    public void TryResolve_NormalisesPath_WhenItStaysInside(string path, string key)
    {
        // Nothing here creates this folder or the files named, so a path must resolve without its
        // file having to exist.
        var root = Path.Combine(Path.GetTempPath(), "content-root");

        Assert.True(ContentPaths.TryResolve(root, path, out var got, out var full, out var error), error);

        Assert.Equal(key, got);
        // The key keeps "/" on every platform, while the full path takes the platform's own
        // separator.
        Assert.Equal(Path.Combine(root, key.Replace('/', Path.DirectorySeparatorChar)), full);
    }

    /// <summary>
    /// What counts is where the path ends: "a/../../outside.json" goes one down and two up, ending
    /// above the root, and "." is refused because it names the root itself.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../outside.json")]
    [InlineData("a/../../outside.json")]
    [InlineData("a\\..\\..\\outside.json")]
    [InlineData("/etc/passwd")]
    [InlineData("\\etc\\passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("C:win.ini")]
    [InlineData("\\\\server\\share\\x.json")]
    [InlineData("//server/share/x.json")]
    [InlineData("file:///etc/passwd")]
    [InlineData("a\0.json")]
    public void TryResolve_Refuses_WhenPathLeavesContent(string path)
    {
        Assert.False(ContentPaths.TryResolve(Path.GetTempPath(), path, out _, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void TryResolve_Refuses_WhenLinkInsidePointsOutside()
    {
        using var outside = new ContentFolder(("secret.json", "{}"));
        using var content = new ContentFolder(("inside.json", "{}"));
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "linked"), outside.Root);
        File.CreateSymbolicLink(Path.Combine(content.Root, "secret.json"), Path.Combine(outside.Root, "secret.json"));
        File.CreateSymbolicLink(Path.Combine(content.Root, "alias.json"), "inside.json");

        Assert.False(ContentPaths.TryResolve(content.Root, "linked/secret.json", out _, out _, out _));
        Assert.False(ContentPaths.TryResolve(content.Root, "secret.json", out _, out _, out _));
        // A link is not refused for being one: this relative target is read from the link's own
        // folder and stays inside.
        Assert.True(ContentPaths.TryResolve(content.Root, "alias.json", out _, out _, out var error), error);
    }
}
