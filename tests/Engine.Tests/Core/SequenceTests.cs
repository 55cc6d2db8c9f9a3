using RibbonRoll.Engine;

namespace RibbonRoll.Engine.Tests.Core;

public class SequenceTests
{
    private sealed class Host : Component
    {
    }

    private static (World World, Host Host) Make()
    {
        var (world, _) = TestWorld.WithScene((_, _) => { });
        var host = world.CreateObject("Host").AddComponent<Host>();
        return (world, host);
    }

    private static IEnumerator<object?> Steps(List<string> log, World world)
    {
        log.Add("begin@" + world.Time.FrameCount);
        yield return null;
        log.Add("next@" + world.Time.FrameCount);
        yield return Wait.Seconds(0.5f);
        log.Add("half@" + world.Time.FrameCount);
    }

    [Fact]
    public void Sequence_WaitsFramesAndGameSeconds()
    {
        var (world, host) = Make();
        var log = new List<string>();
        world.Frame(1f / 60f);
        var seq = host.StartSequence(Steps(log, world));
        world.Frames(40);
        Assert.Equal(["begin@1", "next@2", "half@32"], log);
        Assert.False(seq.IsRunning);
    }

    [Fact]
    public void TimeScaleZero_FreezesSequencesAndDelayedCalls()
    {
        var (world, host) = Make();
        var log = new List<string>();
        var fired = 0;
        host.StartSequence(Steps(log, world));
        host.InvokeDelayed(() => fired++, 0.1f);
        world.Time.TimeScale = 0;
        world.Frames(120);
        Assert.Equal(["begin@0"], log);
        Assert.Equal(0, fired);
        Assert.Equal(0, world.Time.Time);

        world.Time.TimeScale = 1;
        world.Frames(40);
        Assert.Equal(3, log.Count);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Sequence_CanWaitForAnother_AndStopsThroughItsHandle()
    {
        var (world, host) = Make();
        var log = new List<string>();
        IEnumerator<object?> Inner()
        {
            yield return Wait.Seconds(0.2f);
            log.Add("inner done");
        }

        IEnumerator<object?> Outer(Sequence inner)
        {
            yield return inner;
            log.Add("outer done");
        }

        IEnumerator<object?> Forever()
        {
            while (true)
            {
                log.Add("tick");
                yield return null;
            }
        }

        var inner = host.StartSequence(Inner());
        host.StartSequence(Outer(inner));
        var forever = host.StartSequence(Forever());
        world.Frames(2);
        host.StopSequence(forever);
        world.Frames(20);
        Assert.Equal(["tick", "tick", "tick", "inner done", "outer done"], log);
    }

    [Fact]
    public void SwitchingTheObjectOff_EndsSequences_ButDelayedCallsStillRun()
    {
        var (world, host) = Make();
        var log = new List<string>();
        var seq = host.StartSequence(Steps(log, world));
        host.InvokeDelayed(() => host.GameObject.SetActive(true), 0.1f);
        host.GameObject.SetActive(false);
        Assert.False(seq.IsRunning);
        world.Frames(10);
        Assert.True(host.GameObject.ActiveSelf);
        Assert.Single(log);
    }

    [Fact]
    public void Destruction_EndsSequencesAndDropsDelayedCalls()
    {
        var (world, host) = Make();
        var fired = 0;
        var seq = host.StartSequence(Steps([], world));
        host.InvokeDelayed(() => fired++, 0.05f);
        world.Destroy(host.GameObject);
        world.Frames(20);
        Assert.False(seq.IsRunning);
        Assert.Equal(0, fired);
    }

    [Theory]
    [InlineData(1f / 60f, 1, 1f / 60f)]
    [InlineData(1f / 30f, 2, 1f / 30f)]
    [InlineData(5f, 20, 1f / 3f)]
    [InlineData(0.001f, 0, 0.001f)]
    public void Frame_ClampsGameTime_AndCatchesUpPhysicsSteps(float real, int steps, float gameDelta)
    {
        var (world, _) = Make();
        world.Frame(real);
        Assert.Equal(steps, world.LastFramePhysicsSteps);
        Assert.Equal(gameDelta, world.Time.FrameDeltaTime, 5);
        Assert.Equal(real, world.Time.RealTime, 5);
    }

    [Fact]
    public void FrameRunner_CallsUntilTrue_ThenDrops()
    {
        var (world, _) = Make();
        var calls = 0;
        world.FrameRunner.Add(() => ++calls == 3);
        world.Frames(10);
        Assert.Equal(3, calls);
        Assert.Equal(0, world.FrameRunner.Count);
    }

    [Fact]
    public void WaitingDelayedCall_AllocatesNothingPerFrame()
    {
        var (world, host) = Make();
        var fired = 0;
        Action call = () => fired++;
        host.InvokeDelayed(call, 1f);
        world.Frames(2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        world.Frames(40);
        Assert.Equal(1, fired);
    }
}
