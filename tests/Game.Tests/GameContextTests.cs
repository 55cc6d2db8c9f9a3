/*
 * Runs game worlds side by side and one after another, and checks that class-wide state read
 * through static members belongs to the world current on the calling thread. Run.Play builds a
 * world, feeds it input and money for a fixed number of frames and asserts after each one. The
 * first test plays two runs on two threads that meet at a barrier before each frame, then compares
 * their totals. The second plays one run on the test's own thread, loads another scene to see what
 * survives, and then constructs a new world there to see that nothing carries over.
 */
using System.Numerics;
using CustomInput;
using Game;
using Morvane;
using RibbonRoll.Engine;
using Shared;

namespace RibbonRoll.Game.Tests;

public class GameContextTests
{
    private const int Frames = 400;

    /// <summary>
    /// One run per thread, kept in lock-step by a barrier so the two really interleave. Run 0 taps every other
    /// frame, has started its level and earns 1 a frame; run 1 holds a finger down, drags right 1 px a frame and
    /// earns 2. Each checks every frame that it sees only its own world.
    /// </summary>
    private sealed class Run(int index, Barrier barrier)
    {
        /// <summary>
        /// Filled in by Play. Mark and Well are set by the scene's build callback, which WithScenes
        /// runs before it returns, so they can be used from there on.
        /// </summary>
        public GameFixture Game = null!;
        public PlayerMark Mark = null!;
        public WellColoring Well = null!;
        public float Dragged;
        public int Starts;

        /// <summary>
        /// Gives 5 and 6: the runs differ from each other and from the 1 that a fresh world
        /// reports, so a value read from the wrong world shows.
        /// </summary>
        public int Level => 5 + index;

        public void Play()
        {
            // Both threads wait here first, so that the two worlds are also built at the same
            // time.
            barrier.SignalAndWait();
            Game = new GameFixture();
            Game.Store.SetInt("LevelId", Level);
            Game.WithScenes(
                ("Play", (w, _) =>
                {
                    Build.Object(w, "Hub", components: o => o.AddComponent<LevelInfo>());
                    Build.Object(w, "Input", components: o =>
                    {
                        o.AddComponent<TestHitArea>();
                        o.AddComponent<GameInput>();
                    });
                    Mark = Build.Object(w, "Runner", components: o =>
                    {
                        var mark = o.AddComponent<PlayerMark>();
                        mark._lookTarget = true;
                    }).GetComponent<PlayerMark>()!;
                    Well = Build.Object(w, "Well", components: o =>
                    {
                        o.Transform.Position = new Vector3(0f, 0f, index);
                        o.AddComponent<WellColoring>();
                    }).GetComponent<WellColoring>()!;
                }
            ),
                ("Next", (w, _) => Build.Object(w, "Hub", components: o => o.AddComponent<LevelInfo>())));
            // Subscribed before LevelStart, so that run 0's start is counted. This is the one
            // listener that the Count check in the loop expects.
            GameInput.HorisontalPlayerInput.Add(v => Dragged += v);
            LevelInfo.LevelStartEvent.Add(() => Starts++);
            if (index == 0)
            {
                LevelInfo.LevelStart();
            }
            else
            {
                Game.Pointer(PointerEventKind.Down, 500, 900);
            }

            for (var frame = 0; frame < Frames; frame++)
            {
                barrier.SignalAndWait();
                if (index == 0)
                {
                    // Down on even frames and Up on odd ones, always at the same point, so Touch
                    // alternates and nothing is dragged.
                    Game.Pointer(frame % 2 == 0 ? PointerEventKind.Down : PointerEventKind.Up, 100, 100);
                }
                else
                {
                    // Frame 0 moves from 500 to 501 and frame 399 ends at 900: 400 px in all.
                    Game.Pointer(PointerEventKind.Move, 501 + frame, 900);
                }

                Money.AddValue(index + 1);
                Game.Frames();

                Assert.Equal(index == 0 ? frame % 2 == 0 : true, GameInput.Touch);
                // The amount is added before the check, hence frame + 1: run 1 holds 6 after frame
                // 2.
                Assert.Equal((index + 1) * (frame + 1), Money.Value);
                Assert.Equal(Level, LevelInfo.LevelId);
                Assert.Equal(index == 0, LevelInfo.IsStarted);
                Assert.Same(Mark, LevelInfo.LookTarget);
                Assert.Same(Well, Assert.Single(WellColoring._ActivationList.Values));
                Assert.Equal(1, LevelInfo.LevelStartEvent.Count);
            }
        }
    }

