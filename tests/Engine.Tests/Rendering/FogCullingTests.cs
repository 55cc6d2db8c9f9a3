/*
 * Checks that a renderer is dropped for fog only when it lies wholly past the fog's end and fog is
 * on. A single cube goes on the camera's axis, NullRenderer builds one frame, and that frame's
 * counters tell whether the cube was drawn or fogged out.
 */
using System.Numerics;
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll.Engine.Tests.Rendering;

public class FogCullingTests
{
    [Theory]
    [InlineData(120f, true, true)]
    [InlineData(200f, true, false)]
    [InlineData(200f, false, true)]
    // Its centre is past the fog's end, but the cube's near corner is not.
    [InlineData(140.6f, true, true)]
    public void Build_LeavesOut_ARendererWhollyPastTheFogsEnd(float z, bool fog, bool drawn)
    {
        var world = RenderScenes.EmptyWorld();
        RenderScenes.AddCamera(world, new Vector3(0f, 0f, -10f), Vector3.Zero);
        var settings = world.CreateObject("Settings").AddComponent<RenderSettings>();
        settings.fog = fog;
        settings.fogStart = 40f;
        // Seen from the camera at z = -10, z = 120 is 130 away, short of this end, and z = 200 is
        // 210 away, well past it.
        settings.fogEnd = 150f;
        RenderScenes.AddShape(world, "Block", PrimitiveShape.Cube, new Vector3(0f, 0f, z), Vector3.One, RenderScenes.Lit("Block", RenderScenes.Blue));
        var renderer = new NullRenderer();
        renderer.Draw(world, 540, 960);

        var frame = renderer.LastFrame;
        Assert.Equal(drawn ? 1 : 0, frame.VisibleSlots);
        Assert.Equal(drawn ? 0 : 1, frame.FoggedRenderers);
    }
}
