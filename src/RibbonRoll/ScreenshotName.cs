using System.Globalization;

namespace RibbonRoll;

/// <summary>Names for F12 screenshots: by the time to the second, with a counter when that name is taken.</summary>
public static class ScreenshotName
{
    /// <summary>A path in <paramref name="folder"/> that no file has yet: screenshot-20261224-081500.png, then -2, -3, ...</summary>
    public static string NextFree(string folder, DateTime utc)
    {
        var stem = "screenshot-" + utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"{stem}-{n}.png");
        }

        return path;
    }
}
