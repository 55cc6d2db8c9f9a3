/*
 * Draws worlds in a real raylib window and judges the result by its pixels, or by the renderer's
 * counters. Most tests build a scene, let the fixture's Shoot return a picture, and look up the
 * pixel where a world point is projected. Two tests draw the same content twice, as scenery made
 * during scene loading and as objects added later, and expect nearly equal pictures. The window
 * and its renderer are shared by the class, so counters that add up must be compared with an
 * earlier reading, and LastFrame must be read before the next shot.
 */
using System.Numerics;
using Raylib_cs;
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll.Engine.Tests.Rendering;

/// <summary>Opens the test window once for the class; raylib has one window per process.</summary>
public sealed class RenderWindowFixture() : TestWindow(Width, Height, "RibbonRoll render test")
{
    /// <summary>
    /// These hide the members of the same name inherited from TestWindow and are also what the base
    /// constructor receives, so the window and the tests agree on one size.
    /// </summary>
    public new const int Width = 270;
    public new const int Height = 480;
}

/// <summary>
/// Test classes in one xunit collection do not run in parallel with each other, which keeps two of
/// them from needing the process's one window at once.
/// </summary>
[Collection("Window")]
public sealed class RaylibRendererWindowTests(RenderWindowFixture window) : IClassFixture<RenderWindowFixture>
{
    private static Color PixelAt(Image image, Camera camera, Vector3 world) => TestWindow.PixelAt(image, camera, world);

    /// <summary>
    /// A channel wins only when it beats both others by more than 40 levels: 120, 70, 60 passes,
    /// while 120, 90, 60 fails because 120 is not above 130. Shading may therefore darken a colour
    /// as long as its hue stays clear.
    /// </summary>
    private static bool Dominant(Color c, Func<Color, int> channel, Func<Color, int> other1, Func<Color, int> other2) =>
        channel(c) > other1(c) + 40 && channel(c) > other2(c) + 40;

