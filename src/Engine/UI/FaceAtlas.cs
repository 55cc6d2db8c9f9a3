using System.Runtime.InteropServices;
using Raylib_cs;

namespace RibbonRoll.Engine.UI;

/// <summary>
/// The UI's one texture: the regular and the bold face packed side by side, plus a white patch for shapes, so a
/// whole screen of panels and text is drawn from one texture (one draw call). Mipmapped with trilinear filtering
/// like raylib's own font atlases, so text stays crisp from small to large. Owns the glyph tables the two
/// <see cref="Font"/> values point into: dispose it (before the window closes) instead of unloading them.
/// Window thread only.
/// </summary>
internal sealed unsafe class FaceAtlas : IDisposable
{
    /// <summary>Empty texels around each glyph, as raylib's own atlases have (its text drawing reads them).</summary>
    private const int Padding = 4;

    private const int AtlasWidth = 2048;
    private const int PatchSize = 16;

    private readonly GlyphInfo* _regularGlyphs;
    private readonly GlyphInfo* _boldGlyphs;
    private readonly Rectangle* _recs;
    private Texture2D _texture;
    private bool _disposed;

    private FaceAtlas(GlyphInfo* regularGlyphs, GlyphInfo* boldGlyphs, Rectangle* recs, Texture2D texture, int count, Rectangle whitePatch)
    {
        _regularGlyphs = regularGlyphs;
        _boldGlyphs = boldGlyphs;
        _recs = recs;
        _texture = texture;
        WhitePatch = whitePatch;
        Regular = Face(regularGlyphs, recs, count, texture);
        Bold = boldGlyphs == regularGlyphs ? Regular : Face(boldGlyphs, recs + count, count, texture);
    }

    /// <summary>The regular face of packed faces, with no texture yet: its glyph tables, for metrics.</summary>
    public static Font RegularFace(PackedFaces packed) => Face(packed.RegularGlyphs, packed.Recs, packed.Count, default);

    /// <summary>The bold face of packed faces (the regular one when only one was packed), with no texture yet.</summary>
    public static Font BoldFace(PackedFaces packed) => packed.BoldGlyphs == packed.RegularGlyphs
        ? RegularFace(packed)
        : Face(packed.BoldGlyphs, packed.Recs + packed.Count, packed.Count, default);

