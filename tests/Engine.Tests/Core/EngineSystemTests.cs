/*
 * Checks that a system added while a phase is running still takes part in that phase, after the
 * systems already there. Spawning adds a Recording from inside the phase named by the test, and
 * Recording logs the phases it then receives during one frame.
 */
namespace RibbonRoll.Engine.Tests.Core;

public class EngineSystemTests
{
    /// <summary>Adds a second system the first time its phase runs, as a module made lazily on first use does.</summary>
    private sealed class Spawning(World world, string phase, List<string> calls) : IEngineSystem
    {
        private bool _spawned;

        public void PhysicsStep(float stepSeconds) => Note("physics");

        public void AfterUpdate(float frameSeconds) => Note("after");

        public void EndOfFrame() => Note("end");

        /// <summary>
        /// Called from each phase, but acts only in the chosen one and only once. The flag is set
        /// before the system is added, so a later step cannot add another.
        /// </summary>
        private void Note(string at)
        {
            if (at != phase || _spawned)
            {
                return;
            }

            _spawned = true;
            world.AddSystem(new Recording(calls));
        }
    }

    private sealed class Recording(List<string> calls) : IEngineSystem
    {
        public void PhysicsStep(float stepSeconds) => calls.Add("physics");

        public void AfterUpdate(float frameSeconds) => calls.Add("after");

        public void EndOfFrame() => calls.Add("end");
    }

    [Theory]
    [InlineData("physics", new[] { "physics", "after", "end" })]
    [InlineData("after", new[] { "after", "end" })]
    [InlineData("end", new[] { "end" })]
    public void SystemAddedDuringAPhase_JoinsThatPhaseAtTheEnd_WithoutBreakingTheFrame(string phase, string[] firstFrame)
    {
        var (world, _) = TestWorld.Create();
        var calls = new List<string>();
        world.AddSystem(new Spawning(world, phase, calls));

        // A sixtieth of a second holds one physics step, so the phases run as physics, after, end.
        // A system added in "after" has missed physics and logs just after and end.
        world.Frame(1f / 60f);

        Assert.Equal(firstFrame, calls);
    }
}
