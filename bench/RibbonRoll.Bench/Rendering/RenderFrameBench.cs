using BenchmarkDotNet.Attributes;
using Raylib_cs;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;
using Mesh = RibbonRoll.Engine.Rendering.Mesh;

namespace RibbonRoll.Bench.Rendering;

/// <summary>
/// Frame cost of the level-like scene at 540x960 against an empty frame in the same run. Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/RibbonRoll.Bench -- --filter '*RenderFrameBench*' --job short</c>.
/// Set RIBBONROLL_BENCH_SCREENSHOT to a .png path to save one frame of the scene.
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBench
{
    private const int Width = 540;
    private const int Height = 960;

    private World _world = null!;
    private Mesh[] _ribbon = [];
    private RaylibRenderer? _renderer;
    private readonly NullRenderer _null = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = LevelLikeScene.Build(out _ribbon);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "RibbonRoll render bench");
        Raylib.SetTargetFPS(0);
        _renderer = new RaylibRenderer();
        for (var i = 0; i < 30; i++)
        {
            LevelFrame();
        }

        var shot = Environment.GetEnvironmentVariable("RIBBONROLL_BENCH_SCREENSHOT");
        if (!string.IsNullOrEmpty(shot))
        {
            Raylib.BeginDrawing();
            _renderer.Draw(_world, Width, Height);
            var image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            Raylib.ExportImage(image, shot);
            Raylib.UnloadImage(image);
        }

        Console.WriteLine($"// draw calls per frame: {_renderer.LastDrawCalls}, visible slots: {_renderer.LastFrame.VisibleSlots}, culled renderers: {_renderer.LastFrame.CulledRenderers}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer?.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>One game frame: world update, one ribbon segment reshaped (as the trail does), full draw.</summary>
    [Benchmark]
    public void LevelFrame()
    {
        _frame++;
        _world.Frame(1f / 60f);
        var index = _frame % _ribbon.Length;
        LevelLikeScene.ShapeRibbon(_ribbon[index], index, _frame * 0.01f);
        Raylib.BeginDrawing();
        _renderer!.Draw(_world, Width, Height);
        Raylib.EndDrawing();
    }

    /// <summary>The CPU side alone: culling, batching, particles and shadows into a draw list.</summary>
    [Benchmark]
    public void BuildDrawList()
    {
        _frame++;
        _world.Frame(1f / 60f);
        _null.Draw(_world, Width, Height);
    }
}
