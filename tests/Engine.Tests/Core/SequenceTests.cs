/*
 * Checks sequences, the iterator routines a component runs over several frames, together with
 * delayed calls and the frame clock beneath them. A sequence runs to its first yield inside
 * StartSequence and is then resumed by world frames; yielding null waits one frame, and yielding a
 * timed wait, another sequence or a nested routine waits until that is done. Routines log names
 * with frame numbers, so a test can check exactly when each step ran. Further tests cover
 * stopping, destruction, exceptions and steady play without allocation.
 */
namespace RibbonRoll.Engine.Tests.Core;

public class SequenceTests
{
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Each call builds a new world with an empty scene, so frame counts start from zero and hosts
    /// do not meet.
    /// </summary>
    private static (World World, Host Host) Make()
    {
        var (world, _) = TestWorld.WithScene((_, _) => { });
        var host = world.CreateObject("Host").AddComponent<Host>();
        return (world, host);
    }

    /// <summary>
    /// Logs once before waiting, once a frame later and once after another half second, so the log
    /// tells which kind of wait has ended.
    /// </summary>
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
        // The start logs in frame 1 and null resumes in frame 2. Half a second is 30 frames of a
        // sixtieth each, so the last step falls in frame 32.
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
        // Set after the start, so the first step has already logged in frame 0. With time frozen,
        // even the one-frame wait on null does not resume.
        world.Time.TimeScale = 0;
        world.Frames(120);
        Assert.Equal(["begin@0"], log);
        Assert.Equal(0, fired);
        Assert.Equal(0, world.Time.Time);

