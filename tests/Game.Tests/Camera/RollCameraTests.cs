/*
 * Covers the camera parts that react to the roll and the runner: `CameraMotor` aims sideways and
 * drives the field of view, `Zoom` raises its rig, and `PlayerFollower` keeps a fixed offset. Most
 * tests build a tiny scene, run one frame for set-up, then move the runner or send a scale through
 * the static `PlayerMark.ScaleChanged` and check the result after further frames. A scale event
 * only sets new goals; the frames that follow carry the lens and the rig toward them. The last
 * test plays the shipped level to check the same parts wired together.
 */
using System.Numerics;
using Director;
using RibbonRoll.Engine;
using RibbonRoll.Game.Tests.Pickups;
using Shared;
using RenderCamera = RibbonRoll.Engine.Rendering.Camera;

namespace RibbonRoll.Game.Tests.Cameras;

public class RollCameraTests
{
    /// <summary>
    /// The length of one `Game.Frames` step, used to turn rates per second into the expected change
    /// per frame.
    /// </summary>
    private const float Dt = 1f / 60f;

    private sealed class Rig
    {
        public GameFixture Game = null!;
        public GameObject Runner = null!;
        /// <summary>
        /// Stays null when `Make` is told to leave the character out.
        /// </summary>
        public GameObject? Character;
        public GameObject Motor = null!;
        public CameraMotor CameraMotor = null!;
        public RenderCamera Camera = null!;
    }

    /// <summary>A runner at (0, 0.5, 0) whose child "Character" sits 1 up; the motor 6 up and 9 behind the character.</summary>
    private static Rig Make(Action<CameraMotor>? configure = null, bool character = true, bool camera = true)
    {
        var r = new Rig { Game = new GameFixture() };
        r.Game.WithScenes(("L", (w, _) =>
        {
            r.Runner = Build.Object(w, "Runner", components: o => o.AddComponent<PlayerMark>()._lookTarget = true);
            r.Runner.Transform.Position = new Vector3(0, 0.5f, 0);
            if (character)
            {
                // Built as a child of the runner, so moving the runner carries the character along
                // and the motor sees a world position 1 above it.
                r.Character = Build.Object(w, "Character", r.Runner.Transform);
                r.Character.Transform.LocalPosition = new Vector3(0, 1, 0);
            }

            r.Camera = Build.Object(w, "Main Camera", components: o => o.AddComponent<RenderCamera>().fieldOfView = 60f).GetComponent<RenderCamera>()!;
            r.Motor = Build.Object(w, "Motor", components: o =>
            {
                r.CameraMotor = o.AddComponent<CameraMotor>();
                r.CameraMotor._camera = camera ? r.Camera : null;
                configure?.Invoke(r.CameraMotor);
            });
            // The character stands at (0, 1.5, 0) in the world, so this start gives the offset (0,
            // 6, -9) that the motor records during set-up.
            r.Motor.Transform.Position = new Vector3(0, 7.5f, -9);
        }
        ));
        r.Game.Frames();
        return r;
    }

    /// <summary>Character x, band half-width, aim offset, and where the motor aims.</summary>
    [Theory]
    [InlineData(1.5f, 2f, 2f, 1.5f)]
    [InlineData(3.5f, 2f, 2f, 3.5f)] // band and offset equal: always the character
    [InlineData(-3.5f, 2f, 2f, -3.5f)]
    [InlineData(2f, 2f, 1f, 2f)] // exactly on a bound counts as inside
    [InlineData(3f, 2f, 1f, 2f)] // outside: pulled toward the centre line by band minus offset
    [InlineData(-3f, 2f, 1f, -2f)]
    [InlineData(-2f, 2f, 1f, -2f)]
    [InlineData(3f, 2f, 3f, 4f)]
    public void Motor_AimsAtTheCharacterInsideTheBand_AndOffsetOutsideIt(float x, float bound, float offset, float aim)
    {
        var r = Make(m =>
        {
            m._boundX = bound;
            m._offsetX = offset;
        });
        // Outside the band the aim is x moved toward the centre by bound − offset: 3 − (2 − 1) =
        // 2. When the offset is larger the shift turns outward: 3 − (2 − 3) = 4.
        Assert.Equal(aim, r.CameraMotor.AimX(x), 5);
    }

    [Fact]
    public void Motor_FollowsHeightAndDepthRigidly_AndSlidesSideways()
    {
        var r = Make();
        Assert.Equal(new Vector3(0, 6, -9), r.CameraMotor._positionCam);
        r.Runner.Transform.Position = new Vector3(3, 2.5f, 40);
        r.Game.Frames();
        var at = r.Motor.Transform.Position;
        // The character is at 2.5 + 1 = 3.5 and the recorded offset adds 6. Height and depth
        // arrive within one frame; only x is smoothed.
        Assert.Equal(3.5f + 6f, at.Y, 4);
        Assert.Equal(40f - 9f, at.Z, 4);
        // A sixth of the way: 10 per second times 1/60 s.
        Assert.Equal(3f / 6f, at.X, 4);
        // Each frame leaves 5/6 of the sideways gap, so after 120 more nothing measurable remains
        // of the 3 units.
        r.Game.Frames(120);
        Assert.Equal(3f, r.Motor.Transform.Position.X, 3);
    }

