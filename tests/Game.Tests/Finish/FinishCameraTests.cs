/*
 * Tests the camera that leaves its place once the finish is reached and eases towards the look
 * target plus a framing offset, while turning to the framing's rotation. Open builds a small scene
 * and runs it into its first frame; the tests then raise the level's events by hand, step frames
 * and compare the camera's transform. The level events are static, so a test reaches the camera
 * through LevelInfo without holding a reference to a hub object.
 */
using System.Numerics;
using Director;
using RibbonRoll.Engine;
using Shared;

namespace RibbonRoll.Game.Tests.Finish;

public class FinishCameraTests
{
    /// <summary>
    /// Filled in while the scene is built, so the fields are usable once Open has returned. Target
    /// stays null when the scene is opened without one.
    /// </summary>
    private sealed class Rig
    {
        public GameFixture Game = null!;
        public GameObject Target = null!;
        public GameObject Camera = null!;
        public Transform Framing = null!;
        public FinishCamera Finish = null!;
    }

    private static readonly Vector3 Offset = new(1f, 4f, -6f);
    private static readonly Quaternion Turned = Quaternion.CreateFromYawPitchRoll(-0.4f, 0.3f, 0f);

    /// <summary>
    /// The three smoothing values share one number, so a test can set the pace of the whole camera
    /// at once.
    /// </summary>
    private static Rig Open(bool withTarget = true, float smooth = -5f)
    {
        var r = new Rig { Game = new GameFixture() };
        r.Game.WithScenes(("L", (w, _) =>
        {
            if (withTarget)
            {
                r.Target = Build.Object(w, "Runner", components: o => o.AddComponent<PlayerMark>()._lookTarget = true);
            }

            r.Camera = Build.Object(w, "Camera", components: o =>
            {
                o.Transform.Position = new Vector3(0f, 7f, -8f);
                r.Finish = o.AddComponent<FinishCamera>();
                r.Finish._positionSmooth = smooth;
                r.Finish._shiftingSmooth = smooth;
                r.Finish._rotationSmooth = smooth;
            });
            var parent = Build.Object(w, "Elsewhere");
            // The parent stands far from the origin, so the framing's world position differs from
            // its local one. A camera that took its offset from the world position would miss the
            // goal by about 50 units on x and z.
            parent.Transform.Position = new Vector3(50f, 0f, 50f);
            r.Framing = Build.Object(w, "Framing", parent.Transform).Transform;
            r.Framing.LocalPosition = Offset;
            r.Framing.LocalRotation = Turned;
            r.Finish._positionRef = r.Framing;
        }
        ));
        // A frame has to run before the tests act, so that the scene is loaded and its references
        // are filled.
        r.Game.Frames();
        return r;
    }

    /// <summary>
    /// Angle in radians between two rotations. Abs is needed because q and -q are the same
    /// rotation, and the clamp because rounding can push the dot product just over 1, where Acos
    /// returns NaN.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f));

    [Fact]
    public void BeforeTheFinish_TheCameraNeverMoves()
    {
        var r = Open();
        LevelInfo.LevelStart();
        // The target moves away, so a camera that was already following would show it.
        r.Target.Transform.Position = new Vector3(0f, 0f, 30f);
        r.Game.Seconds(1f);
        Assert.Equal(new Vector3(0f, 7f, -8f), r.Camera.Transform.Position);
        Assert.Equal(Quaternion.Identity, r.Camera.Transform.Rotation);
        Assert.False(r.Finish.IsFraming);
    }

    [Fact]
    public void AfterTheFinish_ConvergesOnTargetPlusTheFramingOffset_AndTheFramingsRotation_AsTheTargetMoves()
    {
        var r = Open();
        LevelInfo.FinishReached();
        var moved = r.Camera.Transform.Position;
        r.Game.Frames();
        Assert.NotEqual(moved, r.Camera.Transform.Position);
        for (var i = 0; i < 300; i++)
        {
            // The target advances 0.05 a frame and ends at z = 14.95; the seconds that follow let
            // the camera close the remaining lag.
            r.Target.Transform.Position = new Vector3(0f, 0f, i * 0.05f);
            r.Game.Frames();
        }

        r.Game.Seconds(3f);
        Assert.True(Vector3.Distance(r.Target.Transform.Position + Offset, r.Camera.Transform.Position) < 0.01f, $"{r.Camera.Transform.Position}");
        Assert.True(Angle(Turned, r.Camera.Transform.Rotation) < 0.001f);
    }

    [Fact]
    public void Restart_StopsTheFramingAtOnce_WhereTheCameraIs()
    {
        var r = Open();
        LevelInfo.FinishReached();
        r.Game.Frames(10);
        LevelInfo.RestartEvent.Raise();
        // Taken after the restart with no frame between, so even one further step of easing would
        // fail the comparison.
        var at = r.Camera.Transform.Position;
        var turned = r.Camera.Transform.Rotation;
        r.Game.Seconds(1f);
        Assert.Equal(at, r.Camera.Transform.Position);
        Assert.Equal(turned, r.Camera.Transform.Rotation);
    }

    [Fact]
    public void TurningTheFramingAtRunTime_ChangesTheGoal_MovingItDoesNot()
    {
        var r = Open();
        var newTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.9f);
        r.Framing.LocalRotation = newTurn;
        // The offset was taken before this change and stays in force, whereas the rotation is read
        // later. The target stands at the origin, so the goal position is Offset itself.
        r.Framing.LocalPosition = new Vector3(0f, 20f, 0f);
        LevelInfo.FinishReached();
        r.Game.Seconds(4f);
        Assert.True(Vector3.Distance(Offset, r.Camera.Transform.Position) < 0.01f);
        Assert.True(Angle(newTurn, r.Camera.Transform.Rotation) < 0.001f);
    }

    [Theory]
    [InlineData(0.99f)]
    [InlineData(0.999f)]
    public void NearOneSmoothing_BarelyMovesTheCamera(float smooth)
    {
        var r = Open(smooth: smooth);
        LevelInfo.FinishReached();
        r.Game.Seconds(1f);
        var start = new Vector3(0f, 7f, -8f);
        // Share of the way from the start to the goal covered in one second. For a smoothing of
        // 0.99 the range below is 0.005 to 0.02.
        var travelled = Vector3.Distance(start, r.Camera.Transform.Position) / Vector3.Distance(start, Offset);
        // z is smoothed twice (its own step, then the whole position's), so it may cover up to twice the rate.
        Assert.InRange(travelled, 0.5f * (1f - smooth), 2f * (1f - smooth));
    }

    [Fact]
    public void WithoutALookTarget_SubscribesToNothing_AndNeverMovesTheCamera()
    {
        var r = Open(withTarget: false);
        // With no target the camera must not listen at all, so the finish raised next has no
        // handler to call.
        Assert.Equal(0, LevelInfo.FinishReachedEvent.Count + LevelInfo.RestartEvent.Count);
        LevelInfo.FinishReached();
        r.Game.Seconds(1f);
        Assert.Equal(new Vector3(0f, 7f, -8f), r.Camera.Transform.Position);
        Assert.Contains(r.Game.Log.Lines, l => l.Contains("FinishCamera on 'Camera': no look target"));
    }
}
