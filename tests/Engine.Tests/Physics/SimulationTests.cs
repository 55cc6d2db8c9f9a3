/*
 * Builds small physics scenes, steps them and checks where the bodies end up, what the joints do
 * and what a step allocates. Pile builds the shared test scene, and Run steps a fresh pile and
 * turns its end state into bits and text, so two runs can be compared exactly. The joint tests
 * hang a dynamic body from a kinematic one and measure the angle it settles at. The last test
 * warms a scene up first, then counts allocations over very short steps.
 */
using System.Numerics;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Engine.Tests.Physics;

public class SimulationTests
{
    /// <summary>A little pile: crates dropped onto a floor and each other, one pushed, one passing a trigger.</summary>
    private static PhysicsScene Pile()
    {
        // The floor is 1 thick and centred at -0.5, so its top lies at y = 0 and a unit crate
        // resting flat on it has its centre at 0.5.
        var scene = new PhysicsScene(gravity: true);
        scene.Box("Floor", new Vector3(0f, -0.5f, 0f), size: new Vector3(20f, 1f, 20f));
        scene.Box("Field", new Vector3(0f, 1f, 3f), trigger: true, size: new Vector3(4f, 2f, 1f));
        for (var i = 0; i < 8; i++)
        {
            // Crates start 1.1 apart in height, so the unit boxes begin with gaps and land one
            // after another. The small x and z offsets and the tilts below keep the stack uneven.
            var crate = scene.Box($"Crate{i}", new Vector3(0.3f * (i % 3), 1f + 1.1f * i, 0.2f * (i % 2)), BodyKind.Dynamic);
            crate.GameObject.Transform.Rotation = Rotations.FromEuler(7f * i, 11f * i, 0f);
        }

        var ball = scene.Object("Ball", new Vector3(-3f, 0.5f, 0f), BodyKind.Dynamic);
        ball.AddComponent<SphereCollider>();
        // The push acts 0.4 above the ball's centre. At (1, 0, 2) per second from x = -3, the ball
        // would reach the field's near side, z = 2.5, at x = -1.75, inside the field's x range of
        // -2 to 2.
        ball.GetComponent<Rigidbody>()!.AddVelocityChangeAtPosition(new Vector3(1f, 0f, 2f), new Vector3(-3f, 0.9f, 0f));
        return scene;
    }

    private static (uint[] Poses, string Contacts) Run()
    {
        var scene = Pile();
        scene.Step(180);
        var bits = new List<uint>();
        foreach (var root in scene.World.Scenes.ActiveScene!.RootObjects)
        {
            var p = root.Transform.Position;
            var q = root.Transform.Rotation;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                // Raw bits make the comparison exact: 0 and -0 count as different, and no
                // tolerance hides a small drift.
                bits.Add(BitConverter.SingleToUInt32Bits(f));
            }
        }