    private static Font Face(GlyphInfo* glyphs, Rectangle* recs, int count, Texture2D texture) =>
        new() { BaseSize = UiFonts.RasterSize, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>A square of opaque white well inside its padding.</summary>
    public Rectangle WhitePatch { get; }

    /// <summary>Sends packed faces with their mip levels to the graphics card (window thread), filtered trilinearly.</summary>
    public static FaceAtlas Upload(PackedFaces packed)
    {
        Texture2D texture;
        fixed (byte* data = packed.Pixels)
        {
            var atlas = new Raylib_cs.Image { Data = data, Width = AtlasWidth, Height = packed.Height, Mipmaps = packed.Levels, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(atlas);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new FaceAtlas(packed.RegularGlyphs, packed.BoldGlyphs, packed.Recs, texture, packed.Count, packed.WhitePatch);
    }

    /// <summary>
    /// Packs the rasterised glyphs of both faces (the same array twice for one face) into the atlas's pixels, on any
    /// thread. Takes over the glyph images: they are freed once copied in.
    /// </summary>
    public static PackedFaces Pack(GlyphInfo[] regular, GlyphInfo[] bold, int count)
    {
        var faces = ReferenceEquals(regular, bold) ? 1 : 2;
        var total = count * faces + 1;
        var widths = new int[total];
        var heights = new int[total];
        for (var i = 0; i < total - 1; i++)
        {
            var image = (i < count ? regular[i] : bold[i - count]).Image;
            var usable = image.Data is not null && image.Format == PixelFormat.UncompressedGrayscale;
            widths[i] = usable ? image.Width : 0;
            heights[i] = usable ? image.Height : 0;
        }

        widths[^1] = PatchSize;
        heights[^1] = PatchSize;

        // Shelves of glyphs, tallest first, so each row wastes little above its shorter glyphs.
        var order = new int[total];
        for (var i = 0; i < total; i++)
        {
            order[i] = i;
        }

        Array.Sort(order, (a, b) => heights[b] != heights[a] ? heights[b].CompareTo(heights[a]) : a.CompareTo(b));
        var xs = new int[total];
        var ys = new int[total];
        int x = 0, y = 0, row = 0;
        foreach (var i in order)
        {
            var w = widths[i] + Padding * 2;
            var h = heights[i] + Padding * 2;
            if (x + w > AtlasWidth)
            {
                x = 0;
                y += row;
                row = 0;
            }

            xs[i] = x + Padding;
            ys[i] = y + Padding;
            x += w;
            row = Math.Max(row, h);
        }

        // A power of two down to the last level, so every mip level halves exactly.
        var height = 1;
        while (height < y + row)
        {
            height *= 2;
        }

        var levels = 1;
        for (var size = Math.Max(AtlasWidth, height); size > 1; size /= 2)
        {
            levels++;
        }

        var pixels = new byte[MipChainBytes(AtlasWidth, height, levels)];
        // Grey-alpha texels, white everywhere: coverage lives in alpha, as in raylib's own font atlases.
        for (var p = 0; p < pixels.Length; p += 2)
        {
            pixels[p] = 255;
        }

        var recs = (Rectangle*)NativeMemory.Alloc((nuint)(total - 1), (nuint)sizeof(Rectangle));
        for (var i = 0; i < total; i++)
        {
            var last = i == total - 1;
            byte* source = null;
            if (!last)
            {
                var image = (i < count ? regular[i] : bold[i - count]).Image;
                source = widths[i] > 0 ? (byte*)image.Data : null;
                recs[i] = new Rectangle(xs[i], ys[i], widths[i], heights[i]);
            }

            for (var row2 = 0; row2 < heights[i]; row2++)
            {
                var target = ((ys[i] + row2) * AtlasWidth + xs[i]) * 2 + 1;
                for (var col = 0; col < widths[i]; col++)
                {
                    pixels[target + col * 2] = last ? (byte)255 : source is null ? (byte)0 : source[row2 * widths[i] + col];
                }
            }
        }

        var inset = (PatchSize - 8) / 2f;
        var patch = new Rectangle(xs[^1] + inset, ys[^1] + inset, PatchSize - inset * 2f, PatchSize - inset * 2f);
        var regularGlyphs = Native(regular, count);
        var boldGlyphs = faces == 1 ? regularGlyphs : Native(bold, count);
        FillMipChain(pixels, AtlasWidth, height, levels);
        return new PackedFaces(pixels, height, levels, recs, regularGlyphs, boldGlyphs, count, patch);
    }

    private static int MipChainBytes(int width, int height, int levels)
    {
        var bytes = 0;
        for (var level = 0; level < levels; level++)
        {
            bytes += Math.Max(1, width >> level) * Math.Max(1, height >> level) * 2;
        }

        return bytes;
    }

    /// <summary>
    /// Every smaller level as the 2x2 average of the one above, as the driver's own mipmapping does, but here, off
    /// the window thread: a software rasteriser spends tens of milliseconds making them itself.
    /// </summary>
    private static void FillMipChain(byte[] pixels, int width, int height, int levels)
    {
        var source = 0;
        for (var level = 1; level < levels; level++)
        {
            var sw = Math.Max(1, width >> (level - 1));
            var sh = Math.Max(1, height >> (level - 1));
            var w = Math.Max(1, width >> level);
            var h = Math.Max(1, height >> level);
            var target = source + sw * sh * 2;
            for (var ty = 0; ty < h; ty++)
            {
                var y0 = Math.Min(ty * 2, sh - 1);
                var y1 = Math.Min(ty * 2 + 1, sh - 1);
                for (var tx = 0; tx < w; tx++)
                {
                    var x0 = Math.Min(tx * 2, sw - 1);
                    var x1 = Math.Min(tx * 2 + 1, sw - 1);
                    var t = target + (ty * w + tx) * 2;
                    for (var c = 0; c < 2; c++)
                    {
                        var sum = pixels[source + (y0 * sw + x0) * 2 + c] + pixels[source + (y0 * sw + x1) * 2 + c] +
                            pixels[source + (y1 * sw + x0) * 2 + c] + pixels[source + (y1 * sw + x1) * 2 + c];
                        pixels[t + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }

            source = target;
        }
    }

    /// <summary>The glyph table in native memory, without images (the atlas holds the pixels now).</summary>
    private static GlyphInfo* Native(GlyphInfo[] glyphs, int count)
    {
        var table = (GlyphInfo*)NativeMemory.Alloc((nuint)count, (nuint)sizeof(GlyphInfo));
        for (var i = 0; i < count; i++)
        {
            var glyph = glyphs[i];
            if (glyph.Image.Data is not null)
            {
                Raylib.UnloadImage(glyph.Image);
            }

            glyph.Image = default;
            glyphs[i] = glyph;
            table[i] = glyph;
        }

        return table;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Raylib.UnloadTexture(_texture);
        _texture = default;
        NativeMemory.Free(_recs);
        if (_boldGlyphs != _regularGlyphs)
        {
            NativeMemory.Free(_boldGlyphs);
        }

        NativeMemory.Free(_regularGlyphs);
    }
}

/// <summary>Both faces packed into the atlas's pixels, with the glyph tables in native memory, ready for <see cref="FaceAtlas.Upload"/>.</summary>
internal sealed unsafe class PackedFaces(byte[] pixels, int height, int levels, Rectangle* recs, GlyphInfo* regularGlyphs, GlyphInfo* boldGlyphs, int count, Rectangle whitePatch)
{
    public byte[] Pixels { get; } = pixels;

    public int Height { get; } = height;

    /// <summary>Mip levels in <see cref="Pixels"/>, one after the other, the full-size one first.</summary>
    public int Levels { get; } = levels;

    public Rectangle* Recs { get; } = recs;

    public GlyphInfo* RegularGlyphs { get; } = regularGlyphs;

    public GlyphInfo* BoldGlyphs { get; } = boldGlyphs;

    public int Count { get; } = count;

    public Rectangle WhitePatch { get; } = whitePatch;
}
