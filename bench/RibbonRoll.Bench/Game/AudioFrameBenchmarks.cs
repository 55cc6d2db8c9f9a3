using BenchmarkDotNet.Attributes;
using Game.UI;
using RibbonRoll.Engine.Audio;
using Shared;

namespace RibbonRoll.Bench.Game;

/// <summary>
/// What sound adds to a steady frame of Level 1 (logic and physics, headless, the runner rolling through fields,
/// parts, wells and coins): the level with its sound components taken out, against the same level with them
/// playing into the silent recording service and into raylib's device (a no-op where there is none).
/// Each iteration restarts the level in place and plays 540 frames, as <see cref="Level1Benchmarks"/> does.
/// </summary>
[MemoryDiagnoser]
public class AudioFrameBenchmarks
{
    private const int FramesPerIteration = 540;
    private GameSession _level = null!;
    private LevelInfo _hub = null!;
    private RaylibAudio? _device;

    [Params("none", "recording", "raylib")]
    public string Sound { get; set; } = "none";

    [GlobalSetup]
    public void Setup()
    {
        var data = Path.Combine(Path.GetTempPath(), "rr-bench-audio-" + Sound);
        var options = CommandLine.Parse(["--headless", "--scene", "Level 1", "--data-dir", data], out _);
        _level = GameSession.Start(options, null, out var error) ?? throw new InvalidOperationException(error);
        var world = _level.World;
        if (Sound == "raylib")
        {
            _device = new RaylibAudio(world.Log);
            world.Audio = _device;
        }

        _level.LoadFirstScene();
        if (Sound == "none")
        {
            foreach (var root in world.Scenes.ActiveScene!.RootObjects)
            {
                if (root.GetComponentInChildren<RollSounds>() is { } roll)
                {
                    roll.Enabled = false;
                }
            }
        }
        else
        {
            world.CreateObject("Sound").AddComponent<GameSounds>();
        }

        world.Frame(1f / 60f);
        _hub = world.Scenes.ActiveScene!.Find("Level")!.GetComponent<LevelInfo>()!;
        LevelInfo.LevelStart();
        for (var i = 0; i < 1400; i++)
        {
            world.Frame(1f / 60f);
        }
    }

    [IterationSetup]
    public void RestartAndStart()
    {
        _hub.Restart();
        _level.World.Frame(1f / 60f);
        LevelInfo.LevelStart();
        _level.World.Frame(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(FramesPerIteration)]
    public void Level1Frame()
    {
        _level.World.Frame(1f / 60f);
        _level.World.Audio.Update();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _level.Dispose();
        _device?.Dispose();
    }
}
