/*
 * Checks that RecordingHaptics stores impulses up to its capacity, then only counts them, without
 * allocating.
 */
namespace RibbonRoll.Engine.Tests;

public class RecordingHapticsTests
{
    [Fact]
    public void Play_KeepsTheFirstImpulses_ThenOnlyCounts_WithoutAllocating()
    {
        var haptics = new RecordingHaptics();
        haptics.Play(HapticKind.Failure);
        haptics.Enabled = false;
        haptics.Play(HapticKind.Failure);
        haptics.Enabled = true;

        var allocated = Allocations.InSteadySteps(RecordingHaptics.Capacity + 100, _ => haptics.Play(HapticKind.Light));

        Assert.Equal(0, allocated);
        Assert.Equal(RecordingHaptics.Capacity, haptics.Played.Count);
        Assert.Equal(HapticKind.Failure, haptics.Played[0]);
        // One Failure plus Capacity + 100 Light impulses makes Capacity + 101; the one played
        // while disabled is not counted.
        Assert.Equal(RecordingHaptics.Capacity + 101, haptics.PlayCount);
    }
}
