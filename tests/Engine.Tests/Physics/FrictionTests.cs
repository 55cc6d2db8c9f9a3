using System.Numerics;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Engine.Tests.Physics;

public class FrictionTests
{
    /// <summary>
    /// A box pushed sideways into a wall every step, from above the floor: friction between the two holds it
    /// up, unless both sides are frictionless (a contact takes the larger of its two bodies' friction).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 0.2f, false)]
    [InlineData(0.2f, 0f, false)]
    [InlineData(-1f, 0f, false)] // a negative friction counts as the default
    public void BoxPressedIntoAWall_FallsToTheFloor_OnlyWhenBothSidesAreFrictionless(float wallFriction, float boxFriction, bool falls)
    {
        var scene = new PhysicsScene(gravity: true);
        scene.Box("Floor", new Vector3(0f, -0.5f, 0f), size: new Vector3(20f, 1f, 20f));
        scene.Box("Wall", new Vector3(1.5f, 4f, 0f), size: new Vector3(1f, 8f, 20f)).friction = wallFriction;
        var box = scene.Box("Box", new Vector3(0.5f, 3f, 0f), BodyKind.Dynamic);
        box.friction = boxFriction;
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        for (var i = 0; i < 120; i++)
        {
            rb.Velocity = new Vector3(3f, rb.Velocity.Y, 0f);
            scene.Step();
        }

        var y = box.Transform.Position.Y;
        if (falls)
        {
            Assert.InRange(y, 0.4f, 0.6f);
        }
        else
        {
            Assert.True(y > 2f, $"the box fell to {y}");
        }
    }

    [Fact]
    public void Body_TakesTheSmallestFrictionOfItsColliders_AndAChangeReachesItAtTheNextStep()
    {
        var scene = new PhysicsScene();
        var obj = scene.Object("Body", Vector3.Zero, BodyKind.Dynamic);
        var first = PhysicsScene.AddBox(obj);
        var second = PhysicsScene.AddBox(obj, center: new Vector3(0f, 2f, 0f));
        first.friction = 0.5f;
        scene.Step();
        Assert.Equal(0.2f, obj.GetComponent<Rigidbody>()!.State!.Body.Friction);

        second.friction = 0.1f;
        scene.Step();
        Assert.Equal(0.1f, obj.GetComponent<Rigidbody>()!.State!.Body.Friction);

        second.Enabled = false;
        scene.Step();
        Assert.Equal(0.5f, obj.GetComponent<Rigidbody>()!.State!.Body.Friction);
    }
}