    [Fact]
    public void FieldOfView_KeepsTheAuthoredGoal_UntilTheFirstScaleEvent_ThenGlidesWithoutJumps()
    {
        var r = Make();
        r.Game.Frames(60);
        Assert.Equal(60f, r.Camera.fieldOfView);
        Assert.Equal(60f, r.CameraMotor._lastFOV);

        PlayerMark.ScaleChanged(1f);
        // The goal is 60 + 45 × scale and changes inside the event call, while the lens itself
        // waits for the next frame.
        Assert.Equal(105f, r.CameraMotor._lastFOV);
        var previous = r.Camera.fieldOfView;
        for (var i = 0; i < 120; i++)
        {
            r.Game.Frames();
            var fov = r.Camera.fieldOfView;
            // Each frame closes 0.1 per second times the frame of what is left.
            Assert.Equal(previous + (105f - previous) * 0.1f * Dt, fov, 3);
            previous = fov;
        }

        PlayerMark.ScaleChanged(0.0001f);
        Assert.Equal(60f + 45f * 0.0001f, r.CameraMotor._lastFOV, 4);
    }

    [Fact]
    public void Restart_SendsNoScaleEvent_SoTheGoalsStay()
    {
        var r = Make();
        PlayerMark.ScaleChanged(0.8f);
        // A `LevelInfo` is added only so that `Restart` can be called. The goal must remain at 60
        // + 45 × 0.8 = 96, because nothing sends a new scale.
        r.Game.World.Find("Runner")!.AddComponent<LevelInfo>().Restart();
        r.Game.Frames();
        Assert.Equal(60f + 45f * 0.8f, r.CameraMotor._lastFOV, 4);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Motor_WithoutCameraOrCharacter_StaysInactive(bool character, bool camera)
    {
        var r = Make(character: character, camera: camera);
        // A motor that lacks its camera or character does not subscribe, so the scale sent below
        // reaches nobody and the lens stays at 60.
        Assert.Equal(0, PlayerMark.ScaleEvent.Count);
        r.Runner.Transform.Position = new Vector3(2, 0.5f, 30);
        PlayerMark.ScaleChanged(1f);
        r.Game.Frames(30);
        Assert.Equal(new Vector3(0, 7.5f, -9), r.Motor.Transform.Position);
        Assert.Equal(60f, r.Camera.fieldOfView);
    }

    [Fact]
    public void Motor_FindsNoSwitchedOffCharacter()
    {
        var r = new GameFixture();
        CameraMotor motor = null!;
        r.WithScenes(("L", (w, _) =>
        {
            // The object has the right name but is inactive, and the motor's search must pass over
            // it.
            Build.Object(w, "Character", active: false);
            var camera = Build.Object(w, "Cam", components: o => o.AddComponent<RenderCamera>()).GetComponent<RenderCamera>();
            Build.Object(w, "Motor", components: o => (motor = o.AddComponent<CameraMotor>())._camera = camera);
        }
        ));
        r.Frames();
        Assert.Null(motor.lookAt);
    }

    /// <summary>Scale events in order, and the rig's height once it has settled.</summary>
    [Theory]
    [InlineData(new[] { 0.3f }, 0f)]
    [InlineData(new[] { 0.5f }, 0f)] // equal to the threshold counts as not above
    [InlineData(new[] { 0.75f }, 1.25f)]
    [InlineData(new[] { 1f }, 2.5f)]
    [InlineData(new[] { 1f, 0.4f }, 0f)] // back to the parent's origin when the roll shrinks
    public void Zoom_RaisesTheRigAboveTheThreshold_AndSettlesOnItsGoal(float[] scales, float height)
    {
        var game = new GameFixture();
        GameObject rig = null!;
        game.WithScenes(("L", (w, _) =>
        {
            var parent = Build.Object(w, "Follower");
            // The parent is kept away from the origin so that a rig written in world instead of
            // local coordinates would fail.
            parent.Transform.Position = new Vector3(3, 1, 50);
            rig = Build.Object(w, "ZoomRig", parent.Transform, components: o => o.AddComponent<Zoom>());
        }
        ));
        game.Frames();
        foreach (var scale in scales)
        {
            PlayerMark.ScaleChanged(scale);
            // Ten seconds let each scale settle before the next is sent, so the last row really
            // comes down from 2.5.
            game.Frames(600);
        }

        // Above 0.5 the goal height is 5 × (scale − 0.5): 0.75 gives 1.25 and 1 gives 2.5. At or
        // below the threshold it is 0.
        Assert.Equal(new Vector3(0, height, 0), rig.GetComponent<Zoom>()!._targetZoom);
        Assert.True(Vector3.Distance(new Vector3(0, height, 0), rig.Transform.LocalPosition) < 1e-3f, $"{rig.Transform.LocalPosition}");
    }

    [Fact]
    public void Zoom_ApproachesItsGoalByItsRate_EveryFrame()
    {
        var game = new GameFixture();
        GameObject rig = null!;
        game.WithScenes(("L", (w, _) => rig = Build.Object(w, "ZoomRig", components: o => o.AddComponent<Zoom>())));
        game.Frames();
        PlayerMark.ScaleChanged(1f);
        game.Frames();
        // One frame closes 2 per second × 1/60 s of the 2.5 units, about 0.083.
        Assert.Equal(2.5f * 2f * Dt, rig.Transform.LocalPosition.Y, 5);
    }

    [Fact]
    public void Follower_KeepsItsOffsetFromTheLookTarget_WithoutSmoothing()
    {
        var game = new GameFixture();
        GameObject runner = null!, follower = null!;
        game.WithScenes(("L", (w, _) =>
        {
            runner = Build.Object(w, "Runner", components: o => o.AddComponent<PlayerMark>()._lookTarget = true);
            runner.Transform.Position = new Vector3(1, 0, 2);
            follower = Build.Object(w, "Follower", components: o => o.AddComponent<PlayerFollower>());
            follower.Transform.Position = new Vector3(1, 3, 12);
        }
        ));
        game.Frames();
        runner.Transform.Position = new Vector3(-2, 1, 40);
        game.Frames();
        // The offset taken at set-up is (1, 3, 12) − (1, 0, 2) = (0, 3, 10). Added to the new
        // position (-2, 1, 40) it gives this point after a single frame.
        Assert.Equal(new Vector3(-2, 4, 50), follower.Transform.Position);
    }

    [Fact]
    public void Follower_WithoutALookTarget_MovesNothing()
    {
        var game = new GameFixture();
        GameObject follower = null!;
        game.WithScenes(("L", (w, _) =>
        {
            follower = Build.Object(w, "Follower", components: o => o.AddComponent<PlayerFollower>());
            follower.Transform.Position = new Vector3(1, 3, 12);
        }
        ));
        game.Frames(10);
        Assert.Equal(new Vector3(1, 3, 12), follower.Transform.Position);
        // The target stays null, so the follower has nothing to measure from and keeps its
        // authored place.
        Assert.Null(follower.GetComponent<PlayerFollower>()!._followTarget);
    }

    /// <summary>
    /// The shipped camera set-up: the zoom rig carries the main camera; the motor drives its lens with the roll (the
    /// follower and the finish camera move the rig, so the motor carries only an empty marker); the wind keeps to the
    /// runner, not to the character, which is left behind at the finish.
    /// </summary>
    [Fact]
    public void ShippedLevel_WidensTheLensWithTheRoll_AndCarriesTheCameraOnTheZoomRig()
    {
        using var run = LevelRun.Start("Level 1");
        var camera = run.Object("Camera/ZoomRig/Main Camera").GetComponent<RenderCamera>()!;
        var motor = run.Object("Camera/Lens").GetComponent<CameraMotor>()!;
        run.Frames();
        Assert.Same(camera, motor._camera);
        Assert.Equal("Character", motor.lookAt!.GameObject.Name);
        Assert.Same(LevelInfo.LookTarget!.Transform, run.Object("Camera/Wind").GetComponent<PlayerFollower>()!._followTarget);

        var scales = new List<float>();
        // Added before the level starts, so the list also holds scales sent in its first frames.
        PlayerMark.ScaleEvent.Add(scales.Add);
        run.StartLevel();
        run.Seconds(6f);
        // Comes before `scales[^1]` is read, which would throw on an empty list.
        Assert.NotEmpty(scales);
        // Rebuilds the goal from the motor's own limits and the last scale sent, so the test does
        // not depend on how far the roll grew.
        var goal = motor._minZoom + (motor._maxZoom - motor._minZoom) * scales[^1];
        Assert.Equal(goal, motor._lastFOV, 4);
        Assert.NotEqual(60f, camera.fieldOfView);
        // The glide is slow, so after six seconds the lens is still on its way; the test requires
        // only that it lies between its start and the goal. `Min` and `Max` keep the range valid
        // whichever is larger.
        Assert.InRange(camera.fieldOfView, MathF.Min(60f, goal), MathF.Max(60f, goal));
        Assert.DoesNotContain(run.Log.Lines, l => l.Contains(" WARN ", StringComparison.Ordinal));
    }
}
