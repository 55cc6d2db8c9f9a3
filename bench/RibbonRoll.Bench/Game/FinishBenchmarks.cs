using System.Numerics;
using BenchmarkDotNet.Attributes;
using RibbonRoll.Engine;
using Shared;

namespace RibbonRoll.Bench.Game;

/// <summary>
/// Frames of Level 1's finish, headless, against a frame of the normal run in the same job: the tap window
/// (finish screen with the tap gauge shown and tapped, finish camera gliding, bonus cards laid over the
/// run-out) and the rush past the bonus lines after it (camera following at speed, lines crossed and lit).
/// Each iteration reloads the level (the finish fires once per scene load), sets the runner down just before
/// the finish and plays up to the first measured frame. The one-off moments of a finish (the gauge appearing,
/// the character left behind, the "counter" log line) fall outside the measured frames, so what is measured
/// is the steady part of each phase.
/// </summary>
[MemoryDiagnoser]
public class FinishBenchmarks
{
    private const float Frame = 1f / 60f;
    // One count for all three, so they share a baseline; 54 frames fit the rush between its one-off moments.
    private const int Frames = 54;

    private GameSession _level = null!;
    private int _scene;
    private int _frame;
    private Vector2 _centre;

    [GlobalSetup]
    public void Setup()
    {
        var options = CommandLine.Parse(["--headless", "--scene", "Level 1", "--data-dir", Path.Combine(Path.GetTempPath(), "rr-bench-finish")], out _);
        _level = GameSession.Start(options, null, out var error) ?? throw new InvalidOperationException(error);
        _scene = _level.FirstScene;
        _centre = _level.World.ScreenSize / 2f;
        // Warm every path once: a whole finish, to the win.
        ToFinish();
        Step(60 * 8);
    }

    private void Reload()
    {
        _level.World.Scenes.LoadNow(_scene);
        Step(1);
        LevelInfo.LevelStart();
        Step(1);
    }

    /// <summary>Reloads, puts the runner in the lane over the last grow field (a bigger roll rushes longer) and plays until the finish fires.</summary>
    private void ToFinish()
    {
        Reload();
        var runner = LevelInfo.LookTarget!.Transform;
        runner.Position = new Vector3(1.7f, runner.Position.Y, 196f);
        for (var i = 0; i < 600 && !LevelInfo.Finished; i++)
        {
            Step(1);
        }

        _frame = 0;
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            FinishFrame();
        }
    }

    [IterationSetup(Target = nameof(RunFrame))]
    public void ToTheRun()
    {
        Reload();
        Step(60);
    }

    [IterationSetup(Target = nameof(TapWindowFrame))]
    public void ToTheTapWindow()
    {
        ToFinish();
        // The gauge shows 0.3 s after the finish screen opens; about a second in, the character is left behind.
        Step(62);
    }

    [IterationSetup(Target = nameof(BonusRushFrame))]
    public void ToTheRush()
    {
        ToFinish();
        // Past the tap window and its log line: the runner rushes at the speed the taps earned.
        Step(140);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 1)]
    [InvocationCount(Frames)]
    public void RunFrame() => _level.World.Frame(Frame);

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(Frames)]
    public void TapWindowFrame() => FinishFrame();

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(Frames)]
    public void BonusRushFrame() => FinishFrame();

    /// <summary>One frame, with a tap pressed every eighth frame and lifted four frames later, as a player taps.</summary>
    private void FinishFrame()
    {
        var world = _level.World;
        if (LevelInfo.Finished)
        {
            var beat = _frame++ % 8;
            if (beat == 0)
            {
                world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Down, _centre));
            }
            else if (beat == 4)
            {
                world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Up, _centre));
            }
        }

        world.Frame(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();
}
