/*
 * Checks the shipped camera template by what its camera shows. `RigScene.Make` sets the screen
 * size, builds a runner, instantiates the template from the content folder and runs one frame,
 * after which the rig tests project world points to the viewport and check where they land. The
 * window test uses the same scene with visible meshes, draws it through raylib and reads the
 * runner's colour back from a screenshot.
 */
using System.Numerics;
using Director;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Content;
using RibbonRoll.Engine.Rendering;
using Shared;
using Zelt.Director;
using Raylib = Raylib_cs.Raylib;
using RenderCamera = RibbonRoll.Engine.Rendering.Camera;

namespace RibbonRoll.Game.Tests.Cameras;

/// <summary>
/// The shipped camera template over a small test track: a cube runner on a ground strip with lane posts. The
/// runner carries the look-target mark; the rig is placed at the runner's start, as a level places it.
/// </summary>
internal sealed class RigScene
{
    public const string TemplatePath = "templates/camera.template.json";

    public GameFixture Game = null!;
    public GameObject Runner = null!;
    public GameObject Rig = null!;
    public RenderCamera Camera = null!;
    public Velocity Mover = null!;

    /// <summary>
    /// Moves the runner in the physics step, so a new `Value` set between frames takes effect from
    /// the next step and the distance covered depends on the fixed step length.
    /// </summary>
    public sealed class Velocity : Component
    {
        public Vector3 Value;

        protected override void FixedUpdate() => Transform.Position += Value * World.Time.FixedDeltaTime;
    }

    public static RigScene Make(float width, float height, bool decorated = false)
    {
        var s = new RigScene { Game = new GameFixture() };
        // Must come before the first frame: the rig adapts to the aspect ratio, so a later change
        // would leave the camera framed for another screen.
        s.Game.World.ScreenSize = new Vector2(width, height);
        s.Game.WithScenes(("Track", (w, _) =>
        {
            s.Runner = Build.Object(w, "Runner", components: o =>
            {
                o.AddComponent<PlayerMark>()._lookTarget = true;
                s.Mover = o.AddComponent<Velocity>();
                // Meshes and materials matter only for the drawn picture; the projection tests do
                // without them.
                if (decorated)
                {
                    Solid(o, new Vector4(0.95f, 0.3f, 0.35f, 1));
                }
            });
            s.Runner.Transform.Position = new Vector3(0, 0.5f, 0);
            if (decorated)
            {
                Decorate(w);
            }
        }
        ));

        var library = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), RibbonRoll.GameSession.ComponentAssemblies);
        s.Rig = library.InstantiateTemplate(s.Game.World, TemplatePath)!;
        // The `!` above only silences the compiler. A template that fails to load ends here, with
        // the game's logged texts as the failure message.
        Assert.True(s.Rig is not null, string.Join("\n", s.Game.Texts));
        s.Camera = s.Rig.GetComponentInChildren<RenderCamera>()!;
        s.Game.Frames();
        return s;
    }

    /// <summary>Where the runner shows on screen: x, y from the bottom-left in 0..1, z its depth.</summary>
    public Vector3 RunnerOnScreen => Camera.WorldToViewportPoint(Runner.Transform.Position);

    public Vector3 OnScreen(Vector3 world) => Camera.WorldToViewportPoint(world);

    private static void Solid(GameObject o, Vector4 colour)
    {
        o.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(PrimitiveShape.Cube);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(o.Name) { Color = colour };
    }

    private static void Decorate(World w)
    {
        Build.Object(w, "Sun", components: o => o.AddComponent<Light>()).Transform.Rotation = Rotations.FromEuler(50, -30, 0);
        Build.Object(w, "Sky", components: o => o.AddComponent<RenderSettings>());
        var ground = Build.Object(w, "Ground", components: o => Solid(o, new Vector4(0.55f, 0.62f, 0.78f, 1)));
        // For a unit cube, a height of 0.1 centred at -0.05 puts the top at 0, level with the
        // bottom of a runner centred at 0.5. The strip covers z from -20 to 320.
        ground.Transform.Position = new Vector3(0, -0.05f, 150);
        ground.Transform.LocalScale = new Vector3(8, 0.1f, 340);
        // Rows stand 5 apart, from z -10 to 285, so the runner keeps passing posts and stripes and
        // its movement is visible.
        for (var i = 0; i < 60; i++)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var post = Build.Object(w, "Post", components: o => Solid(o, new Vector4(1, 0.85f, 0.4f, 1)));
                post.Transform.Position = new Vector3(side * 4.2f, 0.4f, -10 + i * 5);
                post.Transform.LocalScale = new Vector3(0.4f, 0.8f, 0.4f);
            }

            var stripe = Build.Object(w, "Stripe", components: o => Solid(o, new Vector4(0.92f, 0.94f, 1, 1)));
            stripe.Transform.Position = new Vector3(0, 0.01f, -10 + i * 5);
            stripe.Transform.LocalScale = new Vector3(0.25f, 0.02f, 2);
        }
    }
}

public class CameraRigTests
{
    [Fact]
    public void Template_FramesTheRunnerLowAndCentred_WithTheTrackAheadInView()
    {
        var s = RigScene.Make(1080, 1920);
        var camera = s.Camera.Transform.Position;
        var runner = s.Runner.Transform.Position;
        Assert.True(camera.Y > runner.Y + 4f && camera.Z < runner.Z - 4f, $"camera at {camera}");

        var onScreen = s.RunnerOnScreen;
        Assert.Equal(0.5f, onScreen.X, 3);
        Assert.InRange(onScreen.Y, 0.15f, 0.45f);
        // Looking ahead: a point 30 units down the track is still on screen, above the runner.
        var ahead = s.OnScreen(runner + new Vector3(0, 0, 30));
        // Viewport y grows upward, so a larger value means higher on the screen.
        Assert.InRange(ahead.Y, onScreen.Y + 0.2f, 0.95f);
        // A point behind the camera can also project into the 0..1 range, so its depth has to be
        // checked separately.
        Assert.True(ahead.Z > 0f);
    }

