using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll.Engine.UI;

/// <summary>
/// Draws a world's user interface with raylib's 2D calls (see <see cref="IUiRenderer"/> for who calls what
/// when). Make it after the window exists: it loads the system font's faces, and its <see cref="TextMeasurer"/>
/// is <see cref="TextMeasurers.SystemFont"/> when both faces came from those files (raylib's own glyph tables
/// otherwise); dispose it before the window closes. Drawing allocates nothing. Window thread only.
/// <para>
/// A frame goes to the graphics card in as few draws as its clipped fills allow: shapes and both faces share one
/// texture (<see cref="FaceAtlas"/>), everything is queued in this renderer's own batch, and only a scissor change
/// or a full batch sends it early. The draws are counted into <see cref="DrawCalls"/>.
/// </para>
/// </summary>
public sealed unsafe class RaylibUiRenderer : IUiRenderer
{
    private const float KnobSlideSeconds = 0.15f;

    // Quads of the batch: a busy screen of panels, shadows and text fits in one.
    private const int BatchQuads = 16384;

    private readonly UiFonts _fonts;
    private readonly RaylibPainter _paint = new();
    private readonly RenderBatch* _batch;
    private readonly Texture2D _defaultShapes;
    private readonly Rectangle _defaultShapesRect;
    private int _calls;
    private int _queuedVertices;
    private int _queuedDraws;
    private bool _disposed;

    /// <summary>Loads the faces; <paramref name="log"/> gets one line naming them (or a warning when none was found).</summary>
    /// <param name="log">Where the faces are named.</param>
    /// <param name="calls">The window's draw-call counter, shared with its 3D renderer (a new one when null).</param>
    public RaylibUiRenderer(Logger? log = null, FrameDrawCalls? calls = null)
    {
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("RaylibUiRenderer needs an open window (call InitWindow first).");
        }

