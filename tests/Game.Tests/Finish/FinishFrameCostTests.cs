using System.Numerics;
using RibbonRoll.Engine;
using Shared;

namespace RibbonRoll.Game.Tests.Finish;

/// <summary>Level 1's finish frames, headless: the tap window and the rush past the bonus lines allocate nothing.</summary>
public class FinishFrameCostTests
{
    [Fact]
    public void TapWindowAndBonusRush_AllocateNothing_AfterTheirOneOffMoments()
    {
        var options = CommandLine.Parse(["--headless", "--scene", "Level 1", "--data-dir", Path.Combine(Path.GetTempPath(), "rr-finish-cost-" + Guid.NewGuid().ToString("N"))], out _);
        using var level = GameSession.Start(options, null, out var error) ?? throw new InvalidOperationException(error);
        var centre = level.World.ScreenSize / 2f;
        var allocated = new List<(int Frame, long Bytes)>();
        // The second round is the measured one: the first pays for first-time paths (JIT, pools, lists growing).
        for (var round = 0; round < 2; round++)
        {
            allocated.Clear();
            level.World.Scenes.LoadNow(level.FirstScene);
            level.World.Frame(1f / 60f);
            LevelInfo.LevelStart();
            level.World.Frame(1f / 60f);
            var runner = LevelInfo.LookTarget!.Transform;
            runner.Position = new Vector3(1.7f, runner.Position.Y, 214f);
            for (var i = 0; i < 600 && !LevelInfo.Finished; i++)
            {
                level.World.Frame(1f / 60f);
            }

            for (var f = 0; f < 200; f++)
            {
                if (f % 8 == 0)
                {
                    level.World.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Down, centre));
                }
                else if (f % 8 == 4)
                {
                    level.World.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Up, centre));
                }

                var before = GC.GetAllocatedBytesForCurrentThread();
                level.World.Frame(1f / 60f);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes > 0)
                {
                    allocated.Add((f, bytes));
                }
            }
        }

        // Six one-off moments (the gauge shown and hidden, the rider's slow-down wait and its unparenting, the
        // counter line, a timer door's switch) and, as everywhere, one lone step the runtime may bill to the thread.
        Assert.True(allocated.Count <= 7, "frames that allocated (frame: bytes): " + string.Join(", ", allocated.Select(a => $"{a.Frame}: {a.Bytes}")));
    }
}
