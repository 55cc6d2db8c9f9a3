/*
 * Checks how a world becomes a draw list: which renderers are left out, how the rest are grouped
 * into instanced, merged, shadow and particle items, and in what order those come. The tests set
 * up a small world, pass it to NullRenderer.Draw and read the list back from LastFrame, so no
 * window is needed. LastFrame describes the latest Draw, so it has to be read again after another
 * one. Tests about reuse between frames keep one renderer; the others go through Build, which
 * makes a new one.
 */
using System.Numerics;
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll.Engine.Tests.Rendering;

public class FrameBuilderTests
{
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>
    /// A new renderer per call means no merge buffer or other state carries over from an earlier
    /// frame; a test that needs such state must hold its own renderer.
    /// </summary>
    private static DrawList Build(World world)
    {
        var renderer = new NullRenderer();
        renderer.Draw(world, Width, Height);
        return renderer.LastFrame;
    }

    /// <summary>A camera at z = -10 looking along +z at a field of cubes, plus a ribbon of per-segment quads.</summary>
    private static (World World, Material[] RibbonMaterials, Mesh[] Segments) Level(int cubes, int segments)
    {
        var world = RenderScenes.EmptyWorld();
        RenderScenes.AddCamera(world, new Vector3(0f, 5f, -10f), new Vector3(20f, 0f, 0f));
        var shared = RenderScenes.Lit("Block", RenderScenes.Blue);
        for (var i = 0; i < cubes; i++)
        {
            // Rows of ten cubes: i = 23 lands at x = 3 - 5 = -2 and z = 2 * 2 = 4, since i / 10 is
            // an integer division. The shared mesh and material are what let them go out as one
            // instanced draw.
            RenderScenes.AddShape(world, "Block", PrimitiveShape.Cube, new Vector3(i % 10 - 5f, 0f, i / 10 * 2f), Vector3.One, shared);
        }

        Material[] ribbon = [RenderScenes.Lit("Ribbon", RenderScenes.Red), RenderScenes.Lit("Sheen", Vector4.One), RenderScenes.Lit("Edge", Vector4.One)];
        // Only the middle slot is blended, so the ribbon supplies both opaque and blended items;
        // the ordering test relies on this for its blended group.
        ribbon[1].Shader = ShaderKind.Transparent;
        var meshes = new Mesh[segments];
        for (var i = 0; i < segments; i++)
        {
            var obj = world.CreateObject("Trail" + i);
            obj.Transform.Position = new Vector3(0f, 0.01f, i * 0.3f);
            // Each segment owns its mesh, so a test can reshape one and leave the others alone,
            // while the three materials are the same objects throughout and allow merging by
            // material.
            meshes[i] = Mesh.CreatePlane();
            obj.AddComponent<MeshFilter>().Mesh = meshes[i];
            obj.AddComponent<MeshRenderer>().SharedMaterials = ribbon;
        }

        return (world, ribbon, meshes);
    }

    [Fact]
    public void Build_DrawsSharedMeshAndMaterialOnce_AndMergesTheRibbonPerMaterial()
    {
        var (world, ribbon, _) = Level(cubes: 300, segments: 100);
        var frame = Build(world);

        var items = frame.Items.ToArray();
        var blocks = Assert.Single(items, i => i.Kind == DrawKind.Instanced);
        // The subtraction holds only while the culled renderers are cubes: a culled trail segment
        // would also raise CulledRenderers and make the expected instance count too low.
        Assert.Equal(300 - frame.CulledRenderers, blocks.InstanceCount);
        var merged = items.Where(i => i.Kind == DrawKind.Merged).ToArray();
        Assert.Equal(3, merged.Length);
        // Four vertices from each of the 100 segments gives 400, so one buffer holds the whole
        // ribbon for this material.
        Assert.Equal(100 * 4, merged.Single(i => i.Material == ribbon[0]).Geometry!.VertexCount);
        Assert.True(frame.DrawCalls <= 5, $"{frame.DrawCalls} draws");
    }

    [Fact]
    public void Build_DrawsOpaqueFirst_ThenShadows_ThenBlended_ThenParticles()
    {
        var (world, ribbon, _) = Level(cubes: 4, segments: 2);
        RenderScenes.AddShape(world, "Roll", PrimitiveShape.Sphere, new Vector3(0f, 1f, 2f), Vector3.One, RenderScenes.Lit("Roll", Vector4.One))
            .GameObject.AddComponent<BlobShadow>();
        // Build draws without stepping the world, so the particles have to be emitted by hand.
        world.CreateObject("Sparkles").AddComponent<ParticleSystem>().Emit(5);

        var kinds = Build(world).Items.ToArray().Select(i => (i.Kind, Blended: i.Material.IsBlended)).ToArray();

        // Maps items to ranks: 0 opaque, 1 shadows, 2 blended, 3 particles. Kind is tested before
        // Blended so that a shadow or particle item with a blended material still gets its own
        // rank. The list is in order when sorting the ranks changes nothing, and the Contains
        // checks make sure the later groups were really there.
        var order = kinds.Select(k => k.Kind == DrawKind.Particles ? 3 : k.Kind == DrawKind.Shadows ? 1 : k.Blended ? 2 : 0).ToArray();
        Assert.Equal(order.OrderBy(o => o), order);
        Assert.Contains(1, order);
        Assert.Contains(2, order);
        Assert.Contains(3, order);
    }