        return (bits.ToArray(), string.Join(" ", scene.Contacts));
    }

    [Fact]
    public void SameScene_SteppedTwice_GivesBitIdenticalPosesAndContacts()
    {
        var first = Run();
        var second = Run();

        Assert.Equal(first.Poses, second.Poses);
        Assert.Equal(first.Contacts, second.Contacts);
        // Two empty transcripts would also be equal, so this proves that the trigger took part.
        Assert.NotEmpty(first.Contacts);
    }

    [Fact]
    public void Pile_ComesToRest_OnTheFloor()
    {
        var scene = Pile();
        scene.Step(240);
        for (var i = 0; i < 8; i++)
        {
            var y = scene.World.Find($"Crate{i}")!.Transform.Position.Y;
            // Below 0.3 a crate would have sunk into the floor, and 9 lies just above the top
            // crate's start at 1 + 1.1 * 7 = 8.7, so nothing may be thrown upwards.
            Assert.InRange(y, 0.3f, 9f);
        }
    }

    [Fact]
    public void BallSocketJoint_KeepsLimbAtItsAnchor_WhileItSwings()
    {
        var scene = new PhysicsScene(gravity: true);
        var torso = scene.Object("Torso", new Vector3(0f, 5f, 0f), BodyKind.Kinematic);
        PhysicsScene.AddBox(torso);
        var arm = scene.Object("Arm", new Vector3(1.5f, 5f, 0f), BodyKind.Dynamic);
        PhysicsScene.AddBox(arm, size: new Vector3(1f, 0.3f, 0.3f));
        var joint = arm.AddComponent<BallSocketJoint>();
        joint.connectedBody = torso.GetComponent<Rigidbody>();
        // In the arm's own space: 1.5 - 1 puts the joint at world x = 0.5, which is 0.5 beyond the
        // arm's near end.
        joint.anchor = new Vector3(-1f, 0f, 0f);
        joint.axis = Vector3.UnitX;
        joint.swingLimit = 60f;
        scene.Step(120);

        Assert.True(joint.IsBuilt);
        var anchorWorld = arm.Transform.TransformPoint(new Vector3(-1f, 0f, 0f));
        Assert.Equal(new Vector3(0.5f, 5f, 0f), anchorWorld, new Vector3Comparer(0.05f));
        // Hanging from a 60 degree cone it cannot fall straight down.
        var along = Vector3.Normalize(arm.Transform.Position - anchorWorld);
        // The arm starts along +x at 0 degrees and would hang at 90 without a limit. The range
        // around 60 leaves room for some give in the joint.
        Assert.InRange(MathF.Acos(Vector3.Dot(along, Vector3.UnitX)) * 180f / MathF.PI, 50f, 65f);
    }

    [Fact]
    public void HingeJoint_HoldsItsLimits_AndComesDownWithItsBody()
    {
        var scene = new PhysicsScene(gravity: true);
        var upper = scene.Object("Upper", new Vector3(0f, 5f, 0f), BodyKind.Kinematic);
        PhysicsScene.AddBox(upper, size: new Vector3(1f, 0.3f, 0.3f));
        var lower = scene.Object("Lower", new Vector3(1f, 5f, 0f), BodyKind.Dynamic);
        PhysicsScene.AddBox(lower, size: new Vector3(1f, 0.3f, 0.3f));
        var hinge = lower.AddComponent<HingeJoint>();
        hinge.connectedBody = upper.GetComponent<Rigidbody>();
        hinge.anchor = new Vector3(-0.5f, 0f, 0f);
        hinge.axis = Vector3.UnitZ;
        hinge.useLimits = true;
        hinge.minAngle = -30f;
        hinge.maxAngle = 30f;
        scene.Step(120);

        var along = Vector3.Normalize(lower.Transform.Right);
        // Right.Y is minus the sine of the drop: at the 30 degree limit it is -0.5, and asin(0.5)
        // gives 30 back.
        var dropDegrees = MathF.Asin(-along.Y) * 180f / MathF.PI;
        Assert.InRange(dropDegrees, 25f, 34f);

        upper.SetActive(false);
        // Only the connected body's object was switched off. The hinge's own object stays active,
        // yet the joint must be gone after one step.
        scene.Step();
        Assert.False(hinge.IsBuilt);
    }

    [Fact]
    public void PhysicsStep_AllocatesNothing_InSteadyPlayWithTriggers()
    {
        var scene = new PhysicsScene();
        for (var i = 0; i < 40; i++)
        {
            scene.Box($"Field{i}", new Vector3(0f, 0f, i * 2f), trigger: true);
        }

        // It enters the first field during the warm-up and is still inside it while measured.
        var runner = scene.Box("Runner", new Vector3(0f, 0f, -1.2f), BodyKind.Dynamic);
        runner.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 2f);
        // Room reserved up front keeps the contact list from growing, which would count as an
        // allocation. Clear below empties the list but keeps that room.
        scene.Contacts.Capacity = 1000;
        scene.Step(30);
        scene.Contacts.Clear();

        // At speed 2 a step of 1/600 s moves the runner about 0.003, so it stays within the first
        // field and no contact begins or ends. The next assert checks that, since a contact's text
        // would be counted too.
        var allocated = Allocations.InSteadySteps(5, _ => scene.Physics.Step(1f / 600f));
        Assert.True(scene.Contacts.Count == 0, string.Join(" ", scene.Contacts));
        Assert.Equal(0, allocated);
    }
}
