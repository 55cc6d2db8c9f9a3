namespace RibbonRoll.Tests;

/// <summary>What a run of steady steps allocates on the test's own thread, counted step by step.</summary>
/// <remarks>
/// In a loaded, parallel test run the runtime now and then bills a one-off of its own to the measuring thread,
/// inside a step of code that allocates nothing: 560 to 7688 bytes in a single step of the window, seen with
/// and without tiered compilation, with no GC and no method compiled on that thread during the step. A cost
/// of the code under test comes back: a per-step allocation marks every step and a periodic one more than one.
/// So one lone allocating step is set aside as the runtime's, and two or more count in full.
/// </remarks>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="step"/> <paramref name="steps"/> times (with the step's index) and returns the
    /// bytes they allocated on this thread, or 0 when only one of them allocated.
    /// </summary>
    public static long InSteadySteps(int steps, Action<int> step)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 2);
        var marks = new long[steps + 1];
        marks[0] = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++)
        {
            step(i);
            marks[i + 1] = GC.GetAllocatedBytesForCurrentThread();
        }

        var allocatingSteps = 0;
        for (var i = 0; i < steps; i++)
        {
            if (marks[i + 1] != marks[i])
            {
                allocatingSteps++;
            }
        }

        return allocatingSteps > 1 ? marks[steps] - marks[0] : 0;
    }
}
