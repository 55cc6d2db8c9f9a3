using BenchmarkDotNet.Attributes;
using Shared;

namespace RibbonRoll.Bench.Game;

/// <summary>
/// One frame of Level 1's game logic and physics, headless, while the runner rolls down the track (trail
/// segments laid, fields and parts touched), against a frame of an empty world with the same engine modules.
/// Each iteration restarts the level in place and plays 540 frames (9 s of play, short of the roll running out).
/// </summary>
[MemoryDiagnoser]
public class Level1Benchmarks
{
    private const int FramesPerIteration = 540;
    private GameSession _level = null!;
    private GameSession _empty = null!;
    private LevelInfo _hub = null!;

    private static GameSession Open(string scene, bool load = true)
    {
        var options = CommandLine.Parse(["--headless", "--scene", scene, "--data-dir", Path.Combine(Path.GetTempPath(), "rr-bench-" + scene.Replace(' ', '-'))], out _);
        var session = GameSession.Start(options, null, out var error) ?? throw new InvalidOperationException(error);
        if (load)
        {
            session.LoadFirstScene();
        }

        return session;
    }

    [GlobalSetup]
    public void Setup()
    {
        // The same engine modules with nothing loaded: what a frame costs before any game runs.
        _empty = Open("Startup", load: false);
        _level = Open("Level 1");
        _level.World.Frame(1f / 60f);
        _hub = _level.World.Scenes.ActiveScene!.Find("Level")!.GetComponent<LevelInfo>()!;
        // Warm every path once: a full attempt, then a restart.
        LevelInfo.LevelStart();
        for (var i = 0; i < 1400; i++)
        {
            _level.World.Frame(1f / 60f);
        }
    }

    [IterationSetup(Target = nameof(Level1Frame))]
    public void RestartAndStart()
    {
        _hub.Restart();
        _level.World.Frame(1f / 60f);
        LevelInfo.LevelStart();
        _level.World.Frame(1f / 60f);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 1)]
    [InvocationCount(FramesPerIteration)]
    public void EmptySceneFrame() => _empty.World.Frame(1f / 60f);

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(FramesPerIteration)]
    public void Level1Frame() => _level.World.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _level.Dispose();
        _empty.Dispose();
    }
}
