/*
 * Turns a PNG file into a flat RGBA buffer that tests can query by pixel or by number of colours.
 * Read walks the chunks, gathers the compressed image data, inflates it, undoes the row filters
 * and widens RGB to RGBA. The order is fixed, since each filtered byte is rebuilt from neighbours
 * already decoded.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace RibbonRoll.Tests;

/// <summary>
/// Just enough PNG reading for tests to look at screenshots: 8-bit RGB or RGBA, not interlaced.
/// </summary>
public sealed class PngPicture
{
    /// <summary>
    /// Four bytes per pixel, rows from the top down with no padding between them.
    /// </summary>
    private readonly byte[] _rgba;

    private PngPicture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Keep x below Width: the index runs on through the rows, so x equal to Width lands on the
    /// next row's first pixel. In a picture 10 wide, (2, 1) starts at byte 48.
    /// </summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>Number of distinct colours, counting at most a few thousand; a blank picture has one.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < _rgba.Length && seen.Count < 4096; i += 4)
        {
            // Alpha is left out, so pixels that differ only in transparency count as one colour.
            seen.Add(_rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2]);
        }

        return seen.Count;
    }

    public static PngPicture Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Skips the 8-byte PNG signature.
        var pos = 8;
        int width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bytes 8, 9 and 12 of the header are bit depth, colour type (2 is RGB, 6 is RGBA)
                // and interlace method.
                if (data[8] != 8 || (data[9] != 2 && data[9] != 6) || data[12] != 0)
                {
                    throw new NotSupportedException("only 8-bit RGB/RGBA, not interlaced");
                }

                colourType = data[9];
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so they are joined before
                // inflating.
                idat.Write(data);
            }

            // The 12 covers length, type and checksum, 4 bytes each. A 13-byte IHDR at 8 moves the
            // position to 33.
            pos += 12 + length;
        }

        var channels = colourType == 6 ? 4 : 3;
        var stride = width * channels;
        // Each row carries a filter byte ahead of its pixels: 10 RGB pixels take 31 bytes.
        var raw = new byte[height * (stride + 1)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            // A single Read may return fewer bytes than asked for, hence the loop.
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    break;
                }

                read += n;
            }
        }

        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                var value = raw[y * (stride + 1) + 1 + x];
                // The same channel in the pixel to the left (a), above (b) and above left (c),
                // with 0 beyond the edge.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                // Sums wrap at 256, as the format requires: 250 + 10 gives 4.
                pixels[y * stride + x] = filter switch
                {
                    0 => value,
                    1 => (byte)(value + a),
                    2 => (byte)(value + b),
                    3 => (byte)(value + (a + b) / 2),
                    4 => (byte)(value + Paeth(a, b, c)),
                    _ => throw new NotSupportedException("bad filter"),
                };
            }
        }

        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rgba[i * 4] = pixels[i * channels];
            rgba[i * 4 + 1] = pixels[i * channels + 1];
            rgba[i * 4 + 2] = pixels[i * channels + 2];
            rgba[i * 4 + 3] = channels == 4 ? pixels[i * channels + 3] : (byte)255;
        }

        return new PngPicture(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 15 the
    /// estimate is 15, so c wins. Changing the tie order would decode wrong colours.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
