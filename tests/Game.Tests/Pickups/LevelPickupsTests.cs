using System.Numerics;
using Game;
using Gameplay.Doors;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using RibbonRoll.Engine.UI;
using Shared;

namespace RibbonRoll.Game.Tests.Pickups;

/// <summary>The coins and doors of the shipped levels, played headless as a careless player plays: straight ahead.</summary>
public class LevelPickupsTests
{
    public static TheoryData<string> Levels => new() { "Level 1", "Level 2" };

    /// <summary>
    /// What a ray along the track at <paramref name="x"/>, 1 above the ground, meets first within 8.5, as the path
    /// of names below the group it sits in ("Door/Leaf", or "Door/Gate/Front" for a part of a moving gate).
    /// </summary>
    private static string? Blocker(LevelRun run, float x, float z)
    {
        var physics = PhysicsWorld.For(run.World);
        if (!physics.Raycast(new Vector3(x, 1f, z), Vector3.UnitZ, 8.5f, out var hit))
        {
            return null;
        }

        var path = hit.GameObject.Name;
        for (var t = hit.Transform.Parent; t?.Parent is not null; t = t.Parent)
        {
            path = t.GameObject.Name + "/" + path;
        }

        return path;
    }

    private static int SwitchLines(LevelRun run, string door) => run.Log.Texts.Count(t => t == "Switch door " + door);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Coins_PayWhenTheirIconsLand_NotAtTheTouch_AndTheLabelCountsTheWallet(string level)
    {
        using var run = LevelRun.Start(level);
        var label = run.Object("Level/UI/InGame/Money/Value").GetComponent<Label>()!;
        var touches = new List<(long Frame, int Money)>();
        LevelInfo.CoinGainEvent.Add(_ => touches.Add((run.World.Time.FrameCount, Money.Value)));
        var paid = new List<long>();
        Money.ValueChangedEvent.Add(_ => paid.Add(run.World.Time.FrameCount));
        run.Frames(10);
        run.StartLevel();

        for (var i = 0; i < 60 * 12; i++)
        {
            run.Frames();
            Assert.Equal(Money.Value.ToString(Formats.EnUs), label.Text);
        }

        var counted = touches.Count;
        run.Seconds(1f);
        Assert.True(counted >= 8, $"only {counted} coins on the straight line");
        Assert.Equal(0, touches[0].Money);
        // Each unit arrives with its icon, 0.62 s into the flight: in the 38th frame after the touch.
        Assert.Equal(touches.Take(counted).Select(t => t.Frame + 38), paid.Take(counted));
        Assert.Equal(paid.Count, Money.Value);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void SwitchDoor_OpensOnceAsTheRunnerRollsOverItsPlate_AndARestartClosesItAndArmsThePlate(string level)
    {
        using var run = LevelRun.Start(level);
        var door = run.Object("Pickups/SwitchDoor1").GetComponent<DoorAnimated>()!;
        var runner = run.Object("Player/Runner").Transform;
        run.Frames(10);
        Assert.StartsWith("SwitchDoor1/Leaf_", Blocker(run, 0.5f, 92f));

        run.StartLevel();
        while (runner.Position.Z < 103f && run.World.Time.Time < 20)
        {
            run.Frames();
        }

        Assert.True(door.Opened);
        Assert.True(runner.Position.Z >= 103f, "the runner never got through the door");
        Assert.Null(Blocker(run, 0.5f, 92f));
        Assert.Equal(1, SwitchLines(run, "SwitchDoor1"));

        LevelInfo.LevelFailed();
        run.Object("Level").GetComponent<LevelInfo>()!.Restart();
        run.Seconds(0.6f);
        Assert.False(door.Opened);
        Assert.StartsWith("SwitchDoor1/Leaf_", Blocker(run, 0.5f, 92f));

        run.StartLevel();
        while (runner.Position.Z < 103f && run.World.Time.Time < 40)
        {
            run.Frames();
        }

        Assert.True(door.Opened);
        Assert.Equal(2, SwitchLines(run, "SwitchDoor1"));
    }

    [Theory]
    [InlineData("Level 1", -2f)]
    [InlineData("Level 2", 2f)]
    public void TimerDoor_ShutsAndFreesItsSideOfTheLane_EveryPeriod(string level, float side)
    {
        using var run = LevelRun.Start(level);
        var door = run.Object("Pickups/TimerDoor1").GetComponent<DoorAnimated>()!;
        run.Frames();
        Assert.StartsWith("TimerDoor1/Gate", Blocker(run, side, 134f));

        var seen = new List<(double At, bool Opened)>();
        var last = door.Opened;
        for (var i = 0; i < 60 * 17; i++)
        {
            run.Frames();
            if (door.Opened != last)
            {
                last = door.Opened;
                seen.Add((Math.Round(run.World.Time.Time, 1), last));
            }

            if (i == 60 * 6)
            {
                // 6 s in: open since 4 s, its gate sunk below the track.
                Assert.Null(Blocker(run, side, 134f));
            }
        }

        Assert.Equal([(4.0, true), (8.0, false), (12.0, true), (16.0, false)], seen);
        run.Seconds(0.3f);
        Assert.StartsWith("TimerDoor1/Gate", Blocker(run, side, 134f));
        // The other side of the lane stays free whatever the door does.
        Assert.Null(Blocker(run, -side / 2f, 134f));
    }

    [Theory]
    [InlineData("Level 1", 2f)]
    [InlineData("Level 2", -2f)]
    public void LockedDoor_NeverMovesNorSwitches_AndItsGateBlocksItsSide(string level, float side)
    {
        using var run = LevelRun.Start(level);
        var door = run.Object("Pickups/LockedDoor1").GetComponent<DoorAnimated>()!;
        var gate = run.Object("Pickups/LockedDoor1/Gate").Transform;
        var pose = gate.Position;
        Assert.True(door.Locked);
        run.Frames(10);
        run.StartLevel();
        run.Seconds(16f);

        Assert.False(door.Opened);
        Assert.Equal(pose, gate.Position);
        Assert.Equal(0, SwitchLines(run, "LockedDoor1"));
        Assert.StartsWith("LockedDoor1/Gate", Blocker(run, side, 150f));
    }

    /// <summary>
    /// A runner set down square in front of the shut side of a closed door, heading straight on: the slanted face
    /// of the gate, not game code, turns it to the open side, and it rolls past the door instead of standing
    /// against it. Checked before the timer's first switch, so the timer door is closed throughout.
    /// </summary>
    [Theory]
    [InlineData("Level 1", "TimerDoor1", -2f)]
    [InlineData("Level 2", "TimerDoor1", 2f)]
    [InlineData("Level 1", "LockedDoor1", 2f)]
    [InlineData("Level 2", "LockedDoor1", -2f)]
    public void Runner_HeadingIntoTheShutSideOfADoor_IsTurnedToTheOpenSide_AndRollsPast(string level, string name, float side)
    {
        using var run = LevelRun.Start(level);
        var door = run.Object("Pickups/" + name);
        var runner = run.Object("Player/Runner").Transform;
        run.Frames(10);
        run.StartLevel();
        run.Seconds(0.5f);
        var doorZ = door.Transform.Position.Z;
        runner.Position = new Vector3(side, runner.Position.Y, doorZ - 5f);

        float? xAtDoor = null;
        for (var i = 0; i < 60 * 2.5f && xAtDoor is null; i++)
        {
            run.Frames();
            if (runner.Position.Z >= doorZ)
            {
                xAtDoor = runner.Position.X;
            }
        }

        Assert.False(door.GetComponent<DoorAnimated>()!.Opened);
        Assert.True(xAtDoor is not null, $"the runner stopped at z {runner.Position.Z:F2}, x {runner.Position.X:F2} in front of {name}");
        // The shut side begins 0.9 from the middle; the roll reaches 0.6 either side of its centre.
        Assert.True(xAtDoor * MathF.Sign(side) < 0.3f + 0.05f, $"the runner passed {name} at x {xAtDoor:F2}, through its shut side");
    }

    [Theory]
    [InlineData("Level 1", 1)]
    [InlineData("Level 1", -1)]
    [InlineData("Level 2", 1)]
    [InlineData("Level 2", -1)]
    public void Runner_SteeredIntoTheSideWall_SlidesAlongIt_WithoutClimbingIt(string level, int direction)
    {
        using var run = LevelRun.Start(level);
        var runner = run.Object("Player/Runner").Transform;
        run.Frames(10);
        run.StartLevel();
        run.Seconds(1f);
        run.Pointer(PointerEventKind.Down, 270, 600);
        run.Frames(2);
        for (var i = 1; i <= 10; i++)
        {
            run.Pointer(PointerEventKind.Move, 270 + direction * i * 20, 600);
            run.Frames();
        }

        var highest = 0f;
        var widest = 0f;
        for (var i = 0; i < 60 * 4; i++)
        {
            run.Frames();
            // The roll's centre sits its visible scale above the ground, a little more while it leans.
            highest = MathF.Max(highest, runner.Position.Y - runner.LocalScale.Y);
            widest = MathF.Max(widest, MathF.Abs(runner.Position.X));
        }

        Assert.True(widest > 1.5f, $"the roll never reached the wall ({widest:F2})");
        Assert.True(highest < 0.3f, $"the roll rose {highest:F2} above its rolling height at the wall");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Stripes_LieBelowTheRibbon_AndOnTheGround(string level)
    {
        using var run = LevelRun.Start(level);
        var stripes = run.Object("Track").Transform.Children.Where(t => t.GameObject.Name.StartsWith("Stripe", StringComparison.Ordinal)).ToList();

        Assert.NotEmpty(stripes);
        Assert.All(stripes, s =>
        {
            var top = s.Position.Y + s.LossyScale.Y / 2f;
            var bottom = s.Position.Y - s.LossyScale.Y / 2f;
            // Coplanar with the ribbon, the two fight over every pixel and the ribbon breaks up.
            Assert.True(top <= Shaving.GroundOffset - 0.005f, $"{s.GameObject.Name} reaches {top} (ribbon at {Shaving.GroundOffset})");
            Assert.True(bottom >= -0.0001f, $"{s.GameObject.Name} sinks into the ground");
        });
    }
}
