using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;

namespace RibbonRoll.Bench.Rendering;

/// <summary>
/// A whole window frame of Level 1's own content (logic, physics, the 3D scene and the user interface, as the
/// game draws them) at 540x960, uncapped, against an empty frame in the same run. The runner plays a restless
/// script: a tap and a weave every 7 s, so it starts, changes colour, dies and restarts while measured.
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/RibbonRoll.Bench -- --filter '*Level1WindowBench*'</c>.
/// The window multisamples when RIBBONROLL_BENCH_MSAA is 1 (the game's own choice under a software rasteriser
/// is off). The mean and percentiles of single frames, and the scene's draw calls, are printed at the end.
/// </summary>
[MemoryDiagnoser]
public class Level1WindowBench
{
    private const int Width = 540;
    private const int Height = 960;
    private const int FramesPerIteration = 300;

    private GameSession? _session;
    private WindowDrawing? _drawing;
    private HostInput? _input;
    private InputScript? _script;
    private double _elapsed;
    private readonly List<long> _ticks = new(200_000);
    private int _measureFrom;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => OpenWindow();

    [GlobalSetup(Target = nameof(Level1Frame))]
    public void SetupLevel()
    {
        OpenWindow();
        var options = CommandLine.Parse(["--headless", "--scene", "Level 1", "--data-dir", Path.Combine(Path.GetTempPath(), "rr-bench-window")], out _);
        _session = GameSession.Start(options, null, out var error) ?? throw new InvalidOperationException(error);
        var world = _session.World;
        world.ScreenSize = new System.Numerics.Vector2(Width, Height);
        // As the window runner does: the window's text faces before the first scene is laid out.
        _drawing = EngineModules.CreateWindowDrawing(world);
        _session.LoadFirstScene();
        var scriptPath = Path.Combine(AppContext.BaseDirectory, "Scripts", "level1-weave-600s.jsonl");
        _script = InputScript.Load(scriptPath, out var scriptError) ?? throw new InvalidOperationException(scriptError);
        _input = new HostInput(_session);
        // One attempt and a restart, so every path has run before anything is measured.
        for (var i = 0; i < 1800; i++)
        {
            Level1Frame();
        }

        _measureFrom = _ticks.Count;
    }

    private static void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var msaa = Environment.GetEnvironmentVariable("RIBBONROLL_BENCH_MSAA") == "1";
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(Width, Height, "RibbonRoll Level 1 bench");
        Raylib.SetTargetFPS(0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_ticks.Count > _measureFrom)
        {
            var frames = _ticks.Skip(_measureFrom).Select(t => t * 1000.0 / Stopwatch.Frequency).Order().ToArray();
            double At(double p) => frames[Math.Min(frames.Length - 1, (int)(p * frames.Length))];
            var renderer = (RibbonRoll.Engine.Rendering.RaylibRenderer)_drawing!.Renderer;
            Console.WriteLine($"// Level 1 window frames: {frames.Length}, mean {frames.Average():0.000} ms, p50 {At(0.5):0.000} ms, p99 {At(0.99):0.000} ms, max {frames[^1]:0.000} ms");
            var calls = renderer.DrawCalls;
            Console.WriteLine($"// draw calls in the last frame: {calls.Total} ({calls.Scene} for the 3D scene with the sky, {calls.Ui} for the UI), fogged out: {renderer.LastFrame.FoggedRenderers}, static renderers: {renderer.LastFrame.StaticRenderers}");
        }

        _drawing?.Dispose();
        _session?.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    [InvocationCount(FramesPerIteration)]
    public void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.White);
        Raylib.EndDrawing();
    }

    [Benchmark]
    [InvocationCount(FramesPerIteration)]
    public void Level1Frame()
    {
        var start = Stopwatch.GetTimestamp();
        const float Frame = 1f / 60f;
        _input!.FeedScript(_script!, _elapsed + Frame);
        _elapsed += Frame;
        var world = _session!.World;
        world.Frame(Frame);
        Raylib.BeginDrawing();
        _drawing!.Draw(world, Width, Height);
        Raylib.EndDrawing();
        _ticks.Add(Stopwatch.GetTimestamp() - start);
    }
}