        world.Time.TimeScale = 1;
        // Forty frames cover what is still owed: one frame and 30 more for the sequence, and about
        // six for the delayed call.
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
            // Yields the handle of a sequence already running by itself, so this one only waits
            // for its end and does not drive its steps.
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
        // One tick comes from the start and one from each of the two frames before the stop. The
        // 0.2 seconds take about 12 frames, well within the 22 run, and the waiting sequence goes
        // on only after the inner one has finished.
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
        // Checked before any frame runs, so switching off must end the sequence at once.
        Assert.False(seq.IsRunning);
        world.Frames(10);
        Assert.True(host.GameObject.ActiveSelf);
        // The delayed call turns the object on again after about six frames, but the ended
        // sequence does not resume, so its first line stays the only one.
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
        // The object goes at the end of the first frame, before the delay of about three frames is
        // up, so the call is dropped although its time passes.
        world.Frames(20);
        Assert.False(seq.IsRunning);
        Assert.Equal(0, fired);
    }

    /// <summary>The same three levels of steps, once nested and once written out in one routine.</summary>
    private static IEnumerator<object?> Leaf(List<string> log, World world, string name)
    {
        log.Add(name + " begin@" + world.Time.FrameCount);
        yield return null;
        log.Add(name + " wait@" + world.Time.FrameCount);
        yield return Wait.Seconds(0.25f);
        log.Add(name + " end@" + world.Time.FrameCount);
    }

    private static IEnumerator<object?> Middle(List<string> log, World world)
    {
        log.Add("middle begin@" + world.Time.FrameCount);
        // Yields the routine itself, not a sequence, so its steps run in place as part of this
        // one.
        yield return Leaf(log, world, "a");
        // Ends straight after the leaf, and starts a second one in the same step.
        yield return Leaf(log, world, "b");
        // A routine that ends without yielding must not cost a frame, so "middle end" carries the
        // same frame number as "b end".
        yield return Empty();
        log.Add("middle end@" + world.Time.FrameCount);
    }

    private static IEnumerator<object?> Empty()
    {
        yield break;
    }

    private static IEnumerator<object?> Nested(List<string> log, World world)
    {
        log.Add("outer begin@" + world.Time.FrameCount);
        yield return Middle(log, world);
        log.Add("outer end@" + world.Time.FrameCount);
        yield return null;
        log.Add("outer after@" + world.Time.FrameCount);
    }

    /// <summary>
    /// The yardstick for Nested: the same steps and waits with no nesting. The empty routine has no
    /// counterpart here, because it should leave no trace.
    /// </summary>
    private static IEnumerator<object?> WrittenOut(List<string> log, World world)
    {
        log.Add("outer begin@" + world.Time.FrameCount);
        log.Add("middle begin@" + world.Time.FrameCount);
        foreach (var name in new[] { "a", "b" })
        {
            log.Add(name + " begin@" + world.Time.FrameCount);
            yield return null;
            log.Add(name + " wait@" + world.Time.FrameCount);
            yield return Wait.Seconds(0.25f);
            log.Add(name + " end@" + world.Time.FrameCount);
        }

        log.Add("middle end@" + world.Time.FrameCount);
        log.Add("outer end@" + world.Time.FrameCount);
        yield return null;
        log.Add("outer after@" + world.Time.FrameCount);
    }

    [Fact]
    public void NestedRoutines_RunTheirStepsAndWaitsInPlace_AtEveryDepth()
    {
        List<string> Run(Func<List<string>, World, IEnumerator<object?>> routine)
        {
            var (world, host) = Make();
            var log = new List<string>();
            // Starts away from frame zero, so a frame number counted from the sequence's own start
            // would show up as wrong.
            world.Frames(3);
            var sequence = host.StartSequence(routine(log, world));
            world.Frames(60);
            Assert.False(sequence.IsRunning);
            return log;
        }

        var nested = Run(Nested);
        Assert.Equal(Run(WrittenOut), nested);
        // Begins at 3, resumes at 4, and 0.25 seconds is 15 frames, giving 19. The second leaf
        // starts in that same frame, waits at 20 and ends at 35. The literal list also catches an
        // error that both routines share.
        Assert.Equal(
            ["outer begin@3", "middle begin@3", "a begin@3", "a wait@4", "a end@19", "b begin@19", "b wait@20", "b end@35", "middle end@35", "outer end@35", "outer after@36"],
            nested);
    }

    [Fact]
    public void StoppingASequence_EndsItsNestedRoutines_InnermostFirst()
    {
        var (world, host) = Make();
        var log = new List<string>();
        IEnumerator<object?> Ticking(string name)
        {
            try
            {
                while (true)
                {
                    log.Add(name);
                    yield return null;
                }
            }
            finally
            {
                log.Add(name + " ended");
            }
        }

        IEnumerator<object?> Wrapper(string name, IEnumerator<object?> inner)
        {
            try
            {
                yield return inner;
                log.Add(name + " went on");
            }
            finally
            {
                log.Add(name + " ended");
            }
        }

        var sequence = host.StartSequence(Wrapper("outer", Wrapper("middle", Ticking("inner"))));
        world.Frames(2);
        // Stopping must dispose the routines for their finally blocks to run. The innermost goes
        // first, and since no wrapper is resumed, "went on" never appears.
        host.StopSequence(sequence);
        world.Frames(5);
        Assert.False(sequence.IsRunning);
        // One "inner" comes from the start and two from the frames. The five frames after the stop
        // add nothing.
        Assert.Equal(["inner", "inner", "inner", "inner ended", "middle ended", "outer ended"], log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANestedRoutineThatThrows_FailsTheWholeSequence(bool rethrow)
    {
        var logger = new Logger();
        var sink = new MemoryLogSink();
        logger.AddSink(sink);
        // Built by hand, because the test has to choose whether an exception from a hook leaves
        // Frame or is only logged.
        var world = new World(new WorldOptions { Log = logger, RethrowHookExceptions = rethrow });
        world.Scenes.SetList([new SceneEntry("Test", new CodeScene((_, _) => { }))]);
        world.Scenes.LoadNow(0);
        var host = world.CreateObject("Host").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator<object?> Failing()
        {
            // Lets the start succeed, so the throw happens inside a frame, where the option
            // applies.
            yield return null;
            throw new InvalidOperationException("broken step");
        }

        IEnumerator<object?> Outer()
        {
            try
            {
                yield return Failing();
                log.Add("outer went on");
                yield return null;
            }
            finally
            {
                log.Add("outer ended");
            }
        }

        var sequence = host.StartSequence(Outer());
        if (rethrow)
        {
            Assert.Throws<InvalidOperationException>(() => world.Frame(1f / 60f));
        }
        else
        {
            world.Frame(1f / 60f);
            Assert.Single(sink.Texts, t => t.Contains("Sequence of Host on 'Host' failed: InvalidOperationException: broken step"));
        }

        // With either setting the world can go on running frames. The failed sequence is over, its
        // outer routine was disposed once, and nothing was resumed after the nested yield.
        world.Frames(5);
        Assert.False(sequence.IsRunning);
        Assert.Equal(["outer ended"], log);
    }

    /// <summary>A nested routine that can be yielded again and again, so the test itself allocates nothing.</summary>
    private sealed class Countdown : System.Collections.IEnumerator
    {
        private int _left;

        public object? Current => null;

        /// <summary>
        /// Returns this same object, so yielding it again needs no new iterator. The count must be
        /// set anew for each use, as a finished countdown is left below zero.
        /// </summary>
        public Countdown Restart(int frames)
        {
            _left = frames;
            return this;
        }

        /// <summary>
        /// True exactly as many times as the given frames: from 2 the tests are 2 &gt; 0, 1 &gt; 0
        /// and 0 &gt; 0, so two waits and then the end.
        /// </summary>
        public bool MoveNext() => _left-- > 0;

        public void Reset()
        {
        }
    }

    [Fact]
    public void NestedSteps_AllocateNothing_InSteadyPlay()
    {
        var (world, host) = Make();
        var inner = new Countdown();
        var middle = new Countdown();
        var rounds = 0;
        IEnumerator<object?> Outer()
        {
            while (true)
            {
                rounds++;
                yield return inner.Restart(2);
                yield return middle.Restart(1);
            }
        }

        host.StartSequence(Outer());
        world.Frames(120);
        var roundsBefore = rounds;
        Assert.Equal(0, Allocations.InSteadySteps(600, _ => world.Frames(1)));
        // A round waits 2 + 1 = 3 frames, and the end of one countdown leads into the next without
        // losing a frame, so 600 frames hold 200 rounds.
        Assert.Equal(200, rounds - roundsBefore);
    }

    [Fact]
    public void TimedWaits_AllocateNothing_WhenASequenceYieldsTheSameLengthsAgain()
    {
        var (world, host) = Make();
        var rounds = 0;
        IEnumerator<object?> Blink()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                yield return Wait.Seconds(0.75f);
                rounds++;
            }
        }

        host.StartSequence(Blink());
        // Two full rounds pass before measuring, so both wait lengths have been asked for already.
        world.Frames(120);
        var roundsBefore = rounds;

        Assert.Equal(0, Allocations.InSteadySteps(600, _ => world.Frames(1)));
        // The waits take 15 and 45 frames, 60 a round, so 600 frames give 10 rounds.
        Assert.Equal(10, rounds - roundsBefore);
        // Asking for the same length returns the same object, which is what lets repeated waits go
        // without allocation.
        Assert.Same(Wait.Seconds(0.25f), Wait.Seconds(0.25f));
        Assert.Equal(0.75f, Wait.Seconds(0.75f).Seconds);
    }

    /// <summary>
    /// A sixtieth gives one physics step and a thirtieth gives two. Five real seconds are cut to a
    /// third of a second of game time, which is 20 steps. A millisecond moves game time but is too
    /// short for a step.
    /// </summary>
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
        // Real time is not clamped: the five-second frame still counts as five seconds.
        Assert.Equal(real, world.Time.RealTime, 5);
    }

    [Fact]
    public void FrameRunner_CallsUntilTrue_ThenDrops()
    {
        var (world, _) = Make();
        var calls = 0;
        // Returns true on the third call, which ends it. The other seven frames must not call it
        // again, and the runner must be empty.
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
        // Made once, before measuring, so the delegate is not counted as an allocation.
        Action call = () => fired++;
        host.InvokeDelayed(call, 1f);
        world.Frames(2);

        // The delay is about 60 frames and only 2 + 30 have passed by the end of this measurement,
        // so the call is still waiting throughout. The 40 frames that follow take it past its
        // time.
        Assert.Equal(0, Allocations.InSteadySteps(30, _ => world.Frame(1f / 60f)));

        world.Frames(40);
        Assert.Equal(1, fired);
    }
}
