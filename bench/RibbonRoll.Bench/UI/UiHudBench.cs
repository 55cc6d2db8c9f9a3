using BenchmarkDotNet.Attributes;
using Raylib_cs;
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Bench.UI;

/// <summary>
/// One frame of an 18-element HUD, with the money label, the pop-up count and the meter line changing every
/// frame. Headless: world frame plus layout and text. Windowed (needs a display, e.g. xvfb-run): the same plus
/// drawing with raylib at 540 x 960.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiHudBench
{
    private HudScreen _headless = null!;
    private HudScreen _windowed = null!;
    private bool _window;
    private RaylibUiRenderer? _ui;

    [GlobalSetup]
    public void Setup()
    {
        _headless = new HudScreen(540, 960);
        _windowed = new HudScreen(540, 960);
        _window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (_window)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(540, 960, "ui bench");
            Raylib.SetTargetFPS(0);
            _ui = new RaylibUiRenderer();
            UiSystem.For(_windowed.World).TextMeasurer = _ui.TextMeasurer;
        }

        for (var i = 0; i < 200; i++)
        {
            LayoutAndText();
            LayoutTextAndDraw();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_window)
        {
            _ui?.Dispose();
            Raylib.CloseWindow();
        }
    }

    [Benchmark(Baseline = true)]
    public void LayoutAndText() => _headless.Frame();

    [Benchmark]
    public void LayoutTextAndDraw()
    {
        _windowed.Frame();
        if (!_window)
        {
            return;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(120, 190, 240, 255));
        _ui!.Draw(_windowed.World, 540, 960);
        Raylib.EndDrawing();
    }

    /// <summary>An empty window frame, to tell the UI's share from raylib's own cost.</summary>
    [Benchmark]
    public void EmptyWindowFrame()
    {
        if (!_window)
        {
            return;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(120, 190, 240, 255));
        Raylib.EndDrawing();
    }
}
