using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shared;

namespace RibbonRoll.Bench.Game;

/// <summary>
/// Level 1's logic and physics frame with the level's pieces (everything under "Track", "Pieces" and "Pickups",
/// and the finish) repeated further along +z, the runner playing the first copy as usual. A long level should
/// cost what is near the runner, so 16 copies should cost little more than one.
/// <para>The copies are laid once; the hub restarts the level in place, copies included. An iteration plays six
/// attempts of 540 frames (9 s of play, short of the roll running out), each after a restart.</para>
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LongLevelBenchmarks
{
    private const int FramesPerAttempt = 540;
    private const int AttemptsPerIteration = 6;

    // Longer than the level's ground (z from -10 to 230), so the copies never overlap.
    private const float CopySpacing = 260f;

    private static readonly string[] RepeatedRoots = ["Track", "Pieces", "Pickups", "Finish"];

    private GameSession _level = null!;
    private LevelInfo _hub = null!;
    private long _frame;

    [Params(1, 4, 16)]
    public int Copies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var options = CommandLine.Parse(["--headless", "--scene", "Level 1", "--data-dir", Path.Combine(Path.GetTempPath(), "rr-bench-long-level")], out _);
        _level = GameSession.Start(options, null, out var error) ?? throw new InvalidOperationException(error);
        _level.LoadFirstScene();
        _level.World.Frame(1f / 60f);
        _hub = _level.World.Scenes.ActiveScene!.Find("Level")!.GetComponent<LevelInfo>()!;
        LayCopies();
        _level.World.Frame(1f / 60f);
        // Warm every path once: a full attempt on the long level; the first timed frame restarts it.
        LevelInfo.LevelStart();
        for (var i = 0; i < 1400; i++)
        {
            _level.World.Frame(1f / 60f);
        }
    }

    /// <summary>
    /// One frame; every <see cref="FramesPerAttempt"/> frames the level is restarted in place and started again
    /// first (two frames more), so that an iteration of several attempts is long enough to time well.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(FramesPerAttempt * AttemptsPerIteration)]
    public void LongLevelFrame()
    {
        if (_frame++ % FramesPerAttempt == 0)
        {
            _hub.Restart();
            _level.World.Frame(1f / 60f);
            LevelInfo.LevelStart();
        }

        _level.World.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    /// <summary>Clones the level's pieces <see cref="Copies"/> − 1 times into the freshly loaded scene.</summary>
    private void LayCopies()
    {
        var scene = _level.World.Scenes.ActiveScene!;
        foreach (var name in RepeatedRoots)
        {
            var template = scene.Find(name) ?? throw new InvalidOperationException($"Level 1 has no '{name}'.");
            for (var copy = 1; copy < Copies; copy++)
            {
                var clone = _level.World.Instantiate(template, template.Transform.Parent);
                clone.Transform.LocalPosition = template.Transform.LocalPosition + new Vector3(0f, 0f, CopySpacing * copy);
            }
        }
    }
}
