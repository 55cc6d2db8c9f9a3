using System.Numerics;
using CustomInput;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using Shared;

namespace RibbonRoll.Game.Tests;

public class MovementTests
{
    private sealed class Runner
    {
        public GameFixture Game = null!;
        public GameObject Obj = null!;
        public Movement Movement = null!;
        public Rigidbody Body = null!;
        public Rotation Rotation = null!;
    }

    private static Runner Make(Action<Movement>? configure = null, bool withInput = false)
    {
        var r = new Runner { Game = new GameFixture() };
        r.Game.WithScenes(("L", (w, _) =>
        {
            if (withInput)
            {
                Build.Object(w, "Input", components: o =>
                {
                    o.AddComponent<TestHitArea>();
                    o.AddComponent<GameInput>();
                });
            }

            r.Obj = Build.Object(w, "Runner", components: o =>
            {
                r.Body = o.AddComponent<Rigidbody>();
                r.Body.useGravity = false;
                o.AddComponent<SphereCollider>();
                r.Movement = o.AddComponent<Movement>();
                r.Movement._movementType = MovementType.PhysicsMoveAngleZ;
                configure?.Invoke(r.Movement);
                r.Rotation = o.AddComponent<Rotation>();
            });
        }));
        r.Game.Frames();
        return r;
    }

    private static void Start(Runner r)
    {
        LevelInfo.LevelStart();
        r.Movement.OnStartMove();
    }

    /// <summary>Frames until the speed first equals <paramref name="speed"/>, counting from now.</summary>
    private static int FramesUntil(Runner r, Func<float, bool> condition, int limit = 1000)
    {
        for (var i = 1; i <= limit; i++)
        {
            r.Game.Frames();
            if (condition(r.Movement.CurrentSpeed))
            {
                return i;
            }
        }

        return -1;
    }

    [Fact]
    public void StartRamp_ReachesTheBaseSpeedExactly_AfterAFramePlusAFifthOfASecond()
    {
        var r = Make();
        Start(r);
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
        r.Game.Seconds(0.5f);
        r.Movement.OnAcceleration();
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
        r.Obj.Transform.Position = new Vector3(2.7f, 0, 0);
        r.Game.Frames();
        Assert.Equal(2.7f, r.Obj.Transform.Position.X, 4);
        LevelInfo.LevelStart();
        r.Game.Frames();
        Assert.Equal(2f, r.Obj.Transform.Position.X, 4);
    }

    [Fact]
    public void Runner_MovesAlongItsFacing()
    {
        var r = Make();
        Start(r);
        r.Game.Seconds(1f);
        var p = r.Obj.Transform.Position;
        Assert.True(p.Z > 3f, $"{p}");
        Assert.Equal(0f, p.X, 3);
    }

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

        r.Game.Seconds(3f);
        Assert.Equal(speed, r.Movement.CurrentSpeed);
        Assert.Contains($"counter {taps} speed {speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}", r.Game.Texts);
        Assert.Equal(0, GameInput.TouchScreen.Count);
    }

    [Fact]
    public void FinishRun_WithATapTargetOfZero_GivesTheFullSpeedInsteadOfNaN()
    {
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

        r.Body.IsKinematic = false;
        r.Movement.OnPlayerDeath();
        Assert.Equal(RigidbodyConstraints.None, r.Body.Constraints);
        r.Game.Frames();
        Assert.True(r.Body.Velocity.Z < -20f, $"{r.Body.Velocity}");
    }

    [Fact]
    public void LayerCheck_LogsWhenTheRunnerIsOnAGroundLayer()
    {
        var game = new GameFixture();
        game.WithScenes(("L", (w, _) => Build.Object(w, "Runner", components: o =>
        {
            o.Layer = 3;
            o.AddComponent<Rigidbody>();
            o.AddComponent<Movement>()._groundLayer = 1 << 3;
        })));
        game.Frames();
        Assert.Contains(game.Log.Lines, l => l.EndsWith("ERROR Player SortingLayer must be different from Ground SourtingLayer!"));
    }
}

public class RotationTests
{
    private static (GameFixture Game, Rotation Rotation, GameObject Obj) Make()
    {
        var game = new GameFixture();
        Rotation? rotation = null;
        GameObject? obj = null;
        game.WithScenes(("L", (w, _) =>
        {
            Build.Object(w, "Input", components: o =>
            {
                o.AddComponent<TestHitArea>();
                o.AddComponent<GameInput>();
            });
            obj = Build.Object(w, "Runner", components: o =>
            {
                o.AddComponent<Rigidbody>().useGravity = false;
                rotation = o.AddComponent<Rotation>();
            });
        }));
        game.Frames();
        return (game, rotation!, obj!);
    }

    [Fact]
    public void Drag_TurnsTheTarget_AndTheClampStopsIt()
    {
        var (game, rotation, _) = Make();
        game.Pointer(PointerEventKind.Down, 100, 500);
        game.Pointer(PointerEventKind.Move, 100 + 270, 500);
        game.Frames();
        Assert.Equal(0f, rotation.TargetAngle);

        LevelInfo.LevelStart();
        game.Pointer(PointerEventKind.Move, 100 + 270 + 270, 500);
        game.Frames();
        Assert.Equal(21f, rotation.TargetAngle, 3);
        game.Pointer(PointerEventKind.Move, 100 + 270 + 270 + 540, 500);
        game.Frames();
        Assert.Equal(38f, rotation.TargetAngle, 3);

        // Holding the finger still keeps the angle; lifting it lets it return toward straight ahead.
        game.Frames(30);
        Assert.Equal(38f, rotation.TargetAngle, 3);
        game.Pointer(PointerEventKind.Up, 1180, 500);
        game.Frames();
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
        Assert.Equal(Rotations.Wrap(-rotation.CurrentAngle * 0.5f), euler.Z, 2);
        Assert.True(obj.Transform.Forward.X > 0f, "a drag to the right turns the runner to the right");

        LevelInfo.RestartEvent.Raise();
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
        game.Pointer(PointerEventKind.Move, 800, 500);
        game.Frames();
        Assert.True(rotation.TargetAngle < before);
    }
}
