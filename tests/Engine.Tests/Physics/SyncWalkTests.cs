using System.Numerics;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Engine.Tests.Physics;

/// <summary>
/// The per-step sync looks only at what may have changed: colliders on rigid bodies, and static colliders that
/// were moved, resized or switched since the last step. A resting static collider costs nothing per step, yet
/// a change to it still reaches the simulation at the next step.
/// </summary>
public class SyncWalkTests
{
    /// <summary>
    /// A static trigger "Gate" at x = 10 under a "Holder" at the origin, 200 resting static boxes far off, and a
    /// kinematic "Runner" at the origin; each edit brings the gate over the runner.
    /// </summary>
    public static TheoryData<string, Action<BoxCollider>> EditsThatReachTheRunner => new()
    {
        { "its position written by code", g => g.Transform.LocalPosition = Vector3.Zero },
        { "its parent moved", g => g.Transform.Parent!.LocalPosition = new Vector3(-10f, 0f, 0f) },
        { "its scale grown", g => g.Transform.LocalScale = new Vector3(21f, 1f, 1f) },
        { "its parent scaled", g => g.Transform.Parent!.LocalScale = new Vector3(0.02f, 1f, 1f) },
        { "its size set", g => g.Size = new Vector3(21f, 1f, 1f) },
        { "its center set", g => g.Center = new Vector3(-10f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(EditsThatReachTheRunner))]
    public void StaticCollider_IsSyncedTheStepAfterAnEdit_AndLeftOutWhileItRests(string edit, Action<BoxCollider> apply)
    {
        var (scene, gate) = GateScene();
        Assert.Empty(scene.StepAndTake(3));
        Assert.Equal(1, scene.Physics.CollidersSyncedLastStep);

        apply(gate);
        var contacts = scene.StepAndTake();

        Assert.True(contacts.Contains("Gate+Runner") && contacts.Contains("Runner+Gate"), $"{edit}: [{string.Join(' ', contacts)}]");
        Assert.Equal(2, scene.Physics.CollidersSyncedLastStep);
        scene.Step();
        Assert.Equal(1, scene.Physics.CollidersSyncedLastStep);
    }

    [Fact]
    public void StaticCollider_MovedWhileSwitchedOff_BeginsWhereItIsWhenSwitchedOn_AndEndsWhenMovedAway()
    {
        var (scene, gate) = GateScene();
        scene.Step(2);
        gate.Enabled = false;
        scene.Step();
        gate.Transform.LocalPosition = Vector3.Zero;
        Assert.Empty(scene.StepAndTake());

        gate.Enabled = true;
        Assert.Equal(new[] { "Gate+Runner", "Runner+Gate" }, scene.StepAndTake().Order(StringComparer.Ordinal));
        Assert.Empty(scene.StepAndTake(3));
        Assert.Equal(1, scene.Physics.CollidersSyncedLastStep);

        gate.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        Assert.Equal(new[] { "Gate-Runner", "Runner-Gate" }, scene.StepAndTake().Order(StringComparer.Ordinal));
    }

    public static TheoryData<string, Action<BoxCollider, bool>> Switches => new()
    {
        { "the collider", (g, on) => g.Enabled = on },
        { "its object", (g, on) => g.GameObject.SetActive(on) },
        { "its parent", (g, on) => g.Transform.Parent!.GameObject.SetActive(on) },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void StaticCollider_SwitchedOffAndOnAgainAndAgain_KeepsItsContactsAndAllocatesNothing(string what, Action<BoxCollider, bool> turn)
    {
        var (scene, gate) = GateScene();
        gate.Transform.LocalPosition = Vector3.Zero;
        scene.Step(2);
        string Cycle()
        {
            turn(gate, false);
            var ended = scene.StepAndTake().Order(StringComparer.Ordinal);
            turn(gate, true);
            var begun = scene.StepAndTake().Order(StringComparer.Ordinal);
            return string.Join(' ', ended) + " | " + string.Join(' ', begun);
        }

        // A switched-off side hears nothing of its own end.
        const string Expected = "Runner-Gate | Gate+Runner Runner+Gate";
        Assert.Equal(Expected, Cycle());
        var bodies = scene.Physics.Native.RigidBodies.Count;
        var logs = new[] { gate.GetComponent<ContactLog>()!, scene.World.Scenes.ActiveScene!.Find("Runner")!.GetComponent<ContactLog>()! };

        // The logs' own strings would be counted too: silence them while counting.
        Array.ForEach(logs, l => l.Sink = null);
        var allocated = Allocations.InSteadySteps(20, _ =>
        {
            turn(gate, false);
            scene.Step();
            turn(gate, true);
            scene.Step();
        });

        Array.ForEach(logs, l => l.Sink = scene.Contacts);
        Assert.True(allocated == 0, $"{what}: {allocated} B");
        Assert.Equal(bodies, scene.Physics.Native.RigidBodies.Count);
        Assert.Equal(Expected, Cycle());
    }

    [Fact]
    public void StaticCollider_DestroyedWhileSwitchedOff_LeavesNoBodyBehind()
    {
        var (scene, gate) = GateScene();
        scene.Step();
        var bodies = scene.Physics.Native.RigidBodies.Count;
        gate.Enabled = false;
        scene.Step();
        scene.World.Destroy(gate.GameObject);
        scene.Step(2);

        Assert.Equal(bodies - 1, scene.Physics.Native.RigidBodies.Count);
    }

    private static (PhysicsScene Scene, BoxCollider Gate) GateScene()
    {
        var scene = new PhysicsScene();
        for (var i = 0; i < 200; i++)
        {
            scene.Box("Piece" + i, new Vector3(0f, -5f, 20f + 2f * i));
        }

        var holder = scene.World.CreateObject("Holder");
        var gate = PhysicsScene.AddBox(scene.Object("Gate", new Vector3(10f, 0f, 0f), parent: holder.Transform), trigger: true);
        scene.Box("Runner", Vector3.Zero, BodyKind.Kinematic);
        return (scene, gate);
    }
}
