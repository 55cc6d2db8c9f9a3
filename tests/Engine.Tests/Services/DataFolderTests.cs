/*
 * Checks where the game keeps its data: by the rules for Linux, with the environment and home
 * folder passed in, and on the system that runs the test.
 */
namespace RibbonRoll.Engine.Tests;

public class DataFolderTests
{
    [Theory]
    [InlineData("/data/xdg", "/data/xdg/ribbonroll")]
    [InlineData(null, "/home/ada/.local/share/ribbonroll")]
    [InlineData("", "/home/ada/.local/share/ribbonroll")]
    [InlineData("relative/xdg", "/home/ada/.local/share/ribbonroll")]
    public void Linux_follows_XDG_data_home_when_it_is_an_absolute_path(string? xdgDataHome, string expected)
    {
        // APPDATA is set as a decoy: a result under /wrong would mean that the Linux branch had
        // read it.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["APPDATA"] = "/wrong" };

        Assert.Equal(expected, DataFolder.Default(DataPlatform.Linux, name => env.GetValueOrDefault(name), "/home/ada"));
    }

    [Fact]
    public void The_running_system_gets_a_rooted_folder_named_for_the_game()
    {
        var folder = DataFolder.Default();

        Assert.True(Path.IsPathRooted(folder), folder);
        // Case is ignored, so the folder's spelling may differ between systems.
        Assert.Equal("ribbonroll", Path.GetFileName(folder), ignoreCase: true);
    }
}
