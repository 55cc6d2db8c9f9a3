using System.Numerics;
using RibbonRoll.Bot;
using RibbonRoll.Engine;
using RibbonRoll.Game.Tests.Bot;
using Shared;

namespace RibbonRoll.Game.Tests.Pickups;

/// <summary>
/// The shipped timer door on a small road, met by a runner that a scripted finger steers: the gate stands shut
/// for the first 4 s, sinks at 4 s and rises again at 8 s. What the gate does to the roll is left to its
/// colliders, so each case is played for real, at 60 and at 30 frames per second.
/// </summary>
public class DoorGateTests
{
    private const string TimerDoor = "templates/track/door_timer.template.json";

    // The sunk gate rises at 8 s and is up by 8.4 s; from then on the finger steers for the open side.
    private const float LetGoAt = 8.6f;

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
        var run = GateRun.Play(doorZ, holdX, scale, fps, facing);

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
        var run = GateRun.Play(doorZ, -2.3f, scale, fps);

        var x = run.XWhenPassing(doorZ);
        Assert.True(x > -1.02f + 0.6f - 0.15f, $"scale {scale} at {fps} fps: passed the shut gate at x {x:0.00}, inside it");
        Assert.True(run.HighestOverGround < 0.2f, $"scale {scale} at {fps} fps: rose {run.HighestOverGround:0.00} m off the ground at the gate");
        Assert.True(run.LongestStall < 1.5f, $"scale {scale} at {fps} fps: held still for {run.LongestStall:0.00} s at {run.StallAt}");
    }

    /// <summary>What one scripted run did: where the roll was held still longest, and where it passed.</summary>
    private sealed class GateRun
    {
        private readonly List<(float Z, float X)> _passes = new();

        public float LongestStall { get; private set; }

        public float StallFrom { get; private set; }

        public Vector3 StallAt { get; private set; }

        public Vector3 End { get; private set; }

        public bool Lost { get; private set; }

        /// <summary>How far the roll's centre rose over where it rides on flat ground, near the door.</summary>
        public float HighestOverGround { get; private set; }

        public bool Passed(float z) => End.Z >= z;

        public float XWhenPassing(float z)
        {
            foreach (var pass in _passes)
            {
                if (pass.Z == z)
                {
                    return pass.X;
                }
            }

            Assert.Fail($"the runner never passed z {z}; it ended at {End}");
            return float.NaN;
        }

        /// <summary>
        /// A timer door at <paramref name="doorZ"/>; the runner starts at the middle, keeps to <paramref name="holdX"/>
        /// until the gate has risen, then steers for the open side; 16 s of play at <paramref name="fps"/>. With
        /// <paramref name="facing"/> a second timer door turned half round stands at the same place, its gate on
        /// the other side of the road, and the open side is the gap between the two points.
        /// </summary>
        public static GateRun Play(float doorZ, float holdX, float scale, int fps, bool facing = false)
        {
            var course = Course.Make(b =>
            {
                b.Template(TimerDoor, new Vector3(0f, 0f, doorZ));
                if (facing)
                {
                    b.Template(TimerDoor, new Vector3(0f, 0f, doorZ)).Transform.Rotation = Rotations.FromEuler(0f, 180f, 0f);
                }
            }, startScale: scale);
            var freeX = facing ? 0f : 1.8f;
            var world = course.World;
            var dt = 1f / fps;
            var finger = new Finger(new Vector2(world.ScreenSize.X / 2f, world.ScreenSize.Y * 0.6f));
            var run = new GateRun();
            var rideHeight = float.NaN;
            var movedAt = 0f;
            var movedZ = float.NegativeInfinity;
            var passedDoor = false;
            for (var t = 0f; t < 16f; t += dt)
            {
                var runner = LevelInfo.LookTarget?.Transform;
                if (!finger.IsDown && t > 0.3f)
                {
                    finger.Send(world, PointerEventKind.Down);
                }
                else if (finger.IsDown && runner is not null && LevelInfo.IsStarted)
                {
                    finger.SteerToward(world, runner, t < LetGoAt ? holdX : freeX, 7f * dt);
                }

                world.Frame(dt);
                if (runner is null)
                {
                    continue;
                }

                var p = runner.Position;
                var player = runner.GameObject.GetComponent<Morvane.Player>()!;
                run.Lost |= player.State == Morvane.StatePlayer.Lose;
                if (!LevelInfo.IsStarted)
                {
                    continue;
                }

                // Measured a second in, past the start's speed ramp.
                if (float.IsNaN(rideHeight) && t > 1.5f)
                {
                    rideHeight = p.Y;
                }

                if (!float.IsNaN(rideHeight) && MathF.Abs(p.Z - doorZ) < 4f)
                {
                    run.HighestOverGround = MathF.Max(run.HighestOverGround, p.Y - rideHeight);
                }

                if (!passedDoor && p.Z >= doorZ)
                {
                    passedDoor = true;
                    run._passes.Add((doorZ, p.X));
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
