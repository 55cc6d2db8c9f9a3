using System.Diagnostics;
using Raylib_cs;

namespace RibbonRoll.Engine.UI;

/// <summary>
/// The two faces the window's UI draws with (regular and bold), owned by the <see cref="RaylibUiRenderer"/> that
/// loaded them. The files come from fontconfig (<c>fc-match</c>, with a two-second timeout), then from
/// well-known paths on Linux, Windows and macOS; no font ships with the game. Faces are rasterised at 96 px
/// with mipmaps and trilinear filtering, which stays crisp from about 24 to 160 px. When no file loads,
/// raylib's built-in font is used (legible, blocky when large). Window thread only; dispose before the window
/// closes. <see cref="Measurer"/> holds plain numbers and stays valid after disposal.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    internal const int RasterSize = 96;

    // Found once per process: asking fontconfig and reading the files is start-up work, and every world of
    // the process must measure with the same files. Immutable once made.
    private static readonly Lazy<SystemFontFiles> Found = new(FindSystemFont, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly string[] RegularPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    private static readonly string[] BoldPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    private readonly FaceAtlas? _atlas;
    private Font _regular;
    private Font _bold;
    private bool _disposed;

    private UiFonts(Font regular, Font bold, FaceAtlas? atlas, string source, ITextMeasurer measurer)
    {
        _regular = regular;
        _bold = bold;
        _atlas = atlas;
        Source = source;
        Measurer = measurer;
    }

    /// <summary>The system font's files and the metrics read from them, without a window.</summary>
    internal static SystemFontFiles SystemFont => Found.Value;

    /// <summary>Where the faces came from, for the log: file paths or "raylib default font".</summary>
    public string Source { get; }

    /// <summary>
    /// Exact metrics of the loaded faces: the ones read from their files (<see cref="SystemFont"/>, the same
    /// instance headless worlds measure with) when raylib loaded both faces from those files, else raylib's own
    /// glyph tables.
    /// </summary>
    public ITextMeasurer Measurer { get; }

    public Font Regular => _regular;

    public Font Bold => _bold;

    /// <summary>
    /// Both faces share one texture, which also holds a white patch: shapes drawn with that patch
    /// (<see cref="ShapesRect"/>) and text then go to the graphics card in one draw. False with raylib's own font.
    /// </summary>
    public bool SharesTexture => _atlas is not null;

    /// <summary>The white patch of the shared texture, inset so filtering never reaches past it.</summary>
    public Rectangle ShapesRect => _atlas?.WhitePatch ?? default;

    /// <summary>
    /// Starts finding, rasterising and packing the faces on the thread pool (none of it needs the window), so
    /// that <see cref="Load"/> later only uploads the texture. Call it as early as start-up allows; calling it
    /// again, or never, is fine.
    /// </summary>
    /// <param name="rememberedFiles">
    /// A file (in the player's data folder) that remembers the two font files found, so that a later start whose
    /// files still exist asks fontconfig nothing; written when the folder exists. Only the first search of the
    /// process reads or writes it.
    /// </param>
    public static void Prepare(string? rememberedFiles = null)
    {
        if (rememberedFiles is not null)
        {
            Interlocked.CompareExchange(ref _rememberedFiles, rememberedFiles, null);
        }

        if (Volatile.Read(ref _prepared) is null)
        {
            var rasterising = Task.Run(Rasterise);
            if (Interlocked.CompareExchange(ref _prepared, rasterising, null) is null)
            {
                Volatile.Write(ref _lastPrepared, rasterising);
            }
        }
    }

    private static Task<RasterisedFaces>? _prepared;

    private static string? _rememberedFiles;

    // Kept after a renderer takes the faces: their metrics stay what they were, whichever thread asks and when.
    private static Task<RasterisedFaces>? _lastPrepared;

    /// <summary>
    /// The metrics of the renderer that takes the faces <see cref="Prepare"/> rasterised last (before or after
    /// this call), known without the window; waits for the faces. The faces' log line (see <see cref="Load"/>)
    /// is written here, so pass no log to that renderer. Null, with nothing written, when nothing was prepared or
    /// no font file loaded: raylib's own font, and so its metrics, exist only once the window is open.
    /// </summary>
    public static ITextMeasurer? PreparedMeasurer(Logger? log)
    {
        var faces = Volatile.Read(ref _lastPrepared)?.GetAwaiter().GetResult();
        if (faces?.Measurer is null)
        {
            return null;
        }

        Describe(faces, log);
        return faces.Measurer;
    }

    /// <summary>Finds and loads the faces. Needs an open window; window thread only.</summary>
    public static UiFonts Load(Logger? log = null)
    {
        // Taken once: a second renderer of the process rasterises afresh, the packed atlas belongs to the first.
        var prepared = Interlocked.Exchange(ref _prepared, null);
        var faces = prepared?.GetAwaiter().GetResult() ?? Rasterise();
        Font regular;
        Font bold;
        FaceAtlas? atlas = null;
        if (faces.Packed is null)
        {
            regular = Raylib.GetFontDefault();
            bold = regular;
        }
        else
        {
            atlas = FaceAtlas.Upload(faces.Packed);
            regular = atlas.Regular;
            bold = atlas.Bold;
        }

        Describe(faces, log);
        return new UiFonts(regular, bold, atlas, faces.Source, faces.Measurer ?? new FontTextMeasurer(regular, bold));
    }

    private static void Describe(RasterisedFaces faces, Logger? log)
    {
        if (faces.RegularPath is null)
        {
            log?.Warning("UI: no system font found, using raylib's default font");
        }
        else
        {
            log?.Info($"UI fonts: {faces.Source}");
        }
    }

    /// <summary>The faces' glyphs rasterised and packed into the atlas's pixels: CPU work only, any thread.</summary>
    private static RasterisedFaces Rasterise()
    {
        var files = SystemFont;
        var regularPath = files.Regular;
        var boldPath = files.Bold;
        var codepoints = Codepoints();
        var regularTask = Task.Run(() => LoadGlyphs(regularPath, codepoints));
        var boldGlyphs = LoadGlyphs(boldPath, codepoints);
        var regularGlyphs = regularTask.GetAwaiter().GetResult();
        var regularOwned = regularGlyphs is not null;
        var boldOwned = boldGlyphs is not null;
        if (!regularOwned && boldOwned)
        {
            regularPath = boldPath;
        }
        else if (!regularOwned)
        {
            regularPath = null;
        }

        if (!boldOwned)
        {
            boldPath = regularPath;
        }

        var packed = regularGlyphs is null && boldGlyphs is null
            ? null
            : FaceAtlas.Pack(regularGlyphs ?? boldGlyphs!, boldGlyphs ?? regularGlyphs!, codepoints.Length);
        // The packed glyph tables are the ones the uploaded faces point into, so their numbers are the faces' own.
        ITextMeasurer? measurer = packed is null ? null
            : regularOwned && boldOwned && files.Measurer is FontFileTextMeasurer ? files.Measurer
            : new FontTextMeasurer(FaceAtlas.RegularFace(packed), FaceAtlas.BoldFace(packed));
        var source = regularPath is null ? "raylib default font" : $"{regularPath}, {boldPath}";
        return new RasterisedFaces(regularPath, source, packed, measurer);
    }

    /// <summary>Frees the faces on the graphics device. Safe to call twice.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _atlas?.Dispose();
        _regular = default;
        _bold = default;
    }

    /// <summary>The font file for a fontconfig pattern, or the first well-known path that exists; null if none.</summary>
    internal static string? FindFile(string pattern, IReadOnlyList<string> fallbacks)
    {
        var matched = AskFontconfig(pattern);
        if (IsUsable(matched))
        {
            return matched;
        }

        foreach (var path in fallbacks)
        {
            if (IsUsable(path))
            {
                return path;
            }
        }

        return null;
    }

    private static bool IsUsable(string? path) =>
        !string.IsNullOrWhiteSpace(path) && File.Exists(path) &&
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? AskFontconfig(string pattern)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                process.Kill();
                return null;
            }

            return output.Wait(500) ? output.Result.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>The face's glyphs rasterised at <see cref="RasterSize"/> (raylib-owned memory), or null.</summary>
    private static unsafe GlyphInfo[]? LoadGlyphs(string? path, int[] codepoints)
    {
        if (path is null)
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, bytes.Length, RasterSize, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return null;
        }

        var result = new GlyphInfo[codepoints.Length];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = glyphs[i];
        }

        // The images now belong to the managed copies; only the array itself goes back.
        Raylib.MemFree(glyphs);
        return result;
    }

    private static SystemFontFiles FindSystemFont()
    {
        var (regular, bold) = FindFiles(Volatile.Read(ref _rememberedFiles), static () =>
        {
            // Two fontconfig queries, each a process of its own: side by side.
            var boldSearch = Task.Run(() => FindFile("sans:bold", BoldPaths));
            var regular = FindFile("sans", RegularPaths);
            return (regular, boldSearch.GetAwaiter().GetResult());
        });
        // Both faces or neither: with one missing, raylib would draw both with the other and so must the metrics.
        var measurer = regular is not null && bold is not null ? FontFileTextMeasurer.TryLoad(regular, bold, Codepoints(), RasterSize) : null;
        return new SystemFontFiles(regular, bold, (ITextMeasurer?)measurer ?? ApproximateTextMeasurer.Instance);
    }

    /// <summary>
    /// The two files <paramref name="remembered"/> names when both are still usable font files, else what
    /// <paramref name="find"/> finds, remembered there when it found both and the file's folder exists. A file that
    /// cannot be read or written only means asking again.
    /// </summary>
    internal static (string? Regular, string? Bold) FindFiles(string? remembered, Func<(string? Regular, string? Bold)> find)
    {
        if (remembered is null)
        {
            return find();
        }

        try
        {
            if (File.Exists(remembered) && File.ReadAllLines(remembered) is [var regular, var bold] && IsUsable(regular) && IsUsable(bold))
            {
                return (regular, bold);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        var found = find();
        if (found is ({ } foundRegular, { } foundBold) && Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(remembered))))
        {
            try
            {
                File.WriteAllLines(remembered, [foundRegular, foundBold]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        return found;
    }

    internal static int[] Codepoints()
    {
        var list = new List<int>(400);
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2605, 0x2713]);
        return list.ToArray();
    }
}

