using System.Numerics;

namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// An RGBA picture made in code (the game ships no image files). Pixels are packed 0xAABBGGRR, row 0 at the
/// top. Editing pixels after the first draw re-uploads the texture. Main thread only.
/// </summary>
public sealed class Texture : Asset
{
    private readonly uint[] _pixels;

    public Texture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _pixels = new uint[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Smooth (bilinear) sampling; false keeps hard pixel edges.</summary>
    public bool Smooth { get; set; } = true;

    public long Version { get; private set; }

    public ReadOnlySpan<uint> Pixels => _pixels;

    internal object? GpuData { get; set; }

    public void SetPixel(int x, int y, Vector4 color)
    {
        _pixels[y * Width + x] = RenderMath.PackColor(color);
        Version++;
    }

    /// <summary>A two-colour checkerboard of <paramref name="cells"/> by <paramref name="cells"/> squares.</summary>
    public static Texture Checker(int size, int cells, Vector4 a, Vector4 b)
    {
        var texture = new Texture(size, size) { Smooth = false, Name = "Checker" };
        var cell = Math.Max(1, size / Math.Max(1, cells));
        uint pa = RenderMath.PackColor(a), pb = RenderMath.PackColor(b);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                texture._pixels[y * size + x] = ((x / cell + y / cell) & 1) == 0 ? pa : pb;
            }
        }

        return texture;
    }

    /// <summary>Stripes across the texture's width: <paramref name="stripes"/> bands alternating a and b.</summary>
    public static Texture Stripes(int size, int stripes, Vector4 a, Vector4 b)
    {
        var texture = new Texture(size, size) { Name = "Stripes" };
        uint pa = RenderMath.PackColor(a), pb = RenderMath.PackColor(b);
        var band = Math.Max(1, size / Math.Max(1, stripes));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                texture._pixels[y * size + x] = (x / band & 1) == 0 ? pa : pb;
            }
        }

        return texture;
    }
}
