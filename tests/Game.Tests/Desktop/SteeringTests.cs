/*
 * Steers the roll in Level 1 with scripted keys, stick, d-pad and mouse, and judges the result by
 * the runner's sideways position after three seconds. Each measurement is a fresh headless run
 * that begins with the start tap, so two runs differ just in their steering events. Comparing end
 * positions then shows the direction of a device's steering, or that a key and a mouse drag steer
 * alike.
 */
using RibbonRoll.Game.Tests.FrameRate;

namespace RibbonRoll.Game.Tests.Desktop;

/// <summary>Keys and the gamepad steer the roll through the same path as a drag, headless through the input script.</summary>
public class SteeringTests
{
    public static TheoryData<string, string[], int> Inputs() => new()
    {
        { "right arrow held", Script.Key("right", 1.0, 1.2).ToArray(), +1 },
        { "D held", Script.Key("d", 1.0, 1.2).ToArray(), +1 },
        { "left arrow held", Script.Key("left", 1.0, 1.2).ToArray(), -1 },
        { "A held", Script.Key("a", 1.0, 1.2).ToArray(), -1 },
        { "stick pushed right", Script.Stick("left_x", 0.9, 1.0, 1.2).ToArray(), +1 },
        { "stick pushed left", Script.Stick("left_x", -0.9, 1.0, 1.2).ToArray(), -1 },
        { "d-pad left held", Script.Button("dpad_left", 1.0, 1.2).ToArray(), -1 },
        { "d-pad right held", Script.Button("dpad_right", 1.0, 1.2).ToArray(), +1 },
        { "stick inside its dead zone", Script.Stick("left_x", 0.15, 1.0, 1.2).ToArray(), 0 },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Roll_MovesSideways_WhenAKeyOrTheGamepadSteers(string what, string[] steering, int side)
    {
        // The unsteered run is the baseline: what the level itself does to x drops out of the
        // difference.
        var straight = SidewaysAfterSteering([]);
        var steered = SidewaysAfterSteering(steering);
        var moved = steered - straight;
        if (side == 0)
        {
            Assert.True(MathF.Abs(moved) < 0.01f, $"{what}: moved {moved:0.###} sideways");
        }
        else
        {
            // Multiplying by side folds both directions into one check: a move of -0.8 with side
            // -1 gives 0.8 and passes, while +0.8 gives -0.8 and fails.
            Assert.True(moved * side > 0.5f, $"{what}: moved {moved:0.###} sideways, wanted {(side > 0 ? "right" : "left")}");
        }
    }

    [Fact]
    public void HeldKey_SteersLikeAMouseDragAtTheSteadyRate()
    {
        // A key held for 0.6 s drags 0.6 screen widths; the same drag by mouse, frame by frame, steers the same.
        var byKey = SidewaysAfterSteering(Script.Key("right", 1.0, 0.6).ToArray());
        var drag = new List<string> { """{"t": 1.0, "type": "down", "x": 270, "y": 600}""" };
        // 36 frames at 60 per second make the key's 0.6 s. At a rate of one screen width of 540
        // per second, each frame adds 9, so the drag ends at 270 + 324 = 594, where the button is
        // released one frame later.
        for (var frame = 1; frame <= 36; frame++)
        {
            var t = 1.0 + (frame / 60.0);
            drag.Add($$"""{"t": {{t.ToString("0.#####", System.Globalization.CultureInfo.InvariantCulture)}}, "type": "move", "x": {{270 + (frame * 540f * HostInput.SteerRate / 60f)}}, "y": 600}""");
        }

        drag.Add("""{"t": 1.6167, "type": "up", "x": 594, "y": 600}""");
        var byMouse = SidewaysAfterSteering(drag.ToArray());
        Assert.True(MathF.Abs(byKey - byMouse) < 0.05f, $"key {byKey:0.###}, mouse {byMouse:0.###}");
    }

    [Fact]
    public void GamepadA_StartsTheLevel_AsATapDoes()
    {
        using var run = DesktopRun.Start("Level 1", Script.Button("a", 0.5), 1f);
        Assert.Contains("Level start", run.Lines);
    }

    private static float SidewaysAfterSteering(string[] steering)
    {
        using var run = DesktopRun.Start("Level 1", Script.StartTap().Concat(steering), 3f);
        var runner = FrameRateRun.FindRunner(run.World) ?? throw new InvalidOperationException("no runner in Level 1");
        // A level that never started would leave the runner unsteered and let the dead-zone case
        // pass for the wrong reason.
        Assert.Contains("Level start", run.Lines);
        return runner.Transform.Position.X;
    }
}
