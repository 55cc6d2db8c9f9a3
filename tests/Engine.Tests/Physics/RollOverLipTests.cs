using System.Numerics;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Engine.Tests.Physics;

/// <summary>
/// A roll pushed along the ground into the foot of a ramp, the way the runner meets Level 1's first hill: a
/// body with frozen rotation, its forward velocity set every step, resting about a centimetre into the floor
/// (the solver's give under gravity), so the ramp's flush lip is a step of that height in front of it.
/// </summary>
public class RollOverLipTests
{
    private const float Scale = 1.0608f;
    private const float RampFootZ = 43.49f;

    private sealed class Pusher : Component
    {
        public Rigidbody Body = null!;

        protected internal override void FixedUpdate() => Body.Velocity = new Vector3(0f, Body.Velocity.Y, 7f);
    }

    /// <summary>The runner's z after 2 s of pushing from <paramref name="startZ"/>.</summary>
    private static float Push(string shape, float startZ)
    {
        var scene = new PhysicsScene(gravity: true);
        scene.Box("Ground", new Vector3(0f, -0.5f, 110f), size: new Vector3(6.2f, 1f, 240f));
        var ramp = scene.Box("Ramp", new Vector3(0f, 0.175f, 44.75f), size: new Vector3(6.2f, 0.1f, 2.5402f));
        ramp.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10.204f * MathF.PI / 180f);

        var runner = scene.Object("Runner", new Vector3(0f, 1.0508f, startZ), BodyKind.Dynamic);
        runner.Transform.LocalScale = new Vector3(1f, Scale, Scale);
        var body = runner.GetComponent<Rigidbody>()!;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        runner.AddComponent<Pusher>().Body = body;
        var part = scene.World.CreateObject("RollCollider", runner.Transform);
        if (shape == "box")
        {
            part.AddComponent<BoxCollider>().size = new Vector3(1.2f, 2f, 2f);
        }
        else
        {
            var cylinder = part.AddComponent<CylinderCollider>();
            (cylinder.radius, cylinder.height, cylinder.direction) = (1f, 1.2f, 0);
        }

        scene.Step(120);
        return runner.Transform.Position.Z;
    }

    // Where the front meets the lip within a step's travel (7/60 of a unit) decides the first contact.
    private static IEnumerable<float> Phases() => Enumerable.Range(0, 12).Select(i => 40f + i * (7f / 60f) / 12f);

    [Fact]
    public void CylinderAlongX_ClimbsTheRamp_WhereverInAStepItMeetsTheLip()
    {
        foreach (var start in Phases())
        {
            var z = Push("cylinder", start);
            Assert.True(z > start + 12f, $"a roll starting at z {start:F4} stopped at z {z:F3}");
        }
    }

    [Fact]
    public void Box_IsStoppedForGoodByTheLip_AtSomePhases()
    {
        // The shape the roll had: its square front edge catches the centimetre-high lip at some phases, and the
        // contact's normal then points back along the track, so no push ever gets it over.
        var stuck = Phases().Select(start => Push("box", start)).Count(z => z < RampFootZ - Scale + 0.05f);
        Assert.True(stuck > 0, "the box climbed at every phase; the scene no longer shows the lip");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Cylinder_LiesAlongItsDirection_AndScalesItsLengthByThatAxis(int direction)
    {
        var scene = new PhysicsScene();
        var runner = scene.Object("Runner", Vector3.Zero, BodyKind.Kinematic);
        runner.Transform.LocalScale = new Vector3(2f, 3f, 4f);
        var cylinder = runner.AddComponent<CylinderCollider>();
        (cylinder.radius, cylinder.height, cylinder.direction) = (0.5f, 1f, direction);
        scene.Step();

        var axes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        var scale = runner.Transform.LocalScale;
        var across = direction switch { 0 => MathF.Max(scale.Y, scale.Z), 1 => MathF.Max(scale.X, scale.Z), _ => MathF.Max(scale.X, scale.Y) };
        for (var axis = 0; axis < 3; axis++)
        {
            var expected = axis == direction ? 0.5f * scale[axis] : 0.5f * across;
            Assert.True(scene.Physics.Raycast(axes[axis] * 20f, -axes[axis], 40f, ~0, out var hit));
            Assert.Equal(expected, Vector3.Dot(hit.Point, axes[axis]), 3);
        }
    }
}
