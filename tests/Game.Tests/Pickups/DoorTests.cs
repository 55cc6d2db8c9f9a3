/*
 * Checks how a door answers direct switches, switch plates, a timer and a level restart. Scenes
 * come from DoorRig.Make, with plates, bodies or a timer added in its `more` callback; the test
 * then acts and steps frames before asserting. Results are read from the Opened flag, the leaf's
 * height, the clip starts the rig notes and the switch lines in the log. Clip starts are noted
 * only by the rig's own stepping, so run frames through rig.Step and not on the fixture directly.
 */
using System.Numerics;
using Gameplay.Doors;
using RibbonRoll.Engine;
using Shared;

namespace RibbonRoll.Game.Tests.Pickups;

public class DoorTests
{
    [Fact]
    public void LockedDoor_LogsEverySwitch_AndNeverMoves()
    {
        var rig = DoorRig.Make(locked: true);

        for (var i = 0; i < 3; i++)
        {
            rig.Door.Switch();
            // A clip lasts 0.5 s, or 30 frames, so 40 frames would show any movement before the
            // next switch.
            rig.Step(40);
        }

        // A refused switch still writes its line: the log counts attempts, not movements.
        Assert.Equal(3, rig.SwitchLines);
        Assert.False(rig.Door.Opened);
        Assert.Empty(rig.Played);
        Assert.Equal(0f, rig.Leaf.LocalPosition.Y);
    }

    [Fact]
    public void Door_OpensAndClosesByItsClips_OneClipPerSwitch()
    {
        var rig = DoorRig.Make();

        rig.Door.Switch();
        rig.Step(40);
        Assert.True(rig.Door.Opened);
        Assert.Equal(3f, rig.Leaf.LocalPosition.Y, 3);

        rig.Door.Switch();
        rig.Step(40);
        Assert.False(rig.Door.Opened);
        Assert.Equal(0f, rig.Leaf.LocalPosition.Y, 3);
        Assert.Equal(["door_open", "door_close"], rig.Played);
        Assert.Equal(2, rig.SwitchLines);
    }

    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "door_open", "door_close" })]
    public void Restart_ClosesAnOpenDoor_AndPlaysNothingForAClosedOne(bool openFirst, string[] played)
    {
        var rig = DoorRig.Make();
        if (openFirst)
        {
            rig.Door.Switch();
            rig.Step(40);
        }

        LevelInfo.RestartEvent.Raise();
        rig.Step(40);

        Assert.False(rig.Door.Opened);
        Assert.Equal(0f, rig.Leaf.LocalPosition.Y, 3);
        // For the closed door this list is empty: a restart must not run door_close on a leaf that
        // is already down.
        Assert.Equal(played, rig.Played);
    }

    [Fact]
    public void Switch_WorksOncePerAttempt_ForAnyMarkedObject_AndAgainAfterARestart()
    {
        DoorSwitch plate = null!;
        GameObject runner = null!, stranger = null!;
        var rig = DoorRig.Make(more: (w, r) =>
        {
            plate = DoorRig.Switch(w, "Plate", r.Door, new Vector3(0, 0, 10));
            runner = DoorRig.Body(w, "Runner", mark: true, Vector3.Zero);
            stranger = DoorRig.Body(w, "Stranger", mark: false, new Vector3(5, 0, 0));
        });

        // The unmarked body stays on the plate from here on; it must neither switch the door nor
        // use up the plate's one switch.
        stranger.Transform.Position = new Vector3(0, 0, 10);
        rig.Step(2);
        Assert.False(rig.Door.Opened);

        // A second working visit would close the door and log a second line, so an open door with
        // one line shows the plate was spent.
        for (var pass = 0; pass < 2; pass++)
        {
            runner.Transform.Position = new Vector3(0, 0, 10);
            rig.Step(2);
            runner.Transform.Position = Vector3.Zero;
            rig.Step(2);
        }

        Assert.True(rig.Door.Opened);
        Assert.Equal(1, rig.SwitchLines);

        LevelInfo.RestartEvent.Raise();
        rig.Step(2);
        Assert.False(rig.Door.Opened);
        runner.Transform.Position = new Vector3(0, 0, 10);
        rig.Step(2);
        Assert.True(rig.Door.Opened);
        Assert.Equal(2, rig.SwitchLines);
    }

    [Fact]
    public void TwoSwitchesOfOneDoor_OpenItAndCloseItAgain()
    {
        GameObject runner = null!;
        var rig = DoorRig.Make(more: (w, r) =>
        {
            DoorRig.Switch(w, "First", r.Door, new Vector3(0, 0, 10));
            DoorRig.Switch(w, "Second", r.Door, new Vector3(0, 0, 20));
            runner = DoorRig.Body(w, "Runner", mark: true, Vector3.Zero);
        });

        runner.Transform.Position = new Vector3(0, 0, 10);
        rig.Step(2);
        Assert.True(rig.Door.Opened);
        // Only 2 frames into the opening clip: Opened flips with the switch and does not wait for
        // the leaf.
        runner.Transform.Position = new Vector3(0, 0, 20);
        rig.Step(2);
        Assert.False(rig.Door.Opened);
    }

    [Fact]
    public void Timer_SwitchesEveryPeriod_AndARestartStartsThePeriodOver()
    {
        AutoSwitch timer = null!;
        var rig = DoorRig.Make(more: (w, r) => Build.Object(w, "Timer", components: o =>
        {
            timer = o.AddComponent<AutoSwitch>();
            timer._door = r.Door;
            timer._delay = 2f;
        }));
        var states = new List<(float At, bool Opened)>();
        var last = rig.Door.Opened;
        // Make has already stepped a frame, so times count from here; rounding to 0.1 s absorbs
        // such single-frame offsets.
        var started = rig.Game.World.Time.Time;
        void Watch(float seconds)
        {
            for (var i = 0; i < (int)MathF.Round(seconds * 60f); i++)
            {
                rig.Step();
                if (rig.Door.Opened != last)
                {
                    last = rig.Door.Opened;
                    states.Add(((float)Math.Round(rig.Game.World.Time.Time - started, 1), last));
                }
            }
        }

        Watch(3f);
        // The first step of the next Watch sees this closing, at frame 181: 3.02 s, noted as 3.
        LevelInfo.RestartEvent.Raise();
        Watch(4.5f);

        // The old period would have switched at 4 and 6: only the restarted one runs.
        Assert.Equal([(2f, true), (3f, false), (5f, true), (7f, false)], states);
        // The restart closes the door itself: that is no switch and writes no line.
        Assert.Equal(3, rig.SwitchLines);
    }
}
