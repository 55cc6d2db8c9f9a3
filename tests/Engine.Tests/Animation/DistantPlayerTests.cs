using System.Numerics;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.Tests.Rendering;
using RibbonRoll.Engine.UI;
using static RibbonRoll.Engine.Tests.Animation.AnimationFixture;

namespace RibbonRoll.Engine.Tests.Animation;

/// <summary>
/// Players out of the camera's range are not ticked, and get the time they missed when they come back, so a
/// long level's far pieces cost nothing per frame yet look as if they had played all along.
/// </summary>
public class DistantPlayerTests
{
    private static AnimationClip Spin(bool loop = true)
    {
        var clip = new AnimationClip { Name = "Spin", length = 1.6f, loop = loop };
        clip.tracks.Add(new ClipTrack { path = "", property = "localEulerAngles", y = Line(1.6f, 0f, 360f) });
        return clip;
    }

    private static ClipPlayer Spinner(World world, string name, Vector3 at, bool onUi = false, bool loop = true)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = at;
        using var batch = world.BeginCreation();
        if (onUi)
        {
            obj.AddComponent<UiRect>();
        }

        var player = obj.AddComponent<ClipPlayer>();
        player.clip = Spin(loop);
        return player;
    }

    [Fact]
    public void PlayerPastTheFarPlane_StandsStill_ThenCatchesUpWithOneNearByAllAlong()
    {
        var world = RenderScenes.EmptyWorld();
        var camera = RenderScenes.AddCamera(world, Vector3.Zero, Vector3.Zero);
        camera.farClipPlane = 100f;
        var near = Spinner(world, "Near", new Vector3(0f, 0f, 60f));
        var far = Spinner(world, "Far", new Vector3(0f, 0f, 60f + camera.FarClip + AnimationSystem.CullMargin));
        var board = Spinner(world, "Board", far.Transform.Position, onUi: true);
        world.Frames(2);
        var farStart = far.Transform.LocalRotation;

        world.Frames(100);

        Assert.Equal(farStart, far.Transform.LocalRotation);
        Assert.Equal(near.Transform.LocalRotation, board.Transform.LocalRotation);

        camera.Transform.Position = new Vector3(0f, 0f, 100f);
        world.Frames(1);
        var gap = Quaternion.Dot(near.Transform.LocalRotation, far.Transform.LocalRotation);
        Assert.True(MathF.Abs(gap) > 0.99999f, $"the far spinner lags by a dot of {gap}");
        Assert.NotEqual(farStart, far.Transform.LocalRotation);
    }

    [Fact]
    public void PlayerWithoutACamera_IsTickedWhereverItIs()
    {
        var world = RenderScenes.EmptyWorld();
        var player = Spinner(world, "Far", new Vector3(0f, 0f, 1e6f));
        world.Frames(2);
        var start = player.Transform.LocalRotation;

        world.Frames(30);

        Assert.NotEqual(start, player.Transform.LocalRotation);
    }

    [Fact]
    public void ClipThatEnds_PlaysOnFarAway_SoItStopsWhereItWould()
    {
        var world = RenderScenes.EmptyWorld();
        var camera = RenderScenes.AddCamera(world, Vector3.Zero, Vector3.Zero);
        camera.farClipPlane = 100f;
        var door = Spinner(world, "Door", new Vector3(0f, 0f, 1000f), loop: false);
        var start = door.Transform.LocalRotation;

        world.Frames(30);

        Assert.NotEqual(start, door.Transform.LocalRotation);
        Assert.True(door.IsPlaying);
    }
}
