/*
 * Checks ray queries against small hand-placed scenes: which collider is hit, at what distance,
 * and when nothing is. Each test builds a PhysicsScene, steps it after placing or changing
 * objects, and only then casts, so the query sees the state that the step took in. Column gives
 * two tests the same stack of three boxes, told apart by layer and trigger flag. Vector3Comparer
 * supplies the tolerance for comparing points and normals.
 */
using System.Numerics;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Engine.Tests.Physics;

public class RaycastTests
{
    private const int Ground = 8;
    private const int Obstacle = 9;

    /// <summary>A column seen from above: a trigger at y 6, an obstacle top at y 3, the ground top at y 0.</summary>
    private static PhysicsScene Column()
    {
        var scene = new PhysicsScene();
        var ground = scene.Box("Ground", new Vector3(0f, -0.5f, 0f), size: new Vector3(10f, 1f, 10f));
        ground.GameObject.Layer = Ground;
        var crate = scene.Box("Crate", new Vector3(0f, 2.5f, 0f));
        crate.GameObject.Layer = Obstacle;
        var field = scene.Box("Field", new Vector3(0f, 5.5f, 0f), trigger: true);
        field.GameObject.Layer = Ground;
        scene.Step();
        return scene;
    }

    /// <summary>
    /// The ray starts at y 10, so the distance is 10 minus the top it meets: 10 - 3 = 7 for the
    /// crate, 10 - 0 = 10 for the ground, 10 - 6 = 4 for the field. The field is nearest but counts
    /// only when triggers are asked for. Layer 3 holds nothing here, and a mask of 0 matches
    /// nothing even with triggers on.
    /// </summary>
    [Theory]
    [InlineData(PhysicsWorld.AllLayers, false, "Crate", 7f)]
    [InlineData(1 << Ground, false, "Ground", 10f)]
    [InlineData(1 << Obstacle, false, "Crate", 7f)]
    [InlineData(1 << Ground, true, "Field", 4f)]
    [InlineData(1 << 3, false, null, 0f)]
    [InlineData(0, true, null, 0f)]
    public void Raycast_HitsNearestColliderInMask_WhenCastDown(int mask, bool triggers, string? expected, float distance)
    {
        var scene = Column();
        // The direction has length 3, yet the expected distances are in world units, so its length
        // must not scale the result. The origin is off centre so that x and z of the hit point are
        // checked too.
        var found = scene.Physics.Raycast(new Vector3(0.2f, 10f, -0.1f), -Vector3.UnitY * 3f, 50f, mask, out var hit, triggers);
        Assert.Equal(expected is not null, found);
        if (expected is null)
        {
            return;
        }

        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0.2f, 10f - distance, -0.1f), hit.Point, new Vector3Comparer(1e-3f));
        Assert.Equal(Vector3.UnitY, hit.Normal, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void Raycast_Misses_WhenTargetIsBeyondMaxDistance()
    {
        var scene = Column();
        // The crate's top is 7 below the origin, so a limit of 6.9 ends the ray 0.1 short of it.
        Assert.False(scene.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 6.9f, 1 << Obstacle, out _));
    }

    [Fact]
    public void Raycast_FollowsRotationScaleAndChildOffset_OfABody()
    {
        var scene = new PhysicsScene();
        var body = scene.Object("Body", new Vector3(0f, 0f, 10f), BodyKind.Kinematic);
        body.Transform.Rotation = Rotations.FromEuler(0f, 90f, 0f);
        var arm = scene.Object("Arm", new Vector3(0f, 0f, 2f), parent: body.Transform);
        // The unit box becomes 4 long and is centred 2 along the body's z, so it reaches from 0 to
        // 4; a ray from x 10 travels 10 - 4 = 6.
        arm.Transform.LocalScale = new Vector3(1f, 1f, 4f);
        PhysicsScene.AddBox(arm);
        scene.Step();

        // Turned 90 degrees about y, the arm's local +z points along world +x: its box spans x 0..4 at z 10.
        Assert.True(scene.Physics.Raycast(new Vector3(10f, 0f, 10f), -Vector3.UnitX, 20f, out var hit));
        Assert.Equal(6f, hit.Distance, 3);
        // A turn the wrong way would put the box at x -4..0, where this ray would hit it.
        Assert.False(scene.Physics.Raycast(new Vector3(-1f, 5f, 10f), -Vector3.UnitY, 20f, out _));
    }

    [Fact]
    public void Raycast_IgnoresCollider_WhenScaledToZeroOrSwitchedOff()
    {
        var scene = new PhysicsScene();
        var box = scene.Box("Box", Vector3.Zero);
        scene.Step();
        var ray = (Origin: new Vector3(0f, 5f, 0f), Direction: -Vector3.UnitY);
        Assert.True(scene.Physics.Raycast(ray.Origin, ray.Direction, 10f, out _));

        // Zero on a single axis is enough to take the collider out of queries.
        box.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        scene.Step();
        Assert.False(scene.Physics.Raycast(ray.Origin, ray.Direction, 10f, out _));

        // The scale is restored in the same step, so the next miss can come only from the inactive
        // object.
        box.Transform.LocalScale = Vector3.One;
        box.GameObject.SetActive(false);
        scene.Step();
        Assert.False(scene.Physics.Raycast(ray.Origin, ray.Direction, 10f, out _));
    }
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The tolerance bounds the distance between the two points, not each component on its own.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal may differ in their bits, so they all share one hash.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