        _fonts = UiFonts.Load(log);
        DrawCalls = calls ?? new FrameDrawCalls();
        _defaultShapes = Raylib.GetShapesTexture();
        _defaultShapesRect = Raylib.GetShapesTextureRectangle();
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, BatchQuads);
    }

    /// <summary>
    /// Starts finding and rasterising the faces on the thread pool, before the window exists, so the renderer made
    /// later only uploads them. Optional; call it early in start-up.
    /// </summary>
    public static void PrepareFaces(string? rememberedFontFiles = null) => UiFonts.Prepare(rememberedFontFiles);

    /// <summary>
    /// The <see cref="TextMeasurer"/> of the renderer that gets the faces <see cref="PrepareFaces"/> started (the
    /// next one made, or one made already), without the window, so a world's first scene can be laid out before it
    /// opens; waits for the faces. Writes the faces' log line to <paramref name="log"/> when given; that renderer
    /// should then get no log. Null (and no line) when the metrics need the window: nothing prepared, or no font
    /// file and so raylib's own font.
    /// </summary>
    public static ITextMeasurer? PreparedTextMeasurer(Logger? log) => UiFonts.PreparedMeasurer(log);

    /// <summary>The frame's counter this renderer writes its <see cref="FrameDrawCalls.Ui"/> part into.</summary>
    public FrameDrawCalls DrawCalls { get; }

    /// <summary>GPU draws of the last frame's user interface.</summary>
    public int LastDrawCalls { get; private set; }

    public ITextMeasurer TextMeasurer => _fonts.Measurer;

    /// <summary>Where the faces came from: file paths, or "raylib default font".</summary>
    public string FontSource => _fonts.Source;

    public void Draw(World world, int width, int height)
    {
        var system = world.GetSystem<UiSystem>();
        if (_disposed || system is null || width <= 0 || height <= 0)
        {
            return;
        }

        system.LayoutIfStale(new Vector2(width, height));

        _calls = 0;
        _queuedVertices = 0;
        _queuedDraws = 0;
        Rlgl.SetRenderBatchActive(_batch);
        if (_fonts.SharesTexture)
        {
            Raylib.SetShapesTexture(_fonts.Regular.Texture, _fonts.ShapesRect);
        }

        var list = system.DrawList;
        var now = world.Time.RealTime;
        for (var i = 0; i < list.Count; i++)
        {
            var element = list[i];
            if (!element.IsVisible)
            {
                continue;
            }

            switch (element)
            {
                case Image image: DrawImage(image); break;
                case Label label: DrawLabel(label); break;
                case ProgressBar bar: DrawBar(bar); break;
                case Toggle toggle: DrawToggle(toggle, now); break;
            }

            Track();
        }

        var boxes = system.Overlay.Boxes;
        for (var i = 0; i < boxes.Count; i++)
        {
            DrawBox(boxes[i], system.TextMeasurer);
            Track();
        }

        Flush();
        Raylib.SetShapesTexture(_defaultShapes, _defaultShapesRect);
        Rlgl.SetRenderBatchActive(null);
        LastDrawCalls = _calls;
        DrawCalls.Ui = _calls;
    }

    /// <summary>Notes what the batch holds; when it holds less than last time, raylib sent it on its own (it was full).</summary>
    private void Track()
    {
        var vertices = 0;
        var draws = 0;
        var batch = _batch;
        for (var d = 0; d < batch->DrawCounter; d++)
        {
            var count = batch->Draws[d].VertexCount;
            vertices += count;
            draws += count > 0 ? 1 : 0;
        }

        if (vertices < _queuedVertices)
        {
            _calls += _queuedDraws;
        }

        _queuedVertices = vertices;
        _queuedDraws = draws;
    }

    /// <summary>Sends what is queued: one GPU draw per run of one texture and one primitive kind.</summary>
    private void Flush()
    {
        Track();
        _calls += _queuedDraws;
        Rlgl.DrawRenderBatch(_batch);
        _queuedVertices = 0;
        _queuedDraws = 0;
    }

    private void BeginClip(int x, int y, int width, int height)
    {
        Flush();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, Raylib.GetRenderHeight() - (y + height), width, height);
    }

    private void EndClip()
    {
        Flush();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Frees the faces and the batch. Safe to call twice; a disposed renderer draws nothing.</summary>
    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            _fonts.Dispose();
            Rlgl.UnloadRenderBatch(*_batch);
            NativeMemory.Free(_batch);
        }
    }

    private static float Unit(UiRect rect)
    {
        var s = rect.PixelScale;
        return MathF.Min(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    private static Vector4 Shade(Vector4 color, float tint) => new(color.X * tint, color.Y * tint, color.Z * tint, color.W);

    private void DrawImage(Image image)
    {
        var rect = image.Rect;
        var r = rect.ScreenRect;
        var color = Shade(image.color, image.Tint);
        if (r.Width <= 0f || r.Height <= 0f || (color.W <= 0f && image.shadowColor.W <= 0f))
        {
            return;
        }

        var picture = image.ResolvedPicture;
        var unit = Unit(rect);
        var box = r;
        if (picture.KeepsProportions && image.keepProportions)
        {
            var side = MathF.Min(r.Width, r.Height);
            box = new ScreenRect(r.X + (r.Width - side) * 0.5f, r.Y + (r.Height - side) * 0.5f, side, side);
        }

        var radius = MathF.Max(0f, image.cornerRadius * unit);
        if (ReferenceEquals(picture, Pictures.Pill))
        {
            // A pill is round at its ends whatever the corner radius says; its shadow must be too.
            radius = MathF.Min(box.Width, box.Height) * 0.5f;
        }

        var fill = image.FillAmount;
        var method = image.fillMethod;
        if (image.shadowColor.W > 0f && (method == FillMethod.None || fill >= 1f))
        {
            var px = rect.PixelScale;
            var shadowBox = box with { X = box.X + image.shadowOffset.X * px.X, Y = box.Y - image.shadowOffset.Y * px.Y };
            _paint.SoftShadow(shadowBox, radius, picture.Round, image.shadowColor * new Vector4(1f, 1f, 1f, image.color.W), image.shadowSoftness * unit);
        }

        if (color.W <= 0f)
        {
            return;
        }

        if (method == FillMethod.None || fill >= 1f)
        {
            picture.Draw(new PictureContext(box, color, radius, _paint));
            return;
        }

        if (fill <= 0f)
        {
            return;
        }

        if (method == FillMethod.Radial)
        {
            DrawRadial(picture, box, color, radius, fill);
            return;
        }

        var part = LinearPart(box, method == FillMethod.Horizontal, image.fillOrigin == FillOrigin.End, fill);
        if (picture.Stretches)
        {
            picture.Draw(new PictureContext(part, color, MathF.Min(radius, MathF.Min(part.Width, part.Height) * 0.5f), _paint));
            return;
        }

        BeginClip((int)MathF.Floor(part.X), (int)MathF.Floor(part.Y), (int)MathF.Ceiling(part.Width), (int)MathF.Ceiling(part.Height));
        picture.Draw(new PictureContext(box, color, radius, _paint));
        EndClip();
    }

    private static ScreenRect LinearPart(ScreenRect box, bool horizontal, bool fromEnd, float fill)
    {
        if (horizontal)
        {
            var w = box.Width * fill;
            return box with { X = fromEnd ? box.Right - w : box.X, Width = w };
        }

        // Vertical fills start at the bottom of the screen rect unless told to start at the top.
        var h = box.Height * fill;
        return box with { Y = fromEnd ? box.Y : box.Bottom - h, Height = h };
    }

    private void DrawRadial(Picture picture, ScreenRect box, Vector4 color, float radius, float fill)
    {
        var start = -90f;
        var end = start + 360f * fill;
        if (picture.Round)
        {
            _paint.Sector(box.Center, MathF.Min(box.Width, box.Height) * 0.5f, start, end, color);
            return;
        }

        // A wedge swept over the rectangle, cut to it.
        var reach = MathF.Sqrt(box.Width * box.Width + box.Height * box.Height) * 0.5f + 1f;
        BeginClip((int)box.X, (int)box.Y, (int)MathF.Ceiling(box.Width), (int)MathF.Ceiling(box.Height));
        _paint.Sector(box.Center, reach, start, end, color);
        EndClip();
    }

    private void DrawBar(ProgressBar bar)
    {
        var rect = bar.Rect;
        var r = rect.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        var unit = Unit(rect);
        var radius = bar.cornerRadius < 0f ? MathF.Min(r.Width, r.Height) * 0.5f : bar.cornerRadius * unit;
        if (bar.shadowColor.W > 0f)
        {
            _paint.SoftShadow(r with { Y = r.Y + 4f * unit }, radius, false, bar.shadowColor, 12f * unit);
        }

        _paint.RoundedRect(r, radius, Shade(bar.backgroundColor, bar.Tint));
        var pad = MathF.Max(0f, bar.padding * unit);
        var inner = new ScreenRect(r.X + pad, r.Y + pad, r.Width - pad * 2f, r.Height - pad * 2f);
        var t = bar.NormalizedValue;
        if (t <= 0f || inner.Width <= 0f || inner.Height <= 0f)
        {
            return;
        }

        var innerRadius = MathF.Max(0f, radius - pad);
        var part = bar.direction switch
        {
            BarDirection.RightToLeft => LinearPart(inner, true, true, t),
            BarDirection.BottomToTop => LinearPart(inner, false, false, t),
            BarDirection.TopToBottom => LinearPart(inner, false, true, t),
            _ => LinearPart(inner, true, false, t),
        };
        // Keep the rounded ends whole at small values by never drawing the fill shorter than it is thick.
        var thickness = bar.direction is BarDirection.LeftToRight or BarDirection.RightToLeft ? inner.Height : inner.Width;
        var minLength = MathF.Min(thickness, bar.direction is BarDirection.LeftToRight or BarDirection.RightToLeft ? inner.Width : inner.Height);
        part = bar.direction switch
        {
            BarDirection.LeftToRight when part.Width < minLength => part with { Width = minLength },
            BarDirection.RightToLeft when part.Width < minLength => part with { X = part.Right - minLength, Width = minLength },
            BarDirection.BottomToTop when part.Height < minLength => part with { Y = part.Bottom - minLength, Height = minLength },
            BarDirection.TopToBottom when part.Height < minLength => part with { Height = minLength },
            _ => part,
        };
        var fillColor = Shade(bar.fillColor, bar.Tint);
        _paint.RoundedRect(part, innerRadius, fillColor);
        // A soft highlight along the upper half makes the fill read as a tube.
        var gloss = part with { X = part.X + part.Height * 0.25f, Y = part.Y + part.Height * 0.14f, Width = MathF.Max(0f, part.Width - part.Height * 0.5f), Height = part.Height * 0.28f };
        _paint.RoundedRect(gloss, gloss.Height * 0.5f, new Vector4(1f, 1f, 1f, 0.28f * fillColor.W));
    }

    private void DrawToggle(Toggle toggle, double now)
    {
        if (toggle.look != ToggleLook.Switch)
        {
            return;
        }

        var rect = toggle.Rect;
        var r = rect.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        // The track keeps a 2:1 shape centred in the rect.
        var h = MathF.Min(r.Height, r.Width * 0.5f);
        var w = h * 2f;
        var track = new ScreenRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        var slide = (float)Math.Clamp((now - toggle.ChangedAt) / KnobSlideSeconds, 0.0, 1.0);
        var t = toggle.isOn ? slide : 1f - slide;
        t = t * t * (3f - 2f * t);
        var trackColor = Shade(Vector4.Lerp(toggle.offColor, toggle.onColor, t), toggle.Tint);
        _paint.RoundedRect(track, h * 0.5f, trackColor);
        var knobRadius = h * 0.5f - h * 0.09f;
        var left = track.X + h * 0.5f;
        var right = track.Right - h * 0.5f;
        var center = new Vector2(left + (right - left) * t, track.Y + h * 0.5f);
        _paint.Circle(center + new Vector2(0f, h * 0.05f), knobRadius * 1.04f, new Vector4(0f, 0f, 0f, 0.18f));
        _paint.Circle(center, knobRadius, Shade(toggle.knobColor, toggle.Tint));
    }

    private void DrawLabel(Label label)
    {
        var glyphs = label.Glyphs;
        if (glyphs.Count == 0)
        {
            return;
        }

        var rect = label.Rect;
        var r = rect.ScreenRect;
        var px = rect.PixelScale;
        if (px.X <= 0f || px.Y <= 0f)
        {
            return;
        }

        var blockHeight = label.PreferredHeight * px.Y;
        var top = label.verticalAlignment switch
        {
            VerticalAlignment.Top => r.Y,
            VerticalAlignment.Bottom => r.Bottom - blockHeight,
            _ => r.Y + (r.Height - blockHeight) * 0.5f,
        };
        var baseColor = Shade(label.color, label.Tint);
        if (label.shadowColor.W > 0f)
        {
            var shadow = label.shadowColor * new Vector4(1f, 1f, 1f, label.color.W);
            var offset = new Vector2(label.shadowOffset.X * px.X, -label.shadowOffset.Y * px.Y);
            DrawGlyphs(label, r, px, top, offset, shadow, overrideColor: true);
        }

        DrawGlyphs(label, r, px, top, Vector2.Zero, baseColor, overrideColor: false);
    }

    private void DrawGlyphs(Label label, ScreenRect r, Vector2 px, float top, Vector2 offset, Vector4 color, bool overrideColor)
    {
        var glyphs = label.Glyphs;
        var lines = label.Lines;
        var baseline = label.BaselineRatio;
        var lineIndex = -1;
        float lineX = 0f, lineBaseline = 0f;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Line != lineIndex)
            {
                lineIndex = g.Line;
                var line = lines[lineIndex];
                var width = line.Width * px.X;
                lineX = label.alignment switch
                {
                    TextAlignment.Left => r.X,
                    TextAlignment.Right => r.Right - width,
                    _ => r.X + (r.Width - width) * 0.5f,
                };
                lineBaseline = top + (line.Top + (line.Height - line.MaxSize) * 0.5f + line.MaxSize * baseline) * px.Y;
            }

            var run = label.RunAt(g.Run);
            var glyphColor = color;
            if (!overrideColor && run.HasColor)
            {
                glyphColor = new Vector4(run.Color.X * label.Tint, run.Color.Y * label.Tint, run.Color.Z * label.Tint, run.Color.W * label.color.W);
            }

            var size = g.Size * px.Y;
            var position = new Vector2(lineX + g.X * px.X, lineBaseline - g.Size * baseline * px.Y) + offset;
            Raylib.DrawTextCodepoint(run.Bold ? _fonts.Bold : _fonts.Regular, g.Codepoint, position, size, RaylibPainter.ToColor(glyphColor));
        }
    }

    private void DrawBox(in OverlayBox box, ITextMeasurer measurer)
    {
        var style = box.Style;
        _paint.RoundedRect(box.Rect, style.CornerRadius, style.Background);
        var x = box.Rect.X + style.Padding;
        var y = box.Rect.Y + style.Padding + style.FontSize * 0.1f;
        var color = RaylibPainter.ToColor(style.TextColor);
        var text = box.Label;
        for (var i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (c != ' ')
            {
                Raylib.DrawTextCodepoint(_fonts.Regular, c, new Vector2(x, y), style.FontSize, color);
            }

            x += measurer.Advance(c, false) * style.FontSize;
        }
    }
}
