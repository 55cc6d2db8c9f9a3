/*
 * Checks that ClipPlayer components beyond the camera's reach are skipped and later catch up, and
 * that a player on a UI rect, in a world without a camera or with a clip that does not loop keeps
 * ticking. Each test builds an empty world, places players with Spinner and steps a set number of
 * frames. The resulting poses are compared with one read earlier or with a second player. Reach is
 * the camera's far clip distance plus AnimationSystem.CullMargin, and the far positions are chosen
 * around it.
 */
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
        // The clip turns 360 degrees in 1.6 seconds, or 225 degrees per second. Even a frame of
        // 1/60 s turns the object by 3.75 degrees, so a missed tick shows in the rotation.
        var clip = new AnimationClip { Name = "Spin", length = 1.6f, loop = loop };
        clip.tracks.Add(new ClipTrack { path = "", property = "localEulerAngles", y = Line(1.6f, 0f, 360f) });
        return clip;
    }

    private static ClipPlayer Spinner(World world, string name, Vector3 at, bool onUi = false, bool loop = true)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = at;
        // The batch stays open until this method returns, so the rect and the clip are in place
        // before it closes.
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
        // With the camera at the origin this lies 60 units past the reach. Moving the camera to z
        // = 100 below leaves a distance of 60 + CullMargin, inside the reach of 100 + CullMargin.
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
        // The absolute value is taken because q and -q are the same rotation. A dot above 0.99999
        // allows about half a degree between the two, less than one 1/60 s frame of spin.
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
        // Still playing means the 30 frames ended before the clip did, so the changed pose is not
        // a jump to the clip's end.
        Assert.True(door.IsPlaying);
    }

    // The system leaves a far player alone until the camera has travelled far enough to reach it; a player
    // brought closer by the game, or a camera that walks up to it, must still be picked up the frame it is in range.
    public enum Approach
    {
        PlayerMovedByGame,
        ParentMovedByGame,
        CameraWalksUp,
    }

    [Theory]
    [InlineData(Approach.PlayerMovedByGame)]
    [InlineData(Approach.ParentMovedByGame)]
    [InlineData(Approach.CameraWalksUp)]
    public void FarPlayer_TicksAgain_AsSoonAsItIsInRange(Approach approach)
    {
        var world = RenderScenes.EmptyWorld();
        var camera = RenderScenes.AddCamera(world, Vector3.Zero, Vector3.Zero);
        camera.farClipPlane = 100f;
        var reach = camera.FarClip + AnimationSystem.CullMargin;
        // On a rect, so it is ticked every frame wherever the camera goes.
        var near = Spinner(world, "Near", new Vector3(0f, 0f, 10f), onUi: true);
        var holder = world.CreateObject("Holder");
        var far = Spinner(world, "Far", new Vector3(0f, 0f, reach + 400f));
        far.Transform.SetParent(holder.Transform);
        world.Frames(30);
        var parked = far.Transform.LocalRotation;

        switch (approach)
        {
            case Approach.PlayerMovedByGame:
                far.Transform.Position = new Vector3(0f, 0f, 20f);
                world.Frames(1);
                break;
            case Approach.ParentMovedByGame:
                // Only the parent moves: the player's local position stays, and its world z goes
                // from reach + 400 to 20.
                holder.Transform.Position = new Vector3(0f, 0f, -(reach + 380f));
                world.Frames(1);
                break;
            case Approach.CameraWalksUp:
                // Just inside range after the last step: a slack measured too generously would miss it.
                for (var step = 1; step <= 40; step++)
                {
                    // After 39 steps the camera is at 390.39, still 9.61 short of having the
                    // player in range; step 40 puts it at 400.4, only 0.4 inside. The player has
                    // that single frame in which to be noticed and caught up.
                    camera.Transform.Position = new Vector3(0f, 0f, step * 10.01f);
                    world.Frames(1);
                }

                break;
        }

        Assert.NotEqual(parked, far.Transform.LocalRotation);
        var gap = Quaternion.Dot(near.Transform.LocalRotation, far.Transform.LocalRotation);
        Assert.True(MathF.Abs(gap) > 0.99999f, $"the far spinner lags by a dot of {gap}");
    }

    [Fact]
    public void IdlePlayer_StartedLate_PlaysLikeOneStartedFresh()
    {
        var world = RenderScenes.EmptyWorld();
        RenderScenes.AddCamera(world, Vector3.Zero, Vector3.Zero);
        var idle = Spinner(world, "Idle", new Vector3(0f, 0f, 5f));
        idle.playAutomatically = false;
        // Spinner has already closed its creation batch, so the player is stopped explicitly as
        // well as having its flag cleared.
        idle.Stop();
        world.Frames(50);
        var fresh = Spinner(world, "Fresh", new Vector3(0f, 0f, 5f));
        fresh.playAutomatically = false;
        fresh.Stop();
        world.Frames(1);
        var before = idle.Transform.LocalRotation;

        idle.Play();
        fresh.Play();
        world.Frames(20);

        Assert.NotEqual(before, idle.Transform.LocalRotation);
        // The equality is exact: the 51 frames that idle spent stopped must not be credited as
        // missed time once Play is called.
        Assert.Equal(fresh.Transform.LocalRotation, idle.Transform.LocalRotation);
        Assert.Equal(fresh.Time, idle.Time);
    }

    [Fact]
    public void FarPlayer_StoppedWhileOutOfRange_HoldsItsPose()
    {
        var world = RenderScenes.EmptyWorld();
        var camera = RenderScenes.AddCamera(world, Vector3.Zero, Vector3.Zero);
        camera.farClipPlane = 100f;
        var far = Spinner(world, "Far", new Vector3(0f, 0f, 1000f));
        world.Frames(30);
        var parked = far.Transform.LocalRotation;

        // The stop comes while the player is out of range, before the camera moves to within 10
        // units, so the return must not add the missed frames to the pose.
        far.Stop();
        camera.Transform.Position = new Vector3(0f, 0f, 990f);
        world.Frames(30);

        Assert.False(far.IsPlaying);
        Assert.Equal(parked, far.Transform.LocalRotation);
    }
}
