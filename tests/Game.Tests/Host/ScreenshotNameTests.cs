/*
 * Checks that a screenshot is named after its time to the second, with -2, -3 and so on added
 * while that name is taken.
 */
namespace RibbonRoll.Game.Tests.Host;

public class ScreenshotNameTests
{
    [Theory]
    [InlineData(new string[0], "screenshot-20261224-081502.png")]
    [InlineData(new[] { "screenshot-20261224-081502.png" }, "screenshot-20261224-081502-2.png")]
    [InlineData(new[] { "screenshot-20261224-081502.png", "screenshot-20261224-081502-2.png" }, "screenshot-20261224-081502-3.png")]
    [InlineData(new[] { "screenshot-20261224-081501.png" }, "screenshot-20261224-081502.png")]
    public void NextFree_NeverNamesAFileThatIsThere(string[] taken, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("rr-shots-").FullName;
        try
        {
            foreach (var name in taken)
            {
                File.WriteAllText(Path.Combine(dir, name), "");
            }

            // The 900 ms are cut off, not rounded up, so the name still ends in 081502. A shot
            // from 081501 does not clash and brings no number.
            var path = ScreenshotName.NextFree(dir, new DateTime(2026, 12, 24, 8, 15, 2, 900, DateTimeKind.Utc));
            Assert.Equal(Path.Combine(dir, expected), path);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
