/*
 * Plays a runner in a fixture world, frame by frame, to check its forward speed, lane limit,
 * finish run and steering. The movement tests start the level, trigger a strip, jump, finish or
 * death, and then count frames or read the speed. The rotation tests feed pointer events and
 * compare the target angle, which follows the finger, with the current angle, which trails it.
 * Most cases need the level start first, since lane clamping and drags have no effect before it.
 */
using System.Numerics;
using CustomInput;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using Shared;

namespace RibbonRoll.Game.Tests;

public class MovementTests
{
    /// <summary>
    /// The shipped runner with the movement's own default speeds and lane, which the ramps below are checked
    /// against; the shipped runner is tuned otherwise (base 7, ramp 22, strip and jump 16, lane 2.3).
    /// </summary>
    private static RunnerRig Make(Action<Movement>? configure = null, bool withInput = false) => RunnerRig.Make(rig =>
    {
        var m = rig.Movement;
        m._speedForward = 5f;
        m._acceleration = 25f;
        m._speedAfterAcceleration = 25f;
        m._durationAcceleration = 2f;
        m._speedJump = 25f;
        m.BounceX = 2f;
        // Runs after the defaults are set, so a test's own values win.
        configure?.Invoke(m);
    }, withInput);

    /// <summary>The level start, as the start screen raises it; the runner's player controller starts the movement.</summary>
    private static void Start(RunnerRig r) => LevelInfo.LevelStart();

    /// <summary>Frames until the speed first meets <paramref name="condition"/>, counting from now.</summary>
    private static int FramesUntil(RunnerRig r, Func<float, bool> condition, int limit = 1000)
    {
        for (var i = 1; i <= limit; i++)
        {
            r.Game.Frames();
            if (condition(r.Movement.CurrentSpeed))
            {
                return i;
            }
        }

        // A count of -1 falls outside the frame counts and times asserted below, so a speed that
        // is never met fails there instead of looping for ever.
        return -1;
    }

    [Fact]
    public void StartRamp_ReachesTheBaseSpeedExactly_AfterAFramePlusAFifthOfASecond()
    {
        var r = Make();
        Start(r);
        // A fifth of a second is 12 frames at 60 per second, and one more makes 13; the range
        // allows a frame either way. The exact comparison works because the ramp lands on the base
        // speed itself, and the five frames after it show that it stays there.
        var frames = FramesUntil(r, s => s == 5f);
        Assert.InRange(frames, 12, 14);
        r.Game.Frames(5);
        Assert.Equal(5f, r.Movement.CurrentSpeed);
        Assert.False(r.Body.IsKinematic);
    }

    [Fact]
    public void AccelerationStrip_RampsHoldsAndComesBack_WithTheDefaults()
    {
        var r = Make();
        Start(r);
        // Half a second takes the runner past its start ramp, so the strip begins from the base
        // speed.
        r.Game.Seconds(0.5f);
        r.Movement.OnAcceleration();
        // The three counts follow on from one another. Going from 5 to 25 at 25 per second takes
        // 0.8 s, and so does coming back. The 2 s duration includes the climb, which is why up and
        // hold are added before they are checked.
        var up = FramesUntil(r, s => s == 25f);
        var hold = FramesUntil(r, s => s < 25f);
        var down = FramesUntil(r, s => s == 5f);
        Assert.InRange(up / 60f, 0.75f, 0.9f);
        Assert.InRange((up + hold) / 60f, 1.95f, 2.1f);
        Assert.InRange(down / 60f, 0.75f, 0.9f);
    }

    [Fact]
    public void JumpBoost_EasesTowardTheJumpSpeedFor51Frames_ThenDropsToBase()
    {
        var r = Make();
        Start(r);
        r.Game.Seconds(0.5f);
        r.Movement.OnJump();
        var frames = FramesUntil(r, s => s == 5f);
        Assert.Equal(51, frames);
        // Nothing may be left running once the boost is over, or it could go on changing the
        // speed.
        Assert.Equal(0, r.Game.World.FrameRunner.Count);
    }

