/*
 * Checks that colliders can be resized, scaled to nothing or switched off and on during play
 * without losing track of trigger contacts and without allocating. Each test puts a body inside a
 * trigger box, steps until the contact exists, and runs the change some times as a warm-up before
 * measuring it with Allocations.InSteadySteps. Contact counts, the ContactLog entries and a final
 * ray or position check then show that the physics state still matches the objects.
 */
using System.Numerics;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Engine.Tests.Physics;

public class ResizeTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("cylinder")]
    public void GrowingCollider_IsResizedInPlace_KeepsItsContact_AndAllocatesNothing(string shape)
    {
        var scene = new PhysicsScene();
        var trigger = scene.Box("Field", new Vector3(0, 0, 0), trigger: true, size: new Vector3(4, 1, 4));
        var runner = scene.Object("Runner", new Vector3(0, 0, 0), BodyKind.Kinematic);
        PhysicsCollider collider = shape switch
        {
            "box" => PhysicsScene.AddBox(runner, center: new Vector3(0, 0.2f, 0)),
            "sphere" => runner.AddComponent<SphereCollider>(),
            "capsule" => runner.AddComponent<CapsuleCollider>(),
            _ => runner.AddComponent<CylinderCollider>(),
        };
        scene.Step(2);
        Assert.Equal(1, scene.Physics.TriggerContactCount);

        var scale = 0.5f;
        // Warm-up: the first pass drops the scale from 1 to 0.51, and the rest grow it to 0.8
        // before allocations are counted.
        for (var i = 0; i < 30; i++)
        {
            scale += 0.01f;
            runner.Transform.LocalScale = new Vector3(1, scale, scale);
            scene.Step();
        }

        Assert.Equal(0, Allocations.InSteadySteps(60, _ =>
        {
            scale += 0.01f;
            runner.Transform.LocalScale = new Vector3(1, scale, scale);
            scene.Step();
        }));
        Assert.Equal(1, scene.Physics.TriggerContactCount);
        // A '-' in a log entry marks an ended contact. The list has not been cleared since the
        // scene was made, so this covers the warm-up and the measured steps alike.
        Assert.DoesNotContain(scene.Contacts, c => c.Contains('-'));

        // The resized shape answers queries at its new size: a ray from above lands on its top.
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, 1 << runner.Layer, out var hit));
        Assert.Same(collider, hit.Collider);
        // The box's top is at 0.2 + 0.5 = 0.7 times the scale, which is 0.56 after the warm-up, so
        // a shape that stopped following the scale there would fail this bound.
        Assert.True(hit.Point.Y > 0.6f, $"{hit.Point} after growing to {scale}");
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    public void ColliderScaledToNothingAndBack_LeavesItsContactAndComesBack_AndAllocatesNothing(string shape)
    {
        var scene = new PhysicsScene();
        scene.Box("Field", Vector3.Zero, trigger: true, size: new Vector3(4, 1, 4));
        var runner = scene.Object("Runner", Vector3.Zero, BodyKind.Kinematic);
        // The collider sits on a child, so it can shrink to zero while the object with the
        // Rigidbody keeps its own scale.
        var holder = scene.World.CreateObject("Holder", runner.Transform);
        PhysicsCollider collider = shape == "box" ? PhysicsScene.AddBox(holder) : holder.AddComponent<SphereCollider>();
        scene.Step(2);
        void Cycle()
        {
            // The way the runner's collider goes when it dies, and comes back at a restart.
            holder.Transform.LocalScale = Vector3.Zero;
            scene.Step();
            holder.Transform.LocalScale = Vector3.One;
            scene.Step();
        }

        Cycle();
        Assert.Equal(1, scene.Physics.TriggerContactCount);
        // Logging a contact builds a string, which would count as an allocation. With a null Sink
        // the ?. call skips the formatting as well as the Add.
        foreach (var log in new[] { runner, scene.World.Scenes.ActiveScene!.Find("Field")! })
        {
            log.GetComponent<ContactLog>()!.Sink = null;
        }

        Assert.Equal(0, Allocations.InSteadySteps(20, _ => Cycle()));
        // Takes the two halves of the cycle apart, to show that the contact still ends and begins
        // after the many repeats.
        holder.Transform.LocalScale = Vector3.Zero;
        scene.Step();
        Assert.Equal(0, scene.Physics.TriggerContactCount);
        holder.Transform.LocalScale = Vector3.One;
        scene.Step();
        Assert.Equal(1, scene.Physics.TriggerContactCount);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, 1 << runner.Layer, out var hit));
        // The field's top is also at y 0.5, so the height alone would not tell which of the two
        // was hit.
        Assert.Same(collider, hit.Collider);
        Assert.InRange(hit.Point.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(BodyKind.Kinematic)]
    [InlineData(BodyKind.Dynamic)]
    public void RigidBodysColliderSwitchedOffAndOn_EndsAndBeginsItsContact_AndAllocatesNothing(BodyKind kind)
    {
        var scene = new PhysicsScene();
        scene.Box("Field", Vector3.Zero, trigger: true, size: new Vector3(4, 1, 4));
        var limb = scene.Box("Limb", Vector3.Zero, kind);
        scene.Step(2);
        // Returns the contacts of the step with the collider off, then those of the step with it
        // on. The begins are sorted because both objects report one and the test does not depend
        // on which comes first.
        string Cycle()
        {
            // A ragdoll's limbs: colliders off while the character is animated, on when it falls.
            limb.Enabled = false;
            var ended = string.Join(' ', scene.StepAndTake());
            limb.Enabled = true;
            return ended + " | " + string.Join(' ', scene.StepAndTake().Order(StringComparer.Ordinal));
        }

        // Both sides report the begin, but only the field reports the end; the switched-off limb
        // logs nothing.
        Assert.Equal("Field-Limb | Field+Limb Limb+Field", Cycle());
        foreach (var log in new[] { limb.GameObject, scene.World.Scenes.ActiveScene!.Find("Field")! })
        {
            log.GetComponent<ContactLog>()!.Sink = null;
        }

        Assert.Equal(0, Allocations.InSteadySteps(20, _ =>
        {
            limb.Enabled = false;
            scene.Step();
            limb.Enabled = true;
            scene.Step();
        }));
        // The logs get the scene's list back so that Cycle can read contacts again and show the
        // same transcript as before the measured loop.
        foreach (var log in new[] { limb.GameObject, scene.World.Scenes.ActiveScene!.Find("Field")! })
        {
            log.GetComponent<ContactLog>()!.Sink = scene.Contacts;
        }

        Assert.Equal("Field-Limb | Field+Limb Limb+Field", Cycle());
        // Compared exactly: with gravity off, neither the toggling nor the overlap with a trigger
        // may move the body, dynamic or not.
        Assert.Equal(Vector3.Zero, limb.Transform.Position);
    }
}
