using System.Numerics;
using Raylib_cs;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll.Tests;

/// <summary>
/// One small raylib window with the game's renderer, opened once per test class (raylib has one window per
/// process) and only where a display exists. Tests draw a world into it and look at the picture.
/// </summary>
public abstract class TestWindow : IDisposable
{
    protected TestWindow(int width, int height, string title)
    {
        Width = width;
        Height = height;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        Renderer = new RaylibRenderer();
    }

    public int Width { get; }

    public int Height { get; }

    public RaylibRenderer? Renderer { get; }

    /// <summary>
    /// Runs <paramref name="frames"/> frames, drawing each, and keeps the last as a picture at
    /// <paramref name="path"/>. The screen is read before the buffers swap, while it still holds that frame.
    /// </summary>
    public Image Shoot(World world, int frames, string path)
    {
        Image image = default;
        for (var frame = 0; frame < frames; frame++)
        {
            world.Frame(1f / 60f);
            Raylib.BeginDrawing();
            Renderer!.Draw(world, Width, Height);
            if (frame == frames - 1)
            {
                image = Raylib.LoadImageFromScreen();
            }

            Raylib.EndDrawing();
        }

        Raylib.ExportImage(image, path);
        return image;
    }

    /// <summary>The picture's pixel where <paramref name="camera"/> projects a world point.</summary>
    public static Color PixelAt(Image image, RibbonRoll.Engine.Rendering.Camera camera, Vector3 world)
    {
        var v = camera.WorldToViewportPoint(world, (float)image.Width / image.Height);
        var x = Math.Clamp((int)(v.X * image.Width), 0, image.Width - 1);
        var y = Math.Clamp((int)((1f - v.Y) * image.Height), 0, image.Height - 1);
        return Raylib.GetImageColor(image, x, y);
    }

    public void Dispose()
    {
        if (Renderer is not null)
        {
            Renderer.Dispose();
            Raylib.CloseWindow();
        }

        GC.SuppressFinalize(this);
    }
}
