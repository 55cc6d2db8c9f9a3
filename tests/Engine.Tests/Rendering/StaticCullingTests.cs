/*
 * Checks which parts of the static scenery a frame selects for drawing. Each test loads a long
 * scene, advances the world, lets a FrameBuilder fill a DrawList, and reads the selected indices
 * of its single static batch. Indices are traced back to objects by comparing vertex positions
 * with object centres, so the spacing of the objects matters. The tests cover what must be drawn
 * or left out, when the selection may change, and which spheres use their lighter mesh.
 */
using System.Numerics;
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll.Engine.Tests.Rendering;

public class StaticCullingTests
{
    /// <summary>
    /// Shared by the scene's fog settings and the checks, so both agree on how far the camera
    /// reaches.
    /// </summary>
    private const float FogEnd = 70f;

    /// <summary>
    /// A 400 m track loaded as scenery: blocks every 5 m on both sides, from z = -100 to 300, and one long floor
    /// under all of them, with fog ending at 70 m.
    /// </summary>
    private static (World World, Camera Camera, List<MeshRenderer> Blocks) Track(Vector3 eye, Vector3 euler)
    {
        var blocks = new List<MeshRenderer>();
        // Assigned inside the scene callback, which therefore has to run before WithScene returns;
        // the null here is only a placeholder.
        Camera camera = null!;
        var (world, _) = TestWorld.WithScene((world, _) =>
        {
            camera = RenderScenes.AddCamera(world, eye, euler);
            var settings = world.CreateObject("Settings").AddComponent<RenderSettings>();
            settings.fogStart = 30f;
            settings.fogEnd = FogEnd;
            var material = RenderScenes.Lit("Block", RenderScenes.Blue);
            for (var i = 0; i < 80; i++)
            {
                // Even blocks stand on the left and odd ones on the right. Block 0 is at z = -100,
                // block 1 at -95 and block 79 at 295, so neighbours on one side are 10 m apart.
                var position = new Vector3(i % 2 == 0 ? -4f : 4f, 0.5f, -100f + i * 5f);
                blocks.Add(RenderScenes.AddShape(world, "Block" + i, PrimitiveShape.Cube, position, Vector3.One, material));
            }

            RenderScenes.AddShape(world, "Floor", PrimitiveShape.Cube, new Vector3(0f, -0.5f, 100f), new Vector3(10f, 1f, 400f), material);
        });
        return (world, camera, blocks);
    }

    /// <summary>True when a corner of the unit block around <paramref name="centre"/> shows on screen before the fog's end.</summary>
    private static bool InView(Camera camera, Vector3 centre, float aspect)
    {
        // Only corners are tested, so a block that crosses the view with all its corners outside
        // counts as not in view.
        for (var corner = 0; corner < 8; corner++)
        {
            // The three bits of the corner number choose the sign on X, Y and Z: corner 5 (binary
            // 101) gives (0.5, -0.5, 0.5).
            var offset = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f);
            var v = camera.WorldToViewportPoint(centre + offset, aspect);
            if (v.Z > camera.NearClip && v.Z < FogEnd && v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f)
            {
                return true;
            }
        }

