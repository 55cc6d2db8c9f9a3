namespace RibbonRoll.Game.Tests.Host;

public class PngFileTests
{
    // Rows of one pixel, of less than one 16-byte step past the first pixel, of exactly one, of one and a tail,
    // and of many and a tail.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 2)]
    [InlineData(5, 2)]
    [InlineData(7, 5)]
    [InlineData(540, 3)]
    public void Write_GivesAPictureThatReadsBackPixelForPixel(int width, int height)
    {
        // Neighbours that differ in every channel, alpha included, wrapping past 255: the left filter's worst case.
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            rgba[i] = (byte)(i * 37 + i / 4 * 101);
        }

        var path = Path.Combine(Path.GetTempPath(), $"rr-png-{Guid.NewGuid():N}.png");
        try
        {
            PngFile.Write(path, rgba, width, height);
            var picture = PngPicture.Read(path);
            Assert.Equal((width, height), (picture.Width, picture.Height));
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var i = (y * width + x) * 4;
                    Assert.Equal((rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]), picture.Pixel(x, y));
                }
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
