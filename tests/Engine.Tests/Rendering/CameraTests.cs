/*
 * Checks the camera's projection, its handling of bad screen sizes and field of view values, and
 * which camera the render system picks as the main one. Most projection tests use a square camera
 * with a 90 degree view, where expected values can be worked out by hand. The others read a
 * property or the main camera again after each change.
 */
using System.Numerics;
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// At 90 degrees and aspect 1 the view is as wide as it is high and reaches as far sideways as
    /// ahead, so viewport x is 0.5 + x / (2 * z). For x = -2.5 and z = 5 that gives 0.25.
    /// </summary>
    private static Camera SquareCamera(Vector3 position, Vector3 euler)
    {
        var world = RenderScenes.EmptyWorld();
        var camera = RenderScenes.AddCamera(world, position, euler, fov: 90f);
        camera.Aspect = 1f;
        return camera;
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 0.5f, 0.5f, 5f)]
    [InlineData(5f, 0f, 5f, 1f, 0.5f, 5f)]     // right edge at 45 degrees
    [InlineData(0f, -5f, 5f, 0.5f, 0f, 5f)]    // bottom edge
    [InlineData(-2.5f, 2.5f, 5f, 0.25f, 0.75f, 5f)]
    [InlineData(0f, 0f, -5f, 0.5f, 0.5f, -5f)] // behind: negative distance
    public void WorldToViewportPoint_MatchesKnownPoints_ForCameraAtOriginLookingAlongZ(float x, float y, float z, float vx, float vy, float vz)
    {
        var v = SquareCamera(Vector3.Zero, Vector3.Zero).WorldToViewportPoint(new Vector3(x, y, z));
        Assert.Equal(vx, v.X, 4);
        Assert.Equal(vy, v.Y, 4);
        Assert.Equal(vz, v.Z, 4);
    }

    [Fact]
    public void WorldToViewportPoint_FollowsTheCameraPose_WhenTurnedAndMoved()
    {
        // Turned 90 degrees right the camera looks along +x; its right is then -z.
        var camera = SquareCamera(new Vector3(1f, 2f, 3f), new Vector3(0f, 90f, 0f));
        var ahead = camera.WorldToViewportPoint(new Vector3(11f, 2f, 3f));
        // Relative to the camera this point is 10 ahead and 10 to its right, which at 45 degrees
        // is exactly the right edge.
        var right = camera.WorldToViewportPoint(new Vector3(11f, 2f, -7f));
        Assert.Equal(new Vector3(0.5f, 0.5f, 10f), ahead, new Vector3Comparer(1e-4f));
        Assert.Equal(1f, right.X, 4);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(540f, 0f)]
    [InlineData(0f, 960f)]
    [InlineData(float.NaN, 960f)]
    [InlineData(-5f, -5f)]
    public void Aspect_KeepsLastGoodRatio_WhenTheScreenHasNoArea(float width, float height)
    {
        var world = RenderScenes.EmptyWorld();
        var camera = RenderScenes.AddCamera(world, Vector3.Zero, Vector3.Zero);
        world.ScreenSize = new Vector2(540f, 960f);
        // 540 / 960. This good size has to come first, as it is the ratio the camera must fall
        // back on.
        Assert.Equal(0.5625f, camera.Aspect, 5);

        world.ScreenSize = new Vector2(width, height);
        // Two negative sides need a check of their own: -5 / -5 is a finite 1, so testing the
        // ratio alone would let it through.
        Assert.Equal(0.5625f, camera.Aspect, 5);
        var v = camera.WorldToViewportPoint(new Vector3(1f, 1f, 5f));
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{v}");
        var (_, direction) = camera.ViewportPointToRay(new Vector2(0.2f, 0.9f));
        Assert.True(float.IsFinite(direction.Length()));
    }

    [Fact]
    public void FieldOfView_IgnoresNonFiniteValues_AndClampsTheRest()
    {
        var camera = SquareCamera(Vector3.Zero, Vector3.Zero);
        camera.FieldOfView = float.NaN;
        // NaN is dropped and the earlier 90 stays, while a finite 500 is clamped to 179.
        Assert.Equal(90f, camera.FieldOfView);
        camera.FieldOfView = 500f;
        Assert.Equal(179f, camera.FieldOfView);
        // Writes the lower-case field directly and so goes round the property's setter. Reading
        // the property must then give 60 instead of infinity.
        camera.fieldOfView = float.PositiveInfinity; // authored garbage
        Assert.Equal(60f, camera.FieldOfView);
    }

    [Fact]
    public void ViewportPointToRay_PassesThroughThePointItCameFrom()
    {
        var camera = SquareCamera(new Vector3(0f, 4f, -6f), new Vector3(25f, 10f, 0f));
        var target = new Vector3(1.5f, 0.5f, 4f);
        var v = camera.WorldToViewportPoint(target);
        var (origin, direction) = camera.ViewportPointToRay(new Vector2(v.X, v.Y));
        // The point on the ray nearest to the target. The dot product is a distance along the ray
        // only if the direction has length 1, so a direction of another length would fail here
        // too.
        var closest = origin + direction * Vector3.Dot(target - origin, direction);
        Assert.True(Vector3.Distance(closest, target) < 1e-3f, $"{closest} vs {target}");
    }

    [Fact]
    public void MainCamera_PrefersTheTaggedCamera_ThenTheFirstEnabled()
    {
        var world = RenderScenes.EmptyWorld();
        var system = RenderSystem.Of(world);
        var plain = world.CreateObject("Plain").AddComponent<Camera>();
        Assert.Same(plain, system.MainCamera);

        // Added after the plain camera and still preferred, so the order of creation does not
        // decide while a tagged camera is enabled.
        var tagged = RenderScenes.AddCamera(world, Vector3.Zero, Vector3.Zero);
        Assert.Same(tagged, system.MainCamera);

        tagged.Enabled = false;
        Assert.Same(plain, system.MainCamera);
        // Switching off the object counts like disabling the camera. With no candidate left the
        // answer is null, not an exception.
        plain.GameObject.SetActive(false);
        Assert.Null(system.MainCamera);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant is
        /// a simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
