/*
 * Checks how a Rigidbody answers forces, velocity writes, constraints, teleports, gravity and
 * drag, against values worked out by hand. Most tests take a lone sphere from FreeSphere, change
 * it, step the scene and compare velocity or position. Changes are made between steps and read
 * back after the next one, so the expected numbers depend on how many steps have run, at 1/60 of a
 * second each.
 */
using System.Numerics;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Engine.Tests.Physics;

public class RigidbodyTests
{
    private const float Step = 1f / 60f;

    /// <summary>
    /// Gravity is off and nothing else is in the scene, so only what a test applies changes the
    /// motion. Angular drag is zero so that spin is not damped, and one step runs before the body
    /// is handed over.
    /// </summary>
    private static (PhysicsScene Scene, Rigidbody Body) FreeSphere(float mass = 2f, Vector3? position = null)
    {
        var scene = new PhysicsScene();
        var obj = scene.Object("Ball", position ?? Vector3.Zero, BodyKind.Dynamic);
        obj.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = obj.GetComponent<Rigidbody>()!;
        rb.mass = mass;
        rb.angularDrag = 0f;
        scene.Step();
        return (scene, rb);
    }

    /// <summary>
    /// The share is 1 - distance / 5, so 1 gives 0.8 and 4 gives 0.2. From the radius outwards it
    /// stays at 0; at 7 the bare formula would give -0.4, a pull towards the centre.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.8f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(4f, 0.2f)]
    [InlineData(5f, 0f)]
    [InlineData(7f, 0f)]
    public void ExplosionForce_WeakensLinearly_WithDistanceUpToRadius(float distance, float share)
    {
        var centre = new Vector3(1f, 2f, 3f);
        var direction = Vector3.Normalize(new Vector3(0f, -1f, 1f));
        var force = Rigidbody.ExplosionForce(1500f, centre, 5f, centre + direction * distance);
        // At the centre itself there is no direction to push in, so the force is zero although the
        // share is 1.
        var expected = distance == 0f ? Vector3.Zero : direction * (1500f * share);
        Assert.Equal(expected, force, new Vector3Comparer(1e-2f));
    }

    [Fact]
    public void AddExplosionForce_ChangesVelocityByForceTimesStepOverMass_InOneStep()
    {
        var (scene, rb) = FreeSphere(mass: 2f, position: new Vector3(0f, 0f, 2f));
        rb.AddExplosionForce(1500f, Vector3.Zero, 5f);
        scene.Step();
        // 1500 * 0.6 = 900 of force, over 1/60 s is 15, divided by a mass of 2 is 7.5 along z.
        var expected = 1500f * (1f - 2f / 5f) * Step / 2f;
        Assert.Equal(new Vector3(0f, 0f, expected), rb.Velocity, new Vector3Comparer(1e-3f));
        // Ten more steps leave the velocity alone, so the force acted for one step and was then
        // dropped.
        scene.Step(10);
        Assert.Equal(expected, rb.Velocity.Z, 3);
    }

    [Fact]
    public void AddVelocityChangeAtPosition_SetsLinearVelocityRegardlessOfMass_AndSpins()
    {
        var (scene, rb) = FreeSphere(mass: 3f);
        // The point lies 1 above the centre, outside the sphere's radius of 0.5; it only sets the
        // lever arm.
        rb.AddVelocityChangeAtPosition(new Vector3(0f, 0f, -30f), rb.Position + Vector3.UnitY);
        scene.Step();

        Assert.Equal(new Vector3(0f, 0f, -30f), rb.Velocity, new Vector3Comparer(1e-3f));
        // Solid sphere: I = 2/5 m r^2, so the spin is (r x m dv) / I = 30 / (0.4 * 0.25) about -x.
        Assert.Equal(new Vector3(-300f, 0f, 0f), rb.AngularVelocity, new Vector3Comparer(1f));
    }

    /// <summary>
    /// A push along -z applied above the centre turns the body about x alone. Freezing x is
    /// therefore enough to stop it, while freezing y and z changes nothing.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.None, true)]
    [InlineData(RigidbodyConstraints.FreezeRotation, false)]
    [InlineData(RigidbodyConstraints.FreezeRotationX, false)]
    [InlineData(RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ, true)]
    public void FrozenRotation_KeepsOrientation_WhenPushedOffCentre(RigidbodyConstraints constraints, bool turns)
    {
        var (scene, rb) = FreeSphere();
        rb.Constraints = constraints;
        rb.AddVelocityChangeAtPosition(new Vector3(0f, 0f, -5f), rb.Position + Vector3.UnitY);
        scene.Step(10);

        // The angle comes from the quaternion's w. Abs is needed because q and -q are the same
        // rotation, and the clamp keeps rounding above 1 from making Acos return NaN.
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(rb.Transform.Rotation.W), 0f, 1f));
        Assert.Equal(turns, angle > 0.01f);
        Assert.Equal(-5f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void WritingPosition_TeleportsDynamicBody_AndKeepsItsVelocity()
    {
        var (scene, rb) = FreeSphere();
        rb.Velocity = new Vector3(0f, 0f, 6f);
        scene.Step();
        // This also overwrites the 0.1 of z travelled in the step before, so the expected z is one
        // step's 6 / 60 = 0.1 and not 0.2.
        rb.Transform.Position = new Vector3(5f, 0f, 0f);
        scene.Step();

        Assert.Equal(new Vector3(5f, 0f, 6f * Step), rb.Transform.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(6f, rb.Velocity.Z, 4);
    }

    [Fact]
    public void KinematicBody_IgnoresVelocityAndForces_AndStopsWhenMadeKinematic()
    {
        var (scene, rb) = FreeSphere();
        rb.Velocity = new Vector3(1f, 0f, 0f);
        // No step runs between the first velocity and this switch, so the body must not move at
        // all. The velocity and force that follow are given to a body that is already kinematic.
        rb.IsKinematic = true;
        rb.Velocity = new Vector3(0f, 0f, 5f);
        rb.AddForce(new Vector3(0f, 100f, 0f), ForceMode.VelocityChange);
        scene.Step(5);

        Assert.Equal(Vector3.Zero, rb.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void DynamicBody_FallsUnderGravity_UnlessGravityIsOff()
    {
        var scene = new PhysicsScene(gravity: true);
        var falling = scene.Object("Falling", Vector3.Zero, BodyKind.Dynamic);
        falling.AddComponent<SphereCollider>();
        var floating = scene.Object("Floating", new Vector3(5f, 0f, 0f), BodyKind.Dynamic);
        floating.AddComponent<SphereCollider>();
        floating.GetComponent<Rigidbody>()!.UseGravity = false;
        scene.Step(60);

        // With gravity at 9.81, one second of fall is 4.9 by the exact formula and about 4.99 when
        // velocity is updated before position in 60 steps; the range admits both.
        Assert.InRange(falling.Transform.Position.Y, -5.2f, -4.6f);
        Assert.Equal(0f, floating.Transform.Position.Y);
    }

    [Fact]
    public void Drag_SlowsBody_ByOnePlusDragTimesStepEachStep()
    {
        var (scene, rb) = FreeSphere();
        rb.Drag = 2f;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        scene.Step(30);
        // Each step divides the velocity by 1 + 2/60, which leaves about 3.74 after 30 steps.
        // Exponential decay would give 3.68, which two decimals tell apart.
        Assert.Equal(10f * MathF.Pow(1f / (1f + 2f * Step), 30), rb.Velocity.X, 2);
    }
}