    [WindowFact]
    public void Draw_ShowsEachObjectAtItsProjectedPixel_WhenSceneHasColouredPrimitives()
    {
        var (world, camera, red, green, blue) = RenderScenes.Primitives();
        var image = window.Shoot(world, 3, "/tmp/ribbonroll-render-primitives.png");
        // Raylib keeps image pixels in unmanaged memory, so the image has to be released even when
        // an assertion throws.
        try
        {
            var redPixel = PixelAt(image, camera, red.Transform.Position);
            var greenPixel = PixelAt(image, camera, green.Transform.Position);
            var bluePixel = PixelAt(image, camera, blue.Transform.Position);
            Assert.True(Dominant(redPixel, c => c.R, c => c.G, c => c.B), $"red cube pixel {redPixel}");
            Assert.True(Dominant(greenPixel, c => c.G, c => c.R, c => c.B), $"green sphere pixel {greenPixel}");
            Assert.True(Dominant(bluePixel, c => c.B, c => c.R, c => c.G), $"blue cylinder pixel {bluePixel}");

            // Game +x is screen right: the cube at x = -2 is left of the centre, and its mirror image is not red.
            Assert.True(camera.WorldToViewportPoint(red.Transform.Position).X < 0.5f);
            // Takes the red cube's position to x = +2 and shifts it by 0.9 in z. A picture flipped
            // left to right would show red on that side.
            var mirrored = PixelAt(image, camera, red.Transform.Position * new Vector3(-1f, 1f, 1f) + new Vector3(0f, 0f, -0.9f));
            Assert.False(Dominant(mirrored, c => c.R, c => c.G, c => c.B), $"mirrored pixel {mirrored}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void Draw_FillsTheScreenWithSky_WhenNothingIsInView()
    {
        var world = RenderScenes.EmptyWorld();
        // A pitch of -30 tilts the view upwards, so the picture holds nothing but sky.
        RenderScenes.AddCamera(world, Vector3.Zero, new Vector3(-30f, 0f, 0f));
        var image = window.Shoot(world, 3, "/tmp/ribbonroll-render-sky.png");
        try
        {
            // Samples the middle column a couple of pixels in from the top and bottom edges; the
            // two must differ because the sky is a gradient and not a flat clear colour.
            var top = Raylib.GetImageColor(image, RenderWindowFixture.Width / 2, 2);
            var bottom = Raylib.GetImageColor(image, RenderWindowFixture.Width / 2, RenderWindowFixture.Height - 3);
            Assert.NotEqual(top, bottom);
            Assert.True(top.B > top.R, $"the sky above is blue-ish: {top}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The sky is drawn after the opaque surfaces, behind them; blended ones must still land over it, and an
    // opaque one must still hide it.
    [WindowFact]
    public void Draw_ShowsASurfaceAgainstTheSky_WhetherOpaqueOrBlended()
    {
        ShowsAgainstTheSky(ShaderKind.Lit, 1f);
        ShowsAgainstTheSky(ShaderKind.Transparent, 0.6f);
    }

    /// <summary>
    /// Takes one picture with the cube and one without, then compares the same pixel. Measuring
    /// against the actual sky avoids fixing an exact colour for either.
    /// </summary>
    private void ShowsAgainstTheSky(ShaderKind kind, float alpha)
    {
        var world = RenderScenes.EmptyWorld();
        var camera = RenderScenes.AddCamera(world, Vector3.Zero, new Vector3(-30f, 0f, 0f));
        // The full name is needed because Raylib_cs has a Material type too.
        var material = new RibbonRoll.Engine.Rendering.Material("Tinted", kind) { Color = RenderScenes.Red with { W = alpha } };
        // A point straight along the view direction lands in the centre of the picture whatever
        // the camera's pitch.
        var ahead = camera.Transform.Forward * 6f;
        var cube = RenderScenes.AddShape(world, "Cube", PrimitiveShape.Cube, ahead, Vector3.One, material);
        var image = window.Shoot(world, 3, $"/tmp/ribbonroll-render-over-sky-{kind}.png");
        Color withCube;
        try
        {
            // The colour is copied out here because the image is released before the second
            // picture is taken.
            withCube = PixelAt(image, camera, ahead);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        // Only the cube goes; camera and sky stay as they were, so any change at that pixel is due
        // to the cube.
        cube.GameObject.SetActive(false);
        image = window.Shoot(world, 3, $"/tmp/ribbonroll-render-over-sky-{kind}-none.png");
        try
        {
            var sky = PixelAt(image, camera, ahead);
            // Compares how far red exceeds blue. A cube of 200, 40, 40 scores 160 and a sky of 90,
            // 130, 200 scores -110, so 160 has to beat -50, and it does.
            Assert.True(withCube.R - withCube.B > sky.R - sky.B + 60, $"{kind} cube {withCube} against the sky {sky}");
            // With alpha 0.6, blending leaves 0.4 of the sky. For a sky blue of 200 the bound is
            // half of that share plus 20, which is 60; an opaque cube is not held to it.
            if (kind == ShaderKind.Transparent)
            {
                // See-through: some of the sky's blue is left.
                Assert.True(withCube.B > 0.5f * sky.B * (1f - alpha) + 20, $"blended cube {withCube} keeps some sky {sky}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void Draw_AllocatesNothing_InSteadyFrames()
    {
        var (world, _, red, _, _) = RenderScenes.Primitives();
        // Adds particles to the scene so that their drawing is part of the measured frames as
        // well.
        red.GameObject.AddComponent<ParticleSystem>();
        var renderer = window.Renderer!;
        // Steps and draws one complete frame, as a running game would, so the allocation check
        // covers the world update and raylib's begin and end calls too.
        void Frame()
        {
            world.Frame(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw(world, RenderWindowFixture.Width, RenderWindowFixture.Height);
            Raylib.EndDrawing();
        }

        // Lets buffers and pools grow to their working size before anything is counted.
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }

        Assert.Equal(0, Allocations.InSteadySteps(60, _ => Frame()));
        Assert.InRange(renderer.LastDrawCalls, 2, 10);
    }

    [WindowFact]
    public void Draw_SkipsCleanly_WhenTheWindowHasNoArea()
    {
        var (world, camera, _, _, _) = RenderScenes.Primitives();
        Raylib.BeginDrawing();
        // Covers no area at all and then a width without height. An aspect computed from these
        // would be NaN or infinite, and the last check makes sure that neither was left on the
        // camera.
        window.Renderer!.Draw(world, 0, 0);
        window.Renderer.Draw(world, RenderWindowFixture.Width, 0);
        Raylib.EndDrawing();
        Assert.True(float.IsFinite(camera.Aspect));
    }

    /// <summary>The primitives plus a turned, unevenly scaled box, made while the scene loads or after it.</summary>
    private static (World World, MeshRenderer Red) PrimitivesWithTiltedBox(bool atLoad)
    {
        // Assigned inside Build, which runs on both paths before the return, so callers never see
        // this null.
        MeshRenderer red = null!;
        void Build(World world)
        {
            (_, red, _, _) = RenderScenes.AddPrimitives(world);
            var tilted = RenderScenes.AddShape(world, "Tilted", PrimitiveShape.Cube, new Vector3(-0.5f, 1.6f, 3f), new Vector3(2f, 0.5f, 1f), RenderScenes.Lit("Tilted", RenderScenes.Green));
            // Rotation together with uneven scale is the hard case for baked scenery: normals
            // cannot simply go through the same matrix as positions, so a mistake shows up as
            // different shading.
            tilted.Transform.EulerAngles = new Vector3(0f, 35f, 20f);
        }

        if (atLoad)
        {
            // Objects made while the scene loads become static scenery; the same Build run on a
            // world that already exists leaves them as ordinary renderers.
            var (scenery, _) = TestWorld.WithScene((world, _) => Build(world));
            return (scenery, red);
        }

        var later = RenderScenes.EmptyWorld();
        Build(later);
        return (later, red);
    }

    /// <summary>Pixels of two same-sized pictures whose colour differs by more than 6 levels in any channel.</summary>
    private static int PixelsDiffering(Image first, Image second)
    {
        // The size is taken from the first picture, so the second must be at least as large. Alpha
        // is not compared. For 100, 50, 20 against 103, 50, 27 the largest gap is 7, and the pixel
        // counts once.
        var differing = 0;
        for (var y = 0; y < first.Height; y++)
        {
            for (var x = 0; x < first.Width; x++)
            {
                var a = Raylib.GetImageColor(first, x, y);
                var b = Raylib.GetImageColor(second, x, y);
                differing += Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 6 ? 1 : 0;
            }
        }

        return differing;
    }

    [WindowFact]
    public void Draw_ShowsStaticScenery_AsTheSameObjectsDrawnOneByOne()
    {
        var (scenery, _) = PrimitivesWithTiltedBox(atLoad: true);
        var (moving, _) = PrimitivesWithTiltedBox(atLoad: false);
        var renderer = window.Renderer!;
        var still = window.Shoot(scenery, 3, "/tmp/ribbonroll-render-scenery.png");
        // Makes sure the first picture really used the static path; otherwise two ordinary
        // drawings would be compared and the test would prove nothing. It has to be read before
        // the second shot replaces LastFrame.
        Assert.True(renderer.LastFrame.StaticRenderers >= 5, $"{renderer.LastFrame.StaticRenderers} static renderers");
        var loose = window.Shoot(moving, 3, "/tmp/ribbonroll-render-loose.png");
        Assert.Equal(0, renderer.LastFrame.StaticRenderers);
        try
        {
            // The limit is 270 * 480 / 200 = 648 pixels, half a percent of the picture.
            var differing = PixelsDiffering(still, loose);

            // Rounding of positions done on the CPU instead of the GPU moves the odd edge pixel, no more.
            Assert.True(differing < still.Width * still.Height / 200, $"{differing} pixels differ");
        }
        finally
        {
            Raylib.UnloadImage(still);
            Raylib.UnloadImage(loose);
        }
    }

    [WindowFact]
    public void Draw_ShowsEverythingInView_WhenOnlyTheSceneryTheViewReachesIsDrawn()
    {
        // A 400 m row of blocks in the fog, seen from its middle: as scenery only the part in reach is drawn.
        static void Track(World world)
        {
            RenderScenes.AddCamera(world, new Vector3(1f, 4f, 100f), new Vector3(15f, 10f, 0f));
            var settings = world.CreateObject("Settings").AddComponent<RenderSettings>();
            // The fog ends 60 from the camera at z = 100, so blocks much beyond z = 160 cannot be
            // seen, and those behind the camera are out of view too.
            settings.fogStart = 50f;
            settings.fogEnd = 60f;
            var blue = RenderScenes.Lit("Blue", RenderScenes.Blue);
            var red = RenderScenes.Lit("Red", RenderScenes.Red);
            for (var i = 0; i < 200; i++)
            {
                // Places blocks every 2 m from z = -100 to 298 in three lanes, at x = -3, 0 and 3,
                // with heights from 1 to 4. Block 7 stands at x = 0, z = -86, is 4 high and red.
                // The variety would expose a wrong part of the scenery being selected.
                RenderScenes.AddShape(world, "Block" + i, PrimitiveShape.Cube, new Vector3(i % 3 * 3f - 3f, 0.5f, -100f + i * 2f), new Vector3(1f, 1f + i % 4, 1f), i % 2 == 0 ? blue : red);
            }

            RenderScenes.AddShape(world, "Floor", PrimitiveShape.Cube, new Vector3(0f, -0.5f, 100f), new Vector3(12f, 1f, 400f), RenderScenes.Lit("Floor", RenderScenes.Green));
        }

        var (scenery, _) = TestWorld.WithScene((world, _) => Track(world));
        var loose = RenderScenes.EmptyWorld();
        Track(loose);
        var renderer = window.Renderer!;
        var still = window.Shoot(scenery, 3, "/tmp/ribbonroll-render-track-scenery.png");
        // Single also demands that the scenery's three lit materials end up in one static item.
        // The batch is fetched now because the next shot draws another world.
        var batch = renderer.LastFrame.Items.ToArray().Single(i => i.Kind == DrawKind.Static).Batch!;
        // At least something, but no more than half of the indices, may be selected: the camera
        // stands in the middle of the row and looks one way, so the part behind it must be left
        // out.
        Assert.InRange(batch.SelectedCount, 1, batch.IndexCount / 2);
        var moving = window.Shoot(loose, 3, "/tmp/ribbonroll-render-track-loose.png");
        Assert.Equal(0, renderer.LastFrame.StaticRenderers);
        try
        {
            var differing = PixelsDiffering(still, moving);
            Assert.True(differing < still.Width * still.Height / 200, $"{differing} pixels differ");
        }
        finally
        {
            Raylib.UnloadImage(still);
            Raylib.UnloadImage(moving);
        }
    }

    [WindowFact]
    public void Draw_SendsTheSceneryOnce_AndAgainOnlyWhenAnObjectIsSwitchedOff()
    {
        var (world, red) = PrimitivesWithTiltedBox(atLoad: true);
        var renderer = window.Renderer!;
        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                world.Frame(1f / 60f);
                Raylib.BeginDrawing();
                renderer.Draw(world, RenderWindowFixture.Width, RenderWindowFixture.Height);
                Raylib.EndDrawing();
            }
        }

        // The renderer is shared with the other tests in the class, so its upload counter may
        // already be above zero and only the difference means anything.
        var before = renderer.SceneryUploads;
        Frames(30);
        // Thirty frames of unchanged scenery need one upload, made for the first of them.
        Assert.Equal(1, renderer.SceneryUploads - before);

        red.GameObject.SetActive(false);
        Frames(10);
        // Switching one object off costs a single further upload, not one for each of the ten
        // frames, which brings the difference to 2.
        Assert.Equal(2, renderer.SceneryUploads - before);
    }
}
