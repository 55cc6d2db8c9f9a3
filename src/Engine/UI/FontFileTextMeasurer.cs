using System.Buffers.Binary;

namespace RibbonRoll.Engine.UI;

/// <summary>
/// Glyph metrics read straight from TrueType font files, with no window and no graphics library, rounded the
/// way raylib rounds them when it rasterises the same files at <see cref="UiFonts"/>' raster size. A headless
/// world measured with it lays text out exactly as a window that draws with those files (a window test holds
/// the two side by side). Only TrueType outlines (<c>glyf</c>) are read; a CFF or collection file is refused.
/// Immutable once made; safe to share between worlds and threads.
/// </summary>
internal sealed class FontFileTextMeasurer : ITextMeasurer
{
    private readonly Dictionary<int, float> _regular;
    private readonly Dictionary<int, float> _bold;

    private FontFileTextMeasurer(Dictionary<int, float> regular, Dictionary<int, float> bold, float baseline)
    {
        _regular = regular;
        _bold = bold;
        BaselineRatio = baseline;
    }

    public float BaselineRatio { get; }

    public float Advance(int codepoint, bool bold)
    {
        var table = bold ? _bold : _regular;
        if (table.TryGetValue(codepoint, out var advance))
        {
            return advance;
        }

        return table.TryGetValue('?', out advance) ? advance : 0.6f;
    }

    /// <summary>
    /// The metrics of the two faces, or null when neither file can be read. A face that cannot be read takes the
    /// other's metrics, as <see cref="UiFonts.Load"/> draws it with the other face.
    /// </summary>
    public static FontFileTextMeasurer? TryLoad(string? regularPath, string? boldPath, IReadOnlyList<int> codepoints, int rasterSize)
    {
        var regular = TrueTypeFace.TryRead(regularPath);
        var bold = TrueTypeFace.TryRead(boldPath);
        regular ??= bold;
        bold ??= regular;
        if (regular is null || bold is null)
        {
            return null;
        }

        try
        {
            return new FontFileTextMeasurer(regular.Advances(codepoints, rasterSize), bold.Advances(codepoints, rasterSize), regular.Baseline(rasterSize));
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException)
        {
            // Offsets that point past the file: a damaged font, not one to measure with.
            return null;
        }
    }

    /// <summary>The few tables of one TrueType file that advances and the baseline need.</summary>
    private sealed class TrueTypeFace
    {
        private readonly byte[] _data;
        private readonly int _hmtx, _loca, _glyf, _cmap;
        private readonly int _numberOfHMetrics, _numGlyphs;
        private readonly bool _longLoca;

        private TrueTypeFace(byte[] data, int head, int hhea, int hmtx, int maxp, int loca, int glyf, int cmap)
        {
            _data = data;
            _hmtx = hmtx;
            _loca = loca;
            _glyf = glyf;
            _longLoca = I16(head + 50) != 0;
            Ascent = I16(hhea + 4);
            Descent = I16(hhea + 6);
            _numberOfHMetrics = U16(hhea + 34);
            _numGlyphs = U16(maxp + 4);
            _cmap = cmap;
        }

        public int Ascent { get; }

        public int Descent { get; }

        public static TrueTypeFace? TryRead(string? path)
        {
            if (string.IsNullOrEmpty(path))
            {
                return null;
            }

            try
            {
                var data = File.ReadAllBytes(path);
                return Parse(data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return null;
            }
        }

        private static TrueTypeFace? Parse(byte[] data)
        {
            // A truncated or foreign file reads out of range somewhere below; any such file is simply not used.
            try
            {
                var version = BinaryPrimitives.ReadUInt32BigEndian(data);
                if (version != 0x00010000 && version != 0x74727565)
                {
                    return null;
                }

                int head = -1, hhea = -1, hmtx = -1, maxp = -1, loca = -1, glyf = -1, cmap = -1;
                var tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
                for (var i = 0; i < tables; i++)
                {
                    var record = 12 + i * 16;
                    var offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8)));
                    switch (System.Text.Encoding.ASCII.GetString(data, record, 4))
                    {
                        case "head": head = offset; break;
                        case "hhea": hhea = offset; break;
                        case "hmtx": hmtx = offset; break;
                        case "maxp": maxp = offset; break;
                        case "loca": loca = offset; break;
                        case "glyf": glyf = offset; break;
                        case "cmap": cmap = offset; break;
                    }
                }

                if (head < 0 || hhea < 0 || hmtx < 0 || maxp < 0 || loca < 0 || glyf < 0 || cmap < 0)
                {
                    return null;
                }