    [Fact]
    public void Build_LeavesOutObjectsBehindTheCamera_AndSwitchedOffOnes()
    {
        var world = RenderScenes.EmptyWorld();
        RenderScenes.AddCamera(world, Vector3.Zero, Vector3.Zero);
        var material = RenderScenes.Lit("M", Vector4.One);
        RenderScenes.AddShape(world, "Ahead", PrimitiveShape.Sphere, new Vector3(0f, 0f, 10f), Vector3.One, material);
        RenderScenes.AddShape(world, "Behind", PrimitiveShape.Sphere, new Vector3(0f, 0f, -10f), Vector3.One, material);
        RenderScenes.AddShape(world, "Off", PrimitiveShape.Sphere, new Vector3(1f, 0f, 10f), Vector3.One, material).GameObject.SetActive(false);
        RenderScenes.AddShape(world, "Disabled", PrimitiveShape.Sphere, new Vector3(-1f, 0f, 10f), Vector3.One, material).Enabled = false;

        var frame = Build(world);

        // Only the sphere behind the camera counts as culled; the inactive and the disabled one
        // are passed over without being counted.
        Assert.Equal(1, frame.CulledRenderers);
        Assert.Equal(1, frame.VisibleSlots);
        Assert.Equal(new Vector3(0f, 0f, 10f), Assert.Single(frame.Instances.ToArray()).Translation);
    }

    [Fact]
    public void Build_ReusesAMergeBuffer_UntilOneOfItsMeshesChanges()
    {
        var (world, ribbon, segments) = Level(cubes: 0, segments: 10);
        var renderer = new NullRenderer();
        renderer.Draw(world, Width, Height);
        // Looks the item up in LastFrame on each call, so it reports the buffer of the latest Draw
        // and not one captured earlier.
        DynamicGeometry Ribbon() => renderer.LastFrame.Items.ToArray().Single(i => i.Material == ribbon[0]).Geometry!;
        var revision = Ribbon().Revision;

        renderer.Draw(world, Width, Height);
        Assert.Equal(revision, Ribbon().Revision);

        // The segment sits at y = 0.01, so a local y of 0.2 must turn up as 0.21 in the merged
        // buffer, which holds world positions.
        segments[3].SetVertex(0, new Vector3(-0.5f, 0.2f, -0.5f));
        renderer.Draw(world, Width, Height);
        Assert.NotEqual(revision, Ribbon().Revision);
        Assert.Contains(Ribbon().Positions.ToArray(), p => MathF.Abs(p.Y - 0.21f) < 1e-4f);
    }

    [Fact]
    public void Build_AllocatesNothing_ForAStableSceneAfterWarmUp()
    {
        var (world, _, segments) = Level(cubes: 300, segments: 100);
        var renderer = new NullRenderer();
        for (var i = 0; i < 5; i++)
        {
            world.Frame(1f / 60f);
            renderer.Draw(world, Width, Height);
        }

        // The step number picks the segment, so the step count must not exceed the 100 segments.
        // One changed mesh per step forces a merge refresh each time, and that must reuse its
        // memory too.
        Assert.Equal(0, Allocations.InSteadySteps(30, i =>
        {
            segments[i].SetVertex(0, new Vector3(-0.5f, 0f, -0.5f + i * 0.01f)); // the trail reshapes one segment a frame
            world.Frame(1f / 60f);
            renderer.Draw(world, Width, Height);
        }));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(540, 0)]
    [InlineData(0, 960)]
    public void NullRenderer_SkipsTheFrame_WhenTheScreenHasNoArea(int width, int height)
    {
        var (world, _, _) = Level(cubes: 3, segments: 0);
        var renderer = new NullRenderer();
        renderer.Draw(world, width, height);
        // A single zero dimension is enough to skip, and a skipped frame must not count as drawn
        // as well.
        Assert.Equal(1, renderer.FramesSkipped);
        Assert.Equal(0, renderer.FramesDrawn);
    }

    [Fact]
    public void NullRenderer_DrawsNothing_WithoutACamera()
    {
        var world = RenderScenes.EmptyWorld();
        RenderScenes.AddShape(world, "Lonely", PrimitiveShape.Cube, Vector3.Zero, Vector3.One, RenderScenes.Lit("M", Vector4.One));
        var renderer = new NullRenderer();
        renderer.Draw(world, Width, Height);
        // With a valid screen size but no camera, a frame is still recorded; it is simply empty.
        Assert.False(renderer.LastFrame.HasCamera);
        Assert.Equal(0, renderer.LastFrame.DrawCalls);
    }

    [Theory]
    // Two 0.3 m spheres (an arm and a leg) 9 m ahead: a few pixels across, drawn light.
    [InlineData(9f, 9f, true)]
    // One of them within a metre of the camera: both full, in the same one draw.
    [InlineData(9f, 0.8f, false)]
    // Large on screen: full.
    [InlineData(2f, 2f, false)]
    public void Build_DrawsAMovingRoundMeshWithItsLightForm_OnlyWhenEveryInstanceIsSmallOnScreen(float first, float second, bool light)
    {
        var world = RenderScenes.EmptyWorld();
        RenderScenes.AddCamera(world, Vector3.Zero, Vector3.Zero);
        var material = RenderScenes.Lit("Body", RenderScenes.Blue);
        RenderScenes.AddShape(world, "Arm", PrimitiveShape.Sphere, new Vector3(0.5f, 0f, first), new Vector3(0.3f), material);
        RenderScenes.AddShape(world, "Leg", PrimitiveShape.Sphere, new Vector3(-0.5f, 0f, second), new Vector3(0.3f), material);

        // Both spheres share mesh and material, so they form one item, and the level of detail is
        // chosen for the item as a whole. In the second case the leg is about 0.94 from the camera
        // (0.5 across, 0.8 ahead), which keeps the distant arm at full detail too.
        var item = Assert.Single(Build(world).Items.ToArray());
        Assert.Equal(2, item.InstanceCount);
        var sphere = Mesh.Primitive(PrimitiveShape.Sphere);
        Assert.Same(light ? sphere.FarDetail : sphere, item.Mesh);
    }
}
