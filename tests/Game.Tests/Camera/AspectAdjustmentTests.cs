using System.Numerics;
using RibbonRoll.Engine;
using Zelt.Director;
using RenderCamera = RibbonRoll.Engine.Rendering.Camera;

namespace RibbonRoll.Game.Tests.Cameras;

public class AspectAdjustmentTests
{
    private sealed class Setup
    {
        public GameFixture Game = null!;
        public GameObject Target = null!;
        public GameObject Camera = null!;
        public AspectAdjustment Adjustment = null!;

        public Vector3 CameraAt => Camera.Transform.Position;
    }

    /// <summary>
    /// A camera 10 units behind the target looking at it along +z, reference 9:16, gain 1 for wider screens and 2
    /// for narrower ones; the first frame is run on a screen of the given size.
    /// </summary>
    private static Setup Make(float width, float height, Action<Setup>? arrange = null, bool withCamera = true)
    {
        var s = new Setup { Game = new GameFixture() };
        s.Game.World.ScreenSize = new Vector2(width, height);
        s.Game.WithScenes(("L", (w, _) =>
        {
            s.Target = Build.Object(w, "Runner");
            s.Camera = Build.Object(w, "Main Camera", components: o =>
            {
                if (withCamera)
                {
                    o.AddComponent<RenderCamera>();
                }

                s.Adjustment = o.AddComponent<AspectAdjustment>();
                s.Adjustment._targetTransform = s.Target.Transform;
                s.Adjustment._defaultAspect = new Vector2(9, 16);
                s.Adjustment._positiveEffect = 1f;
                s.Adjustment._negativeEffect = 2f;
            });
            s.Camera.Transform.Position = new Vector3(0, 0, -10);
            arrange?.Invoke(s);
        }
        ));
        s.Game.Frames();
        return s;
    }

