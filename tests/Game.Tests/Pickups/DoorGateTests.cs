using System.Numerics;
using RibbonRoll.Bot;
using RibbonRoll.Engine;
using RibbonRoll.Game.Tests.Bot;
using Shared;

namespace RibbonRoll.Game.Tests.Pickups;

/// <summary>
/// The shipped timer and locked doors on a small road, met by a runner that a scripted finger steers. Both shut
/// one side of the road with a chevron gate; the timer door's gate stands shut for the first 4 s, sinks at 4 s
/// and rises again at 8 s. What a gate does to the roll is left to its colliders, so each case is played for
/// real, at 60 and at 30 frames per second.
/// </summary>
public class DoorGateTests
{
    private const string TimerDoor = "templates/track/door_timer.template.json";
    private const string LockedDoor = "templates/track/door_locked.template.json";

    // The sunk gate rises at 8 s and is up by 8.4 s; from then on the finger steers for the open side.
    private const float GateUp = 8.6f;

    /// <summary>
    /// The runner keeps to the gate's side of the road while the gate is sunk and is over it as it rises. A roll
    /// that fitted inside the chevron's point (a small one anywhere in it, a middling one by the side wall) was
    /// shut in there until the gate sank again 4 s later, whatever the finger did. Two gates facing each other
    /// across the road, as some levels have them, shut it in the same way. A full-sized roll was lifted and
    /// went on, then as now.
    /// </summary>
    [Theory]
    [InlineData("small roll by the wall", 53.5f, -2.3f, 0.1f, false, 60)]
    [InlineData("small roll by the wall", 53.5f, -2.3f, 0.1f, false, 30)]
    [InlineData("small roll in the middle of the gate", 54f, -1.6f, 0.1f, false, 60)]
    [InlineData("small roll in the middle of the gate", 54f, -1.6f, 0.1f, false, 30)]
    [InlineData("small roll in the middle of the gate", 53f, -1.6f, 0.1f, false, 30)]
    [InlineData("middling roll by the wall", 53f, -2.3f, 0.6f, false, 60)]
    [InlineData("middling roll by the wall", 53f, -2.3f, 0.6f, false, 30)]
    [InlineData("middling roll by the wall, gates facing", 54f, -2.3f, 0.6f, true, 60)]
    [InlineData("full roll by the wall", 53.5f, -2.3f, 1f, false, 60)]
    [InlineData("full roll by the wall", 53.5f, -2.3f, 1f, false, 30)]
    public void RisingGate_LetsTheRollGo_WhenItRisesUnderTheRoll(string name, float doorZ, float holdX, float scale, bool facing, int fps)
    {
        var run = GateRun.Play(b =>
        {
            b.Template(TimerDoor, new Vector3(0f, 0f, doorZ));
            if (facing)
            {
                b.Template(TimerDoor, new Vector3(0f, 0f, doorZ)).Transform.Rotation = Rotations.FromEuler(0f, 180f, 0f);
            }
        }, doorZ, scale, fps, holdX, letGoAt: GateUp, freeX: facing ? 0f : 1.8f);

        Assert.True(run.LongestStall < 1.5f, $"{name} at {fps} fps: held still for {run.LongestStall:0.00} s from {run.StallFrom:0.00} s, at {run.StallAt}");
        Assert.True(run.Passed(doorZ + 10f), $"{name} at {fps} fps: never got 10 m past the door, ended at {run.End}");
        Assert.False(run.Lost, $"{name} at {fps} fps: the level was lost");
    }

    /// <summary>
    /// A shut gate is still a wall: a runner steered into it from in front slides round its point to the open
    /// side, on the ground, and is never held there.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 60)]
    [InlineData(1f, 60)]
    [InlineData(0.1f, 30)]
    [InlineData(1f, 30)]
    public void ShutGate_TurnsTheRollAside_WhenItIsSteeredIntoIt(float scale, int fps)
    {
        const float doorZ = 20f;
        var run = GateRun.Play(b => b.Template(TimerDoor, new Vector3(0f, 0f, doorZ)), doorZ, scale, fps, holdX: -2.3f, letGoAt: GateUp, freeX: 1.8f);

        var x = run.XAtDoor;
        Assert.True(x > -1.02f + 0.6f - 0.15f, $"scale {scale} at {fps} fps: passed the shut gate at x {x:0.00}, inside it");
        Assert.True(run.HighestOverGround < 0.2f, $"scale {scale} at {fps} fps: rose {run.HighestOverGround:0.00} m off the ground at the gate");
        Assert.True(run.LongestStall < 1.5f, $"scale {scale} at {fps} fps: held still for {run.LongestStall:0.00} s at {run.StallAt}");
    }

