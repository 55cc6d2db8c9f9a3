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
        Assert.DoesNotContain(scene.Contacts, c => c.Contains('-'));

        // The resized shape answers queries at its new size: a ray from above lands on its top.
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, 1 << runner.Layer, out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.True(hit.Point.Y > 0.6f, $"{hit.Point} after growing to {scale}");
    }
}