    private static void AssertFinite(Vector3 v) =>
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"not finite: {v}");

    // Expected moves are 10 × arcsin(r) × gain with r = ratio × 16 / 9 − 1.
    [Theory]
    [InlineData(1080, 1920, 0f)] // the reference itself: r = 0, nothing moves
    [InlineData(1440, 1920, 3.398369f)] // 0.75: r = 1/3, pushed forward
    [InlineData(960, 1920, -2.226820f)] // 0.5: r = −1/9, pulled back with the narrower gain
    [InlineData(886, 1920, -3.612199f)] // a tall phone, about 9:19.5
    [InlineData(2160, 1920, 15.707964f)] // exactly twice the reference width: r = 1, a quarter turn
    [InlineData(1920, 1080, 15.707964f)] // landscape, r ≈ 2.16: clamped to 1 rather than NaN
    [InlineData(10000, 10, 15.707964f)] // absurdly wide, clamped too
    [InlineData(1, 10000, -31.038797f)] // a sliver: r close to −1, the narrowest correction
    public void Adjust_MovesAlongForwardByDistanceTimesArcsine_ForEachScreenProportion(float width, float height, float expectedMove)
    {
        var s = Make(width, height);
        AssertFinite(s.CameraAt);
        Assert.Equal(0f, s.CameraAt.X);
        Assert.Equal(0f, s.CameraAt.Y);
        Assert.Equal(-10f + expectedMove, s.CameraAt.Z, 3);
        Assert.True(s.Adjustment.Adjusted);
    }

    [Fact]
    public void Adjust_UsesTheCamerasFixedRatio_WhenOneIsSet()
    {
        var s = Make(1080, 1920, s => s.Camera.GetComponent<RenderCamera>()!.Aspect = 0.75f);
        Assert.Equal(-10f + 3.398369f, s.CameraAt.Z, 3);
    }

    [Fact]
    public void Adjust_FollowsTheObjectsOwnForward_FromAPitchedCamera()
    {
        // 10 units from the target along a 30° downward view; a 0.75 screen pushes 3.398 units along that view.
        var pitch = Rotations.FromEuler(30, 0, 0);
        var s = Make(1440, 1920, s =>
        {
            s.Camera.Transform.Rotation = pitch;
            s.Camera.Transform.Position = -Vector3.Transform(Vector3.UnitZ, pitch) * 10f;
        });
        var forward = Vector3.Transform(Vector3.UnitZ, pitch);
        var expected = -forward * 10f + forward * 3.398369f;
        Assert.True(Vector3.Distance(expected, s.CameraAt) < 1e-3f, $"expected {expected}, got {s.CameraAt}");
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 3.398369f)] // at the origin: the plain distance
    [InlineData(5f, 2f, 100f, 1f, 3.398369f)] // far down the track: the same, the level's placement does not matter
    [InlineData(0f, 0f, 0f, 2f, 1.699185f)] // a target scaled 2: the distance is measured in its units, half as far
    public void Adjust_MeasuresTheDistanceInTheTargetsUnits_WhereverItStands(float x, float y, float z, float scale, float expectedMove)
    {
        var at = new Vector3(x, y, z);
        var s = Make(1440, 1920, s =>
        {
            s.Target.Transform.Position = at;
            s.Target.Transform.LocalScale = new Vector3(scale);
            s.Camera.Transform.Position = at + new Vector3(0, 0, -10);
        });
        Assert.Equal(at.Z - 10f + expectedMove, s.CameraAt.Z, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 1920f)]
    [InlineData(1080f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(float.NaN, 1920f)]
    public void Adjust_WaitsForARealScreen_WhenTheWindowHasNoArea(float width, float height)
    {
        var s = Make(width, height);
        s.Game.Frames(5);
        Assert.Equal(new Vector3(0, 0, -10), s.CameraAt);
        Assert.False(s.Adjustment.Adjusted);

        s.Game.World.ScreenSize = new Vector2(1440, 1920);
        s.Game.Frames();
        Assert.Equal(-10f + 3.398369f, s.CameraAt.Z, 3);

        // Once is all: minimising and restoring again, or any later resize, moves nothing more.
        var adjusted = s.CameraAt;
        s.Game.World.ScreenSize = Vector2.Zero;
        s.Game.Frames(2);
        s.Game.World.ScreenSize = new Vector2(1920, 1080);
        s.Game.Frames(2);
        Assert.Equal(adjusted, s.CameraAt);
        Assert.False(s.Adjustment.Enabled);
    }

    [Fact]
    public void Camera_NeverHandsOutNaN_WhileTheWindowIsMinimised()
    {
        var s = Make(1440, 1920);
        var camera = s.Camera.GetComponent<RenderCamera>()!;
        s.Game.World.ScreenSize = Vector2.Zero;
        s.Game.Frames(2);
        Assert.True(float.IsFinite(camera.Aspect) && camera.Aspect > 0f);
        AssertFinite(camera.WorldToViewportPoint(Vector3.Zero));
        AssertFinite(s.CameraAt);
    }

    [Theory]
    [InlineData("target")]
    [InlineData("camera")]
    [InlineData("zero reference")]
    [InlineData("negative reference")]
    [InlineData("nan gain")]
    public void Adjust_LeavesTheFramingAsPlaced_WithAWarning_WhenItsDataIsUnusable(string fault)
    {
        var s = Make(1440, 1920, s =>
        {
            switch (fault)
            {
                case "target": s.Adjustment._targetTransform = null; break;
                case "zero reference": s.Adjustment._defaultAspect = new Vector2(9, 0); break;
                case "negative reference": s.Adjustment._defaultAspect = new Vector2(-9, 16); break;
                case "nan gain": s.Adjustment._positiveEffect = float.NaN; break;
            }
        }, withCamera: fault != "camera");

        s.Game.Frames(3);
        Assert.Equal(new Vector3(0, 0, -10), s.CameraAt);
        Assert.Contains(s.Game.Log.Lines, l => l.Contains(" WARN ", StringComparison.Ordinal) && l.Contains("AspectAdjustment", StringComparison.Ordinal));
        Assert.DoesNotContain(s.Game.Log.Lines, l => l.Contains(" ERROR ", StringComparison.Ordinal));
    }
}