    /// <summary>
    /// A locked door set 0.4 m in from the side, as Level 6 has both of its own, with the finger held hard for the
    /// wall side from the middle of the road: a small roll running along the wall met the end of the gate's
    /// near slab square on, short of the wall, and stood there for as long as the finger held; only a turn
    /// harder than the bot ever asks for got it off. The door in its usual place, its slab ends in the wall,
    /// turned the same roll aside then as now.
    /// </summary>
    [Theory]
    [InlineData("set in, gate on the right", -0.4f, 0f, 60)]
    [InlineData("set in, gate on the left", 0.4f, 180f, 60)]
    [InlineData("in its usual place", 0f, 0f, 60)]
    public void LockedGate_TurnsTheRollAside_WhenTheRollRunsAlongTheWallIntoIt(string name, float doorX, float turn, int fps)
    {
        const float doorZ = 30f;
        var wallSide = turn == 0f ? 2.3f : -2.3f;
        var run = GateRun.Play(b => b.Template(LockedDoor, new Vector3(doorX, 0f, doorZ)).Transform.Rotation = Rotations.FromEuler(0f, turn, 0f),
            doorZ, 0.1f, fps, holdX: wallSide, letGoAt: float.PositiveInfinity, freeX: wallSide);

        Assert.True(run.LongestStall < 1.5f, $"{name} at {fps} fps: held still for {run.LongestStall:0.00} s from {run.StallFrom:0.00} s, at {run.StallAt}");
        Assert.True(run.Passed(doorZ + 10f), $"{name} at {fps} fps: never got 10 m past the door, ended at {run.End}");
    }

    /// <summary>What one scripted run did: where the roll was held still longest, and where it passed the door.</summary>
    private sealed class GateRun
    {
        public float LongestStall { get; private set; }

        public float StallFrom { get; private set; }

        public Vector3 StallAt { get; private set; }

        public Vector3 End { get; private set; }

        public bool Lost { get; private set; }

        /// <summary>The runner's x when it first got to the door's z; NaN when it never did.</summary>
        public float XAtDoor { get; private set; } = float.NaN;

        /// <summary>How far the roll's centre rose over where it rides on flat ground, near the door.</summary>
        public float HighestOverGround { get; private set; }

        public bool Passed(float z) => End.Z >= z;

        /// <summary>
        /// Builds the road with <paramref name="build"/>'s door at <paramref name="doorZ"/> and plays 16 s at
        /// <paramref name="fps"/>: the runner starts in the middle, the finger steers for <paramref name="holdX"/>
        /// until <paramref name="letGoAt"/> and for <paramref name="freeX"/> after.
        /// </summary>
        public static GateRun Play(Action<Course.Builder> build, float doorZ, float scale, int fps, float holdX, float letGoAt, float freeX)
        {
            var course = Course.Make(build, startScale: scale);
            var world = course.World;
            var dt = 1f / fps;
            var finger = new Finger(new Vector2(world.ScreenSize.X / 2f, world.ScreenSize.Y * 0.6f));
            var run = new GateRun();
            var rideHeight = float.NaN;
            var movedAt = 0f;
            var movedZ = float.NegativeInfinity;
            for (var t = 0f; t < 16f; t += dt)
            {
                var runner = LevelInfo.LookTarget?.Transform;
                if (!finger.IsDown && t > 0.3f)
                {
                    finger.Send(world, PointerEventKind.Down);
                }
                else if (finger.IsDown && runner is not null && LevelInfo.IsStarted)
                {
                    finger.SteerToward(world, runner, t < letGoAt ? holdX : freeX, 7f * dt);
                }

                world.Frame(dt);
                if (runner is null)
                {
                    continue;
                }

                var p = runner.Position;
                run.Lost |= runner.GameObject.GetComponent<Morvane.Player>()!.State == Morvane.StatePlayer.Lose;
                if (!LevelInfo.IsStarted)
                {
                    continue;
                }

                // Taken a second in, past the start's speed ramp, long before any door.
                if (float.IsNaN(rideHeight) && t > 1.5f)
                {
                    rideHeight = p.Y;
                }

                if (!float.IsNaN(rideHeight) && MathF.Abs(p.Z - doorZ) < 4f)
                {
                    run.HighestOverGround = MathF.Max(run.HighestOverGround, p.Y - rideHeight);
                }

                if (float.IsNaN(run.XAtDoor) && p.Z >= doorZ)
                {
                    run.XAtDoor = p.X;
                }

                if (p.Z > movedZ + 0.3f)
                {
                    movedZ = p.Z;
                    movedAt = t;
                }
                else if (t > 1.5f && t - movedAt > run.LongestStall)
                {
                    run.LongestStall = t - movedAt;
                    run.StallFrom = movedAt;
                    run.StallAt = p;
                }

                run.End = p;
            }

            return run;
        }
    }
}
