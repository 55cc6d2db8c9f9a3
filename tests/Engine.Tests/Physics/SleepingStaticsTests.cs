using System.Numerics;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Engine.Tests.Physics;

/// <summary>
/// Static colliders' bodies sleep once placed, so a long level's resting pieces leave the per-step work; asleep
/// they must still stop what falls on them and report what passes through them, and bodies of rigid bodies
/// must never sleep.
/// </summary>
public class SleepingStaticsTests
{
    private static bool Awake(PhysicsCollider collider) => collider.State!.Body!.Body.IsActive;

    [Fact]
    public void StaticFloor_Sleeps_YetStopsACrateThatStaysAwakeOnIt()
    {
        var scene = new PhysicsScene(gravity: true);
        var floor = scene.Box("Floor", new Vector3(0f, -0.5f, 0f), size: new Vector3(20f, 1f, 20f));
        var crate = scene.Box("Crate", new Vector3(0f, 3f, 0f), BodyKind.Dynamic);

        scene.Step(300);

        Assert.False(Awake(floor));
        Assert.Equal(new Vector3(0f, -0.5f, 0f), floor.Transform.Position);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(Awake(crate), "a crate at rest keeps its body awake");
    }

    [Fact]
    public void SleepingStaticTrigger_ReportsARunnerPassingThrough_AndStaysWhereItIs()
    {
        var scene = new PhysicsScene();
        for (var i = 0; i < 100; i++)
        {
            scene.Box("Piece" + i, new Vector3(0f, -5f, 20f + 2f * i));
        }

        var gate = scene.Box("Gate", new Vector3(0f, 0f, 5f), trigger: true);
        var runner = scene.Box("Runner", Vector3.Zero, BodyKind.Kinematic);
        scene.Step(3);
        Assert.False(Awake(gate));
        Assert.True(scene.Physics.Native.RigidBodies.ActiveCount <= 2, $"{scene.Physics.Native.RigidBodies.ActiveCount} bodies awake");

        var seen = new List<string>();
        for (var z = 0; z <= 10; z++)
        {
            runner.Transform.LocalPosition = new Vector3(0f, 0f, z);
            seen.AddRange(scene.StepAndTake());
        }

        Assert.Equal(["Gate+Runner", "Runner+Gate", "Gate-Runner", "Runner-Gate"], seen.Chunk(2).SelectMany(p => p.Order(StringComparer.Ordinal)));
        Assert.Equal(new Vector3(0f, 0f, 5f), gate.Transform.Position);
    }
}
