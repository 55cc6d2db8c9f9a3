/*
 * Pins down how a World keeps one context object for itself and how World.Current follows threads
 * and frames. GetContext is called with two private context types that carry their own static
 * Create factory; RunState counts its factory calls, so a second creation shows up as a number and
 * not just as a different reference. The first three tests cover lifetime, allocation and a clash
 * of types, and the last one runs a second thread against the same world.
 */
namespace RibbonRoll.Engine.Tests.Core;

public class WorldContextTests
{
    private sealed class RunState : IWorldContext<RunState>
    {
        public static int Made;

        private RunState(World world) => World = world;

        public World World { get; }

        public int Score;

        public static RunState Create(World world)
        {
            Made++;
            return new RunState(world);
        }
    }

    private sealed class OtherState : IWorldContext<OtherState>
    {
        public static OtherState Create(World world) => new();
    }

    [Fact]
    public void GetContext_MakesOneObjectPerWorld_AndKeepsItAcrossSceneLoads()
    {
        // The counter is static and other tests here also create a RunState, so it has to start
        // from zero for the counts below to hold.
        RunState.Made = 0;
        var (world, _) = TestWorld.Create();
        world.Scenes.SetList([new SceneEntry("A", new CodeScene((_, _) => { })), new SceneEntry("B", new CodeScene((_, _) => { }))]);
        world.Scenes.LoadNow(0);
        var state = world.GetContext<RunState>();
        state.Score = 7;

        world.Scenes.LoadNow(1);
        world.Frames(3);

        Assert.Same(state, world.GetContext<RunState>());
        Assert.Same(world, state.World);
        Assert.Equal(7, world.GetContext<RunState>().Score);
        Assert.Equal(1, RunState.Made);

        var (next, _) = TestWorld.Create();
        // A second world must not see the score of 7: it gets its own object, which takes the
        // count from 1 to 2.
        Assert.Equal(0, next.GetContext<RunState>().Score);
        Assert.Equal(2, RunState.Made);
    }

    [Fact]
    public void GetContext_AllocatesNothing_AfterTheFirstCall()
    {
        var (world, _) = TestWorld.Create();
        // The first call creates the object, so it stays outside the measured loop.
        world.GetContext<RunState>();
        Assert.Equal(0, Allocations.InSteadySteps(1000, _ => world.GetContext<RunState>().Score++));
    }

    [Fact]
    public void GetContext_Throws_WhenTheWorldAlreadyHoldsAnotherType()
    {
        var (world, _) = TestWorld.Create();
        world.GetContext<RunState>();
        var error = Assert.Throws<InvalidOperationException>(() => world.GetContext<OtherState>());
        // The message has to name the type the world already holds, not the one asked for.
        Assert.Contains("RunState", error.Message);
    }

    [Fact]
    public void Current_IsTheWorldOfThisThread_SetOnConstructionAndByEachFrame()
    {
        var (mine, _) = TestWorld.Create();
        // Starts as non-null so that the null check below passes only if the thread really read
        // null.
        World? seenBeforeOwn = mine, seenAfterOwn = null, seenAfterFrame = null;
        World? theirs = null;
        var thread = new Thread(() =>
        {
            seenBeforeOwn = World.Current;
            theirs = TestWorld.Create().World;
            seenAfterOwn = World.Current;
            // Running a frame of the first world on this thread makes it current here, replacing
            // the world the thread built itself.
            mine.Frame(1f / 60f);
            seenAfterFrame = World.Current;
        });
        thread.Start();
        thread.Join();

        Assert.Null(seenBeforeOwn);
        Assert.Same(theirs, seenAfterOwn);
        Assert.Same(mine, seenAfterFrame);
        // The world built on the other thread has not replaced this thread's own.
        Assert.Same(mine, World.Current);
    }
}