    [Fact]
    public void Template_KeepsTheRunnerInFrame_WhileItRunsAndSteers()
    {
        var s = RigScene.Make(1080, 1920);
        LevelInfo.LevelStart();
        s.Mover.Value = new Vector3(0, 0, 10);
        for (var i = 0; i < 240; i++)
        {
            // Weave across the lane the way a steered runner does.
            s.Mover.Value = s.Mover.Value with { X = 4f * MathF.Cos(i / 20f) };
            s.Game.Frames();
            var at = s.RunnerOnScreen;
            Assert.InRange(at.X, 0.2f, 0.8f);
            Assert.InRange(at.Y, 0.1f, 0.5f);
        }

        // Four seconds at 10 per second make about 40 units; without this check a runner that
        // stood still would pass the framing test.
        Assert.True(s.Runner.Transform.Position.Z > 35f);
        Assert.DoesNotContain(s.Game.Log.Lines, l => l.Contains(" WARN ", StringComparison.Ordinal) || l.Contains(" ERROR ", StringComparison.Ordinal));
    }

    [Fact]
    public void Template_OnALandscapeScreen_MovesTheCameraCloserAlongItsView_AndKeepsTheRunnerInFrame()
    {
        var portrait = RigScene.Make(1080, 1920);
        var authored = portrait.Camera.Transform.Position;
        var landscape = RigScene.Make(1920, 1080);
        // Both scenes place rig and runner alike, so the difference comes from the screen shape
        // alone.
        var moved = landscape.Camera.Transform.Position - authored;

        Assert.True(landscape.Camera.GetComponent<AspectAdjustment>()!.Adjusted);
        // Also guards the next line, since normalising a zero vector gives NaN.
        Assert.True(moved.Length() > 1f);
        // A dot product above 0.999 allows about 2.6 degrees between the movement and the view
        // direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), landscape.Camera.Transform.Forward) > 0.999f);
        var at = landscape.RunnerOnScreen;
        Assert.InRange(at.X, 0.45f, 0.55f);
        Assert.InRange(at.Y, 0.05f, 0.5f);
    }

    [Fact]
    public void Template_CarriesTheFollowerOnTheRoot_AndTheMainCameraBelowIt()
    {
        var s = RigScene.Make(1080, 1920);
        Assert.NotNull(s.Rig.GetComponent<CameraFollower>());
        // The rig stands at the origin and the runner at (0, 0.5, 0), so the offset is (0, -0.5,
        // 0). The height and distance of the view come from the camera below the root.
        Assert.Equal(Vector3.Zero - s.Runner.Transform.Position, s.Rig.GetComponent<CameraFollower>()!._shift);
        Assert.Same(s.Camera, s.Game.World.GetSystem<RenderSystem>()!.MainCamera);
        Assert.Equal(RenderCamera.MainCameraTag, s.Camera.GameObject.Tag);
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because raylib keeps a
/// single global window per process.
/// </summary>
[Collection("Window")]
public class CameraRigWindowTests
{
    private const int Width = 540;
    private const int Height = 960;

    [WindowFact]
    public void Window_ShowsTheRunnerFromBehindAndAbove_WhileTheCameraFollowsIt()
    {
        var shot = Path.Combine(Path.GetTempPath(), "ribbonroll-camera-follow.png");
        Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // Raylib reads the antialiasing hint when the window is created, so it has to be set
        // before `InitWindow`.
        Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "camera");
        try
        {
            // Declared inside the `try`, so the renderer is disposed before `finally` closes the
            // window and its graphics context goes away. The window closes even when an assertion
            // fails.
            using var renderer = new RaylibRenderer();
            var s = RigScene.Make(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), decorated: true);
            s.Game.Frames(10);
            LevelInfo.LevelStart();
            s.Mover.Value = new Vector3(0, 0, 8);
            for (var i = 0; i < 150; i++)
            {
                // A steer to the right halfway, so the picture shows the sideways lag too.
                s.Mover.Value = s.Mover.Value with { X = i > 90 ? 3f : 0f };
                s.Game.Frames();
                Raylib.BeginDrawing();
                renderer.Draw(s.Game.World, Width, Height);
                // The picture is taken after drawing but before `EndDrawing` swaps the buffers.
                if (i == 149)
                {
                    Assert.True(RibbonRoll.WindowRunner.SaveScreenshot(s.Game.World, shot));
                }

                Raylib.EndDrawing();
            }

            var picture = PngPicture.Read(shot);
            var at = s.RunnerOnScreen;
            // Viewport y counts from the bottom and picture rows from the top, hence 1 − y: a
            // runner at (0.5, 0.3) is looked up near pixel (270, 672).
            var (r, g, b, _) = picture.Pixel((int)(at.X * Width), (int)((1 - at.Y) * Height));
            // The runner's material is mostly red, and lighting changes its brightness, so the
            // test asks for a clear lead of red over green and blue instead of an exact colour.
            Assert.True(r > 150 && r > g + 60 && r > b + 60, $"runner pixel at {at} is ({r}, {g}, {b})");
            Assert.True(picture.DistinctColours() > 50);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
