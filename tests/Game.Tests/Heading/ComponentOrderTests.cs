/*
 * Checks that a runner follows exactly the same path whether its Movement or its Rotation
 * component was added first. Path builds the scene in a new world, plays a fixed pointer script
 * for 180 frames and records the pose after each. The test calls it once for each order, makes
 * sure that the runner really moved, and then compares the two recordings frame by frame.
 */
using System.Numerics;
using CustomInput;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using Shared;

namespace RibbonRoll.Game.Tests.Heading;

/// <summary>The runner's movement and tilt step in whatever order they started in; the path must not care.</summary>
public class ComponentOrderTests
{
    /// <summary>Builds a steered runner with the two components in the given order and records its pose each frame.</summary>
    private static List<(Vector3 Position, Quaternion Rotation)> Path(MovementType type, bool rotationFirst)
    {
        // A new fixture for each call gives the second path fresh class-wide state, so the order
        // of the components is the only difference between the two.
        var game = new GameFixture();
        GameObject runner = null!;
        game.WithScenes(("L", (w, _) =>
        {
            Build.Object(w, "Input", components: o =>
            {
                o.AddComponent<TestHitArea>();
                o.AddComponent<GameInput>();
            });
            var rail = Build.Object(w, "Rail", components: o => o.AddComponent<Rail>());
            foreach (var (x, z) in new[] { (0f, 4f), (1.5f, 9f), (-1.5f, 15f), (0f, 22f) })
            {
                // The nodes swing to either side of x 0, so a runner led by the rail has to turn
                // as well.
                Build.Object(w, "Node", rail.Transform).Transform.LocalPosition = new Vector3(x, 0f, z);
            }

            runner = Build.Object(w, "Runner", components: o =>
            {
                o.AddComponent<Rigidbody>().useGravity = false;
                o.AddComponent<SphereCollider>();
                // Exactly one of the two branches adds Rotation, before or after Movement; the
                // rest of the runner is the same.
                if (rotationFirst)
                {
                    AddRotation(o);
                }

                var movement = o.AddComponent<Morvane.Movement>();
                movement._movementType = type;
                movement._railPath = rail.GetComponent<Rail>();
                if (!rotationFirst)
                {
                    AddRotation(o);
                }
            });
        }
        ));
        game.Frames();

        LevelInfo.LevelStart();
        runner.GetComponent<Morvane.Movement>()!.OnStartMove();
        game.Pointer(PointerEventKind.Down, 540, 900);
        var path = new List<(Vector3, Quaternion)>();
        for (var frame = 0; frame < 180; frame++)
        {
            // Right, left, then the finger up: the heading keeps changing the whole time.
            if (frame is > 0 and < 60 || frame is > 70 and < 110)
            {
                // Frame 59 reaches x 894, where the finger rests until frame 71 takes it to 888;
                // from there it goes back by 12 a frame to 432 at frame 109.
                game.Pointer(PointerEventKind.Move, 540 + (frame < 60 ? 6 * frame : 360 - 12 * (frame - 70)), 900);
            }
            else if (frame == 120)
            {
                game.Pointer(PointerEventKind.Up, 540, 900);
            }

            game.Frames();
            path.Add((runner.Transform.Position, runner.Transform.Rotation));
        }

        return path;
    }

    // The runner's own turn rate; the default is too slow to show anything in three seconds.
    private static void AddRotation(GameObject o) => o.AddComponent<Rotation>()._rotationSpeed = 9f;

    [Theory]
    [InlineData(MovementType.PhysicsMoveAngleZ)]
    [InlineData(MovementType.AutoMove)]
    public void Runner_TakesTheSamePath_WhicheverOfMovementAndRotationStepsFirst(MovementType type)
    {
        var movementFirst = Path(type, rotationFirst: false);
        var rotationFirst = Path(type, rotationFirst: true);
        // Two runners that stood still would match as well, so the comparison counts only after
        // this.
        Assert.True(movementFirst[^1].Position.Z > 5f, $"the runner hardly moved: {movementFirst[^1].Position}");
        if (type == MovementType.PhysicsMoveAngleZ)
        {
            Assert.True(movementFirst.Any(p => MathF.Abs(p.Position.X) > 0.5f), "the drags never steered the runner");
        }

        for (var i = 0; i < movementFirst.Count; i++)
        {
            // Tuple equality compares position and rotation without any tolerance, and the first
            // frame that differs is the one reported.
            Assert.True(movementFirst[i] == rotationFirst[i], $"frame {i}: {movementFirst[i]} with Movement first, {rotationFirst[i]} with Rotation first");
        }
    }
}