    [Fact]
    public void Jump_DuringAnAccelerationHold_DropsToBaseAtOnce()
    {
        var r = Make();
        Start(r);
        r.Game.Seconds(0.3f);
        r.Movement.OnAcceleration();
        FramesUntil(r, s => s == 25f);
        r.Movement.OnJump();
        r.Game.Frames();
        Assert.Equal(5f, r.Movement.CurrentSpeed);
    }

    [Fact]
    public void LaneClamp_PullsTheRunnerBack_OnlyWhileStarted()
    {
        var r = Make();
        // 2.7 lies outside the lane half-width of 2 set in Make. It stays there until the level
        // starts, and the next frame brings it to the edge.
        r.Runner.Transform.Position = new Vector3(2.7f, 0, 0);
        r.Game.Frames();
        Assert.Equal(2.7f, r.Runner.Transform.Position.X, 4);
        LevelInfo.LevelStart();
        r.Game.Frames();
        Assert.Equal(2f, r.Runner.Transform.Position.X, 4);
    }

    [Fact]
    public void Runner_MovesAlongItsFacing()
    {
        var r = Make();
        Start(r);
        r.Game.Seconds(1f);
        var p = r.Runner.Transform.Position;
        // The start ramp takes up part of the second, so 3 leaves room below the 5 units a full
        // second at base speed would give.
        Assert.True(p.Z > 3f, $"{p}");
        Assert.Equal(0f, p.X, 3);
    }

    /// <summary>
    /// The speed rises evenly from 30 to 45 over ten taps and then stops: 4 taps give 30 + 15 * 4 /
    /// 10 = 36, and 20 taps give no more than 10.
    /// </summary>
    [Theory]
    [InlineData(0, 30f)]
    [InlineData(4, 36f)]
    [InlineData(10, 45f)]
    [InlineData(20, 45f)]
    public void FinishRun_SpeedFollowsTheTapsInTheWindow(int taps, float speed)
    {
        var r = Make(withInput: true);
        Start(r);
        r.Game.Seconds(0.5f);
        LevelInfo.FinishReached();
        for (var i = 0; i < taps; i++)
        {
            r.Game.Tap();
        }

        // Three seconds outlast the tapping window, so the speed is final and the touch count is
        // back at zero.
        r.Game.Seconds(3f);
        Assert.Equal(speed, r.Movement.CurrentSpeed);
        Assert.Contains($"counter {taps} speed {speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}", r.Game.Texts);
        Assert.Equal(0, GameInput.TouchScreen.Count);
    }

    [Fact]
    public void FinishRun_WithATapTargetOfZero_GivesTheFullSpeedInsteadOfNaN()
    {
        // No taps over a target of zero would be 0 / 0, which is NaN in floats and would spread
        // into the speed.
        var r = Make(m => m._finishTapTarget = 0f);
        Assert.Equal(45f, r.Movement.FinishSpeed(0));
    }

    [Fact]
    public void StopAndDeath_ChangeTheBodyAsTheRunEnds()
    {
        var r = Make();
        Start(r);
        r.Game.Seconds(0.5f);
        r.Movement.StopMovement();
        Assert.True(r.Body.IsKinematic);
        Assert.Equal(0f, r.Movement.CurrentSpeed);

        r.Movement.OnLose();
        Assert.Equal(MovementType.PhysicsMoveAngleZ, r.Movement.MovementType);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, r.Body.Constraints);

        // StopMovement left the body kinematic, so the test frees it by hand before the death
        // throws it backwards.
        r.Body.IsKinematic = false;
        r.Movement.OnPlayerDeath();
        Assert.Equal(RigidbodyConstraints.None, r.Body.Constraints);
        r.Game.Frames();
        Assert.True(r.Body.Velocity.Z < -20f, $"{r.Body.Velocity}");
    }

    [Fact]
    public void LayerCheck_LogsWhenTheRunnerIsOnAGroundLayer()
    {
        // The mask is given the runner's own layer. The check runs while the rig is being made, so
        // no frame is needed before reading the log.
        var r = Make(m => m._groundLayer = 1 << m.GameObject.Layer);
        Assert.Contains(r.Game.Log.Lines, l => l.EndsWith("ERROR Player SortingLayer must be different from Ground SourtingLayer!"));
    }
}