                var face = new TrueTypeFace(data, head, hhea, hmtx, maxp, loca, glyf, ChooseCharacterMap(data, cmap));
                return face._cmap < 0 || face.Ascent - face.Descent <= 0 ? null : face;
            }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException)
            {
                return null;
            }
        }

        /// <summary>The Unicode subtable, picked as raylib's rasteriser picks it: the last Unicode or Windows Unicode record.</summary>
        private static int ChooseCharacterMap(byte[] data, int cmap)
        {
            var chosen = -1;
            var records = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
            for (var i = 0; i < records; i++)
            {
                var record = cmap + 4 + i * 8;
                var platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(record));
                var encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(record + 2));
                if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                {
                    chosen = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4)));
                }
            }

            return chosen;
        }

        /// <summary>
        /// Advances in raster sizes, for the codepoints raylib loads: the advance scaled to the raster size and
        /// cut to whole pixels; an outline-less glyph other than the space gets no advance, and one whose
        /// advance rounds to nothing is as wide as its bitmap, as raylib's glyph table has them.
        /// </summary>
        public Dictionary<int, float> Advances(IReadOnlyList<int> codepoints, int rasterSize)
        {
            var scale = Scale(rasterSize);
            var table = new Dictionary<int, float>(codepoints.Count);
            foreach (var codepoint in codepoints)
            {
                var glyph = GlyphIndex(codepoint);
                if (glyph <= 0)
                {
                    continue;
                }

                var advance = (int)(AdvanceUnits(glyph) * scale);
                var hasBox = TryBox(glyph, out var xMin, out _, out var xMax, out _);
                if (!hasBox && codepoint is not (0x20 or 0x3000))
                {
                    advance = 0;
                }

                if (advance == 0 && hasBox)
                {
                    advance = (int)Math.Ceiling(xMax * scale) - (int)Math.Floor(xMin * scale);
                }

                table[codepoint] = advance / (float)rasterSize;
            }

            return table;
        }

        /// <summary>The top of 'H''s bitmap box plus its height, in raster sizes: where raylib's glyphs sit.</summary>
        public float Baseline(int rasterSize)
        {
            var scale = Scale(rasterSize);
            var glyph = GlyphIndex('H');
            if (glyph <= 0 || !TryBox(glyph, out _, out var yMin, out _, out _))
            {
                return 0.76f;
            }

            var bottom = (int)Math.Ceiling(-yMin * scale);
            return ((int)(Ascent * scale) + bottom) / (float)rasterSize;
        }

        private float Scale(int rasterSize) => rasterSize / (float)(Ascent - Descent);

        private int AdvanceUnits(int glyph)
        {
            var metric = glyph < _numberOfHMetrics ? glyph : _numberOfHMetrics - 1;
            return U16(_hmtx + metric * 4);
        }

        private bool TryBox(int glyph, out float xMin, out float yMin, out float xMax, out float yMax)
        {
            xMin = yMin = xMax = yMax = 0f;
            if (glyph >= _numGlyphs)
            {
                return false;
            }

            int start, end;
            if (_longLoca)
            {
                start = checked((int)BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(_loca + glyph * 4)));
                end = checked((int)BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(_loca + glyph * 4 + 4)));
            }
            else
            {
                start = U16(_loca + glyph * 2) * 2;
                end = U16(_loca + glyph * 2 + 2) * 2;
            }

            if (start == end)
            {
                return false;
            }

            var at = _glyf + start;
            xMin = I16(at + 2);
            yMin = I16(at + 4);
            xMax = I16(at + 6);
            yMax = I16(at + 8);
            return true;
        }

        private int GlyphIndex(int codepoint)
        {
            var map = _cmap;
            switch (U16(map))
            {
                case 4:
                    {
                        if (codepoint > 0xFFFF)
                        {
                            return 0;
                        }

                        var segments = U16(map + 6) / 2;
                        var ends = map + 14;
                        var starts = ends + segments * 2 + 2;
                        var deltas = starts + segments * 2;
                        var ranges = deltas + segments * 2;
                        for (var i = 0; i < segments; i++)
                        {
                            if (codepoint > U16(ends + i * 2))
                            {
                                continue;
                            }

                            var first = U16(starts + i * 2);
                            if (codepoint < first)
                            {
                                return 0;
                            }

                            var delta = I16(deltas + i * 2);
                            var rangeAt = ranges + i * 2;
                            var range = U16(rangeAt);
                            if (range == 0)
                            {
                                return (codepoint + delta) & 0xFFFF;
                            }

                            var glyph = U16(rangeAt + range + (codepoint - first) * 2);
                            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                        }

                        return 0;
                    }

                case 12:
                    {
                        var groups = checked((int)BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(map + 12)));
                        for (var i = 0; i < groups; i++)
                        {
                            var group = map + 16 + i * 12;
                            var first = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(group));
                            var last = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(group + 4));
                            if ((uint)codepoint >= first && (uint)codepoint <= last)
                            {
                                return checked((int)(BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(group + 8)) + ((uint)codepoint - first)));
                            }
                        }

                        return 0;
                    }

                default:
                    return 0;
            }
        }

        private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at));

        private short I16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at));
    }
}