/// <summary>
/// What <see cref="UiFonts.Prepare"/> makes without a window: the regular face's file (null when no file loaded),
/// the faces' source for the log, the packed atlas (null with neither face) and the metrics the faces will have
/// (null for raylib's own font, whose metrics exist only with the window).
/// </summary>
internal sealed record RasterisedFaces(string? RegularPath, string Source, PackedFaces? Packed, ITextMeasurer? Measurer);

/// <summary>The system font's two files (null where none was found) and the metrics read from them (approximate when they cannot be read).</summary>
internal sealed record SystemFontFiles(string? Regular, string? Bold, ITextMeasurer Measurer);

/// <summary>Exact advances of the loaded faces, read once from raylib's glyph tables.</summary>
internal sealed unsafe class FontTextMeasurer : ITextMeasurer
{
    private readonly Dictionary<int, float> _regular = new();
    private readonly Dictionary<int, float> _bold = new();

    public FontTextMeasurer(Font regular, Font bold)
    {
        Fill(regular, _regular);
        Fill(bold, _bold);
        BaselineRatio = Baseline(regular);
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

    private static void Fill(Font font, Dictionary<int, float> table)
    {
        if (font.BaseSize <= 0 || font.Glyphs is null)
        {
            return;
        }

        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
            table[glyph.Value] = advance / (float)font.BaseSize;
        }
    }

    private static float Baseline(Font font)
    {
        if (font.BaseSize <= 0 || font.Glyphs is null)
        {
            return 0.76f;
        }

        for (var i = 0; i < font.GlyphCount; i++)
        {
            if (font.Glyphs[i].Value == 'H')
            {
                return (font.Glyphs[i].OffsetY + font.Recs[i].Height) / font.BaseSize;
            }
        }

        return 0.76f;
    }
}