    [Fact]
    public void TwoWorlds_OnTwoThreads_SeeOnlyTheirOwnLevelInputAndMoney()
    {
        using var barrier = new Barrier(2);
        var runs = new[] { new Run(0, barrier), new Run(1, barrier) };
        var errors = new Exception?[2];
        var threads = runs.Select((run, i) => new Thread(() =>
        {
            try
            {
                run.Play();
            }
            catch (Exception e)
            {
                // Kept for the test thread, because an exception leaving a thread's method would
                // end the whole process.
                errors[i] = e;
                // The other run must not wait for this one at the barrier for ever.
                barrier.RemoveParticipant();
            }
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "a run did not finish");
        }

        // Looked at before the totals, since a run that failed stopped early and its totals would
        // only mislead.
        foreach (var error in errors)
        {
            if (error is not null)
            {
                throw new Xunit.Sdk.XunitException("a run failed: " + error);
            }
        }

        Assert.Equal(0f, runs[0].Dragged);
        // 400 px on a screen 1080 wide is about 0.3704; four decimals leave room for the rounding
        // of 400 float additions.
        Assert.Equal(Frames / 1080f, runs[1].Dragged, 4);
        Assert.Equal([1, 0], runs.Select(r => r.Starts));
        // Read from each run's own store, since Money on this thread belongs to neither run.
        Assert.Equal(Frames, runs[0].Game.Store.GetInt("Gold", 0));
        Assert.Equal(2 * Frames, runs[1].Game.Store.GetInt("Gold", 0));
    }

    [Fact]
    public void SceneLoad_KeepsTheRunsState_WhileANewWorldStartsFresh()
    {
        // With a single participant SignalAndWait returns at once, so Play can run on this thread
        // and leave its world current here.
        using var alone = new Barrier(1);
        var run = new Run(0, alone);
        run.Play();
        run.Game.World.Scenes.Load(1);
        run.Game.Frames(2);

        Assert.Equal("Next", run.Game.World.Scenes.ActiveScene!.Name);
        Assert.Equal(Frames, Money.Value);
        Assert.True(LevelInfo.IsStarted);
        // "Next" builds no PlayerMark, so this is still the mark of the scene before.
        Assert.Same(run.Mark, LevelInfo.LookTarget);
        Assert.Equal(1, LevelInfo.LevelStartEvent.Count);
        Assert.Equal(1, GameInput.HorisontalPlayerInput.Count);
        // Unlike the look target, the well does not outlast its scene, and "Next" builds none.
        Assert.Empty(WellColoring._ActivationList);
        Assert.DoesNotContain(run.Game.Log.Lines, l => l.Contains(" WARN "));

        // A bare world, not the fixture: nothing is reset by hand, the new world's state is new by construction.
        var log = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(log);
        // Constructing the world makes it current on this thread, so the same static members now
        // read its state: Money goes from 400 to 0.
        var fresh = new World(new WorldOptions { Log = logger, RethrowHookExceptions = true });
        Assert.Equal(0, Money.Value);
        Assert.Equal(1, LevelInfo.LevelId);
        Assert.False(LevelInfo.IsStarted);
        Assert.False(LevelInfo.Finished);
        Assert.Null(LevelInfo.LookTarget);
        Assert.Null(LevelInfo.FinishTransform);
        Assert.False(GameInput.Touch);
        Assert.Equal(0, LevelInfo.LevelStartEvent.Count);
        Assert.Equal(0, GameInput.HorisontalPlayerInput.Count);
        Assert.Equal(0, PlayerMark.ScaleEvent.Count);
        Assert.Equal(0, Money.ValueChangedEvent.Count);
        Assert.Empty(WellColoring._ActivationList);

        fresh.Scenes.SetList([new SceneEntry("L", new CodeScene((w, _) => Build.Object(w, "Hub", components: o => o.AddComponent<LevelInfo>())))]);
        fresh.Scenes.LoadNow(0);
        Assert.DoesNotContain(log.Lines, l => l.Contains(" WARN "));
    }
}