public class RotationTests
{
    private static (GameFixture Game, Rotation Rotation, GameObject Obj) Make(Action<Rotation>? configure = null)
    {
        var rig = RunnerRig.Make(r => configure?.Invoke(r.Rotation), withInput: true);
        return (rig.Game, rig.Rotation, rig.Runner);
    }

    [Fact]
    public void Drag_TurnsTheTarget_AndTheClampStopsIt()
    {
        // The turn per screen width and the decay are checked at the component's default 84; the shipped runner turns 110.
        var (game, rotation, _) = Make(r => r._sensivityRotate = 84f);
        game.Pointer(PointerEventKind.Down, 100, 500);
        game.Pointer(PointerEventKind.Move, 100 + 270, 500);
        game.Frames();
        // A drag before the start turns nothing, and it is not saved up either: the next move
        // counts only its own 270 pixels.
        Assert.Equal(0f, rotation.TargetAngle);

        LevelInfo.LevelStart();
        game.Pointer(PointerEventKind.Move, 100 + 270 + 270, 500);
        game.Frames();
        // 270 pixels are a quarter of the 1080 wide screen, so the turn is 84 / 4 = 21.
        Assert.Equal(21f, rotation.TargetAngle, 3);
        game.Pointer(PointerEventKind.Move, 100 + 270 + 270 + 540, 500);
        game.Frames();
        // Half a screen more adds 42, which would make 63, but the clamp holds the target at 38.
        Assert.Equal(38f, rotation.TargetAngle, 3);

        // Holding the finger still keeps the angle; lifting it lets it return toward straight ahead.
        game.Frames(30);
        Assert.Equal(38f, rotation.TargetAngle, 3);
        game.Pointer(PointerEventKind.Up, 1180, 500);
        game.Frames();
        // One frame after the lift the angle keeps about 86 percent of its value, near 32.7.
        Assert.InRange(rotation.TargetAngle, 38f * 0.85f, 38f * 0.87f);
        game.Frames(120);
        Assert.InRange(rotation.TargetAngle, 0f, 0.1f);
    }

    [Fact]
    public void Heading_FollowsTheTargetAndLeans_AndARestartStraightensIt()
    {
        var (game, rotation, obj) = Make();
        LevelInfo.LevelStart();
        game.Pointer(PointerEventKind.Down, 0, 500);
        game.Pointer(PointerEventKind.Move, 270, 500);
        game.Frames(60);
        Assert.True(rotation.CurrentAngle > 0f && rotation.CurrentAngle < rotation.TargetAngle);
        var euler = Rotations.ToEuler(obj.Transform.LocalRotation);
        Assert.Equal(rotation.CurrentAngle, euler.Y, 2);
        // The lean is half the heading the other way, so a heading of 20 leans by -10. Wrap brings
        // the negative angle into the range used by ToEuler.
        Assert.Equal(Rotations.Wrap(-rotation.CurrentAngle * 0.5f), euler.Z, 2);
        Assert.True(obj.Transform.Forward.X > 0f, "a drag to the right turns the runner to the right");

        LevelInfo.RestartEvent.Raise();
        // The restart takes effect within the event call; no frame runs in between.
        Assert.Equal((0f, 0f), (rotation.TargetAngle, rotation.CurrentAngle));
        Assert.Equal(Quaternion.Identity, obj.Transform.LocalRotation);
    }

    [Fact]
    public void AfterTheFinish_DragsAreIgnored_AndTheRunnerStraightens()
    {
        var (game, rotation, _) = Make();
        LevelInfo.LevelStart();
        game.Pointer(PointerEventKind.Down, 0, 500);
        game.Pointer(PointerEventKind.Move, 270, 500);
        game.Frames();
        LevelInfo.FinishReached();
        var before = rotation.TargetAngle;
        // The finger is still down and moves further right, which would raise the target if the
        // drag counted. A falling target shows both that it is ignored and that the angle is
        // returning.
        game.Pointer(PointerEventKind.Move, 800, 500);
        game.Frames();
        Assert.True(rotation.TargetAngle < before);
    }
}