        return false;
    }

    [Theory]
    // Along the track, as a runner's camera looks: from before its start, in the middle and near its end.
    [InlineData(0f, 6f, -110f, 20f, 0f)]
    [InlineData(0f, 6f, 100f, 20f, 0f)]
    [InlineData(0f, 6f, 280f, 20f, 0f)]
    // Back down the track, across it, and straight down on it.
    [InlineData(0f, 6f, 100f, 20f, 180f)]
    [InlineData(-30f, 6f, 100f, 10f, 90f)]
    [InlineData(0f, 40f, 100f, 90f, 0f)]
    public void Build_DrawsEveryStaticSurfaceInView_AndLeavesOutTheTrackOutOfReach(float x, float y, float z, float pitch, float yaw)
    {
        var (world, camera, blocks) = Track(new Vector3(x, y, z), new Vector3(pitch, yaw, 0f));
        var frame = new DrawList();
        world.Frame(1f / 60f);
        new FrameBuilder().Build(world, 540, 960, frame);

        var item = Assert.Single(frame.Items.ToArray(), i => i.Kind == DrawKind.Static);
        var batch = item.Batch!;
        var positions = batch.Positions;
        var drawn = new HashSet<Vector3>();
        // Only vertices that a selected index refers to count as drawn; the batch's positions also
        // hold those left out.
        foreach (var index in batch.SelectedIndices)
        {
            drawn.Add(positions[index]);
        }

        var aspect = camera.AspectFor(540, 960);
        var seen = 0;
        foreach (var block in blocks)
        {
            var centre = block.Transform.Position;
            // A unit block's corners lie about 0.87 from its centre, so 0.9 catches its own
            // vertices. The nearest floor corner is about 1.12 away and cannot be mistaken for
            // one.
            var isDrawn = drawn.Any(p => Vector3.Distance(p, centre) < 0.9f);
            if (InView(camera, centre, aspect))
            {
                seen++;
                Assert.True(isDrawn, $"{block.GameObject.Name} is in view but left out");
            }
            else if (MathF.Abs(centre.Z - z) > FogEnd + 10f)
            {
                // With the camera at z = 100, this concerns blocks below z = 20 or above z = 180.
                // Blocks nearer than that but out of view may be drawn or not, which leaves room
                // for coarse culling.
                Assert.False(isDrawn, $"{block.GameObject.Name} is out of reach but drawn");
            }
        }

        // Without this, a view that shows no block would pass the loop with nothing checked.
        Assert.True(seen > 0, "the view shows some blocks");
        // The floor reaches everywhere, so it is always drawn, whole.
        Assert.Contains(new Vector3(5f, 0f, 300f), drawn);
        Assert.True(batch.SelectedCount < batch.IndexCount, $"{batch.SelectedCount} of {batch.IndexCount} indices drawn");
    }

    [Fact]
    public void Build_ChoosesTheDrawnSurfacesAgain_OnlyWhenTheViewReachesOthers()
    {
        var (world, camera, _) = Track(new Vector3(0f, 6f, 0f), new Vector3(20f, 0f, 0f));
        var builder = new FrameBuilder();
        var frame = new DrawList();
        // Runs one whole frame with the same builder and draw list, so a selection can carry over
        // from the previous call.
        StaticGeometry Frame()
        {
            world.Frame(1f / 60f);
            builder.Build(world, 540, 960, frame);
            return Assert.Single(frame.Items.ToArray(), i => i.Kind == DrawKind.Static).Batch!;
        }

        // Selection is compared as a stamp: an equal value means that the choice was kept.
        var selection = Frame().Selection;
        Assert.Equal(selection, Frame().Selection);

        // Half a block forward, nothing enters or leaves; 5 m on, a block has come into reach and one has left.
        camera.Transform.Position += new Vector3(0f, 0f, 0.2f);
        Assert.Equal(selection, Frame().Selection);
        camera.Transform.Position += new Vector3(0f, 0f, 5f);
        Assert.NotEqual(selection, Frame().Selection);
        // Moving 1 m per step makes the selection change during the run, so this covers choosing
        // again without allocating, not just standing still.
        Assert.Equal(0, Allocations.InSteadySteps(30, i =>
        {
            camera.Transform.Position += new Vector3(0f, 0f, 1f);
            world.Frame(1f / 60f);
            builder.Build(world, 540, 960, frame);
        }));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(57.5f)]
    [InlineData(100f)]
    public void Build_DrawsFarSpheresWithTheirLighterMesh_EachOnceAndOnlyOnce(float z)
    {
        var spheres = new List<MeshRenderer>();
        var (world, _) = TestWorld.WithScene((world, _) =>
        {
            RenderScenes.AddCamera(world, new Vector3(0f, 6f, z), new Vector3(20f, 0f, 0f));
            var material = RenderScenes.Lit("Bush", RenderScenes.Green);
            for (var i = 0; i < 60; i++)
            {
                // Spheres on one side are 5 m apart, so a vertex can be near only one centre.
                spheres.Add(RenderScenes.AddShape(world, "Bush" + i, PrimitiveShape.Sphere, new Vector3(i % 2 == 0 ? -4f : 4f, 0.5f, i * 2.5f), Vector3.One, material));
            }
        });
        var frame = new DrawList();
        world.Frame(1f / 60f);
        new FrameBuilder().Build(world, 540, 960, frame);

        var batch = Assert.Single(frame.Items.ToArray(), i => i.Kind == DrawKind.Static).Batch!;
        var full = Mesh.Primitive(PrimitiveShape.Sphere).GetTriangles(0).Length / 3;
        var light = Mesh.Primitive(PrimitiveShape.Sphere).FarDetail!.GetTriangles(0).Length / 3;
        // The counts are triangles, three indices each. The lighter mesh must have at most a third
        // of the full one's, which also keeps the two counts apart in the checks below.
        Assert.True(light * 3 <= full, $"{light} triangles far against {full} near");
        var triangles = new int[spheres.Count];
        var selected = batch.SelectedIndices;
        for (var t = 0; t < selected.Length; t += 3)
        {
            var p = batch.Positions[selected[t]];
            // One vertex is enough to place a triangle: the sphere's radius is 0.5, inside the 0.6
            // limit. A triangle that belongs to no sphere gives index -1 and fails the test with
            // an exception.
            triangles[spheres.FindIndex(s => Vector3.Distance(s.Transform.Position, p) < 0.6f)]++;
        }

        for (var i = 0; i < spheres.Count; i++)
        {
            // For a camera at z = 0 this leaves spheres 1 to 24, from 2.5 m to 60 m ahead.
            var along = spheres[i].Transform.Position.Z - z;
            // Ahead of the camera, inside its view and short of the fog.
            if (along < 1f || along > 60f)
            {
                continue;
            }

            // The sphere spans half a metre either side of its centre.
            var expected = MathF.Abs(along) <= StaticGeometry.FarDetailFrom - 0.5f ? full
                : MathF.Abs(along) > StaticGeometry.FarDetailFrom + 0.5f ? light
                : triangles[i];
            // Within half a metre of the switch distance either mesh is accepted, as expected is
            // then the count itself. The second condition still demands exactly one full or one
            // light mesh, so a sphere drawn with both, twice or not at all fails.
            Assert.True(triangles[i] == expected && (expected == full || expected == light), $"sphere {i} at {along} m: {triangles[i]} triangles");
        }
    }
}
