/*
 * Checks the ragdoll switch on a bare pair of limbs built by hand, and then on a full character
 * rig that is seated, thrown and stood back. The hand-built tests start from Make, which wires the
 * doll's arrays while its object is being built, so the start state is applied to limbs that are
 * already there. For that doll, active means colliders on, bodies not kinematic and the animator
 * off. The rig tests depend on order: seat, run some frames, record positions, throw, simulate,
 * and only then compare with what was recorded.
 */
using System.Numerics;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.Physics;
using Zelt.Director;

namespace RibbonRoll.Game.Tests.Character;

public class RegdollTests
{
    /// <summary>Two limbs with a collider and a body each, and optionally an animator on the owner.</summary>
    private static (GameFixture Game, Regdoll Doll, BoxCollider[] Colliders, Rigidbody[] Bodies, Animator? Animator) Make(bool withAnimator, bool startActive = false)
    {
        // The scene callback fills the locals below, and it has run by the time WithScenes
        // returns: Creation_AppliesStartActive reads them without running a single frame.
        var game = new GameFixture();
        Regdoll doll = null!;
        var colliders = new BoxCollider[2];
        var bodies = new Rigidbody[2];
        Animator? animator = null;
        game.WithScenes(("L", (w, _) =>
        {
            var root = w.CreateObject("Character");
            for (var i = 0; i < 2; i++)
            {
                var limb = w.CreateObject($"Limb{i}", root.Transform);
                limb.Transform.LocalPosition = new Vector3(i * 2f, 5f, 0f);
                colliders[i] = limb.AddComponent<BoxCollider>();
                bodies[i] = limb.AddComponent<Rigidbody>();
            }

            Build.Object(w, "Doll", root.Transform, components: o =>
            {
                if (withAnimator)
                {
                    animator = o.AddComponent<Animator>();
                }

                doll = o.AddComponent<Regdoll>();
                // The null between the two colliders makes each test that uses Make also prove
                // that an empty slot is stepped over and that the collider after it is still
                // switched.
                doll._colliders = [colliders[0], null, colliders[1]];
                doll._rigidbody = [bodies[0], bodies[1]];
                doll._animator = animator;
                doll._startActive = startActive;
            });
        }
        ));
        return (game, doll, colliders, bodies, animator);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void SetActive_SwitchesCollidersBodiesAndAnimator(bool withAnimator, bool active)
    {
        // Starting in the opposite state means the call has to change something; a SetActive that
        // did nothing would fail in all four cases.
        var (game, doll, colliders, bodies, animator) = Make(withAnimator, startActive: !active);
        game.Frames();

        doll.SetActive(active);

        Assert.All(colliders, c => Assert.Equal(active, c.Enabled));
        Assert.All(bodies, b => Assert.Equal(!active, b.IsKinematic));
        if (animator is not null)
        {
            Assert.Equal(!active, animator.Enabled);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Creation_AppliesStartActive(bool startActive)
    {
        // No frame is run here, so the start state has to be applied by the creation itself.
        var (_, _, colliders, bodies, animator) = Make(withAnimator: true, startActive);

        Assert.All(colliders, c => Assert.Equal(startActive, c.Enabled));
        Assert.All(bodies, b => Assert.Equal(!startActive, b.IsKinematic));
        Assert.Equal(!startActive, animator!.Enabled);
    }

    [Fact]
    public void AddForce_PushesActiveLimbsAwayFromTheCentre_AndNotBeyondTheRadius()
    {
        var (game, doll, _, bodies, _) = Make(withAnimator: false, startActive: true);
        // Without this, falling would change Y on both limbs, and the exact zero expected of limb1
        // could not hold.
        PhysicsWorld.For(game.World).Gravity = Vector3.Zero;
        game.Frames();

        // Limb0 sits at x = 0, limb1 at x = 2; a centre at x = -1 with radius 2.5 reaches only limb0.
        doll.AddForce(1500f, new Vector3(-1f, 5f, 0f), 2.5f);
        game.Frames();

        Assert.True(bodies[0].Velocity.X > 1f, $"{bodies[0].Velocity}");
        // The centre shares the limbs' y and z, so the push on limb0 runs along +X only.
        Assert.Equal(0f, bodies[0].Velocity.Y, 1e-3f);
        Assert.Equal(Vector3.Zero, bodies[1].Velocity);
    }
}

/// <summary>The real character template as a ragdoll: the death throw, the restart, the ride in between.</summary>
public class CharacterRagdollTests
{
    /// <summary>
    /// Keyed by object path, so that poses taken at two moments can be matched limb by limb. Two
    /// bodies with the same path would make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, Vector3> LocalPose(CharacterRig rig) =>
        rig.Bodies().ToDictionary(b => b.GameObject.Path, b => b.Transform.LocalPosition);

    [Fact]
    public void DeathThrow_SendsEveryLimbForwardAndUp_ThenTheBodyComesToRestOnTheGround()
    {
        var rig = new CharacterRig();
        rig.Seat();
        rig.Game.Frames(10);
        var bodies = rig.Bodies();
        var start = bodies.ToDictionary(b => b, b => b.Transform.Position);

        rig.Throw();
        // Fifteen frames are a quarter of a second at 60 Hz, early enough to catch the limbs still
        // above their starting height.
        rig.Game.Frames(15);
        foreach (var body in bodies)
        {
            var moved = body.Transform.Position - start[body];
            Assert.True(moved.Z > 0.5f && moved.Y > 0.3f, $"{body.GameObject.Name} moved {moved}");
        }

        rig.Game.Seconds(4f);
        var hips = rig.Part("Hips").Position;
        Assert.InRange(hips.Z, 2f, 12f);
        foreach (var body in bodies)
        {
            var p = body.Transform.Position;
            // The band allows a limb to sink slightly into the ground or to lie on top of another,
            // but not to fall through or stay standing.
            Assert.True(p.Y > -0.05f && p.Y < 0.6f, $"{body.GameObject.Name} rests at {p}");
            Assert.True(body.Velocity.Length() < 0.5f, $"{body.GameObject.Name} still moves at {body.Velocity}");
            // Joints hold: no limb has come apart from the rest of the body.
            Assert.True(Vector3.Distance(p, hips) < 1.2f, $"{body.GameObject.Name} at {p} is far from the hips at {hips}");
        }

        // It tumbled: the body turned over on the way instead of flying upright.
        Assert.True(Vector3.Dot(rig.Part("Hips/Torso").Up, Vector3.UnitY) < 0.5f);
    }

    [Fact]
    public void Restart_StandsTheCharacterBackOnTheRoll_InItsAnimatedPose()
    {
        var rig = new CharacterRig();
        rig.Seat();
        rig.Game.Frames(5);
        // Local positions do not depend on where the character is, so the seated pose stays
        // comparable after the throw has carried the body away.
        var rest = LocalPose(rig);
        rig.Throw();
        rig.Game.Seconds(2f);

        rig.StandBack();
        // The trigger and the five frames come before the comparison, so the limbs are checked in
        // the pose the animator gives them, to within 0.03.
        rig.Character.GetComponent<Animator>()!.SetTrigger("Idle");
        rig.Game.Frames(5);

        Assert.Same(rig.Runner, rig.Character.Transform.Parent);
        Assert.Equal(new Vector3(0f, 1f, 0f), rig.Character.Transform.LocalPosition);
        Assert.All(rig.Bodies(), b => Assert.True(b.IsKinematic));
        foreach (var (path, local) in LocalPose(rig))
        {
            Assert.Equal(rest[path], local, new Vector3Comparer(0.03f));
        }

        // Riding again: kinematic limbs follow the runner, gravity or not.
        rig.Runner.LocalPosition = new Vector3(0f, 0f, 5f);
        rig.Game.Frames(30);
        // The character stands 1 above the runner and the hips 0.72 above that, which gives 1.72,
        // while z follows the runner's 5. In the half second just simulated, a limb in free fall
        // would have dropped by more than a metre.
        Assert.Equal(new Vector3(0f, 1.72f, 5f), rig.Part("Hips").Position, new Vector3Comparer(0.05f));
    }

    [Fact]
    public void Riding_KeepsLimbsOnTheAnimation_WhilePhysicsSteps()
    {
        var rig = new CharacterRig();
        rig.Seat();
        rig.Game.Frames();
        rig.Character.GetComponent<Animator>()!.SetTrigger("Run");
        var arm = rig.Part("Hips/Torso/UpperArm_L");
        var swing = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            rig.Game.Frames();
            // Angles above 180 are folded to negative ones, so 350 becomes -10. Without that, a
            // swing from -10 to 10 degrees would be measured as 340 instead of 20.
            swing.Add(arm.LocalEulerAngles.X > 180f ? arm.LocalEulerAngles.X - 360f : arm.LocalEulerAngles.X);
        }

        Assert.True(swing.Max() - swing.Min() > 60f, $"the arm swings {swing.Min()}..{swing.Max()}");
        Assert.Equal(1.69f, rig.Part("Hips").Position.Y, 0.05f);
        // Unlike the hand-built doll, the rig's array may have no empty slot here: a null entry
        // would throw.
        Assert.All(rig.Regdoll._colliders, c => Assert.False(c!.Enabled));
    }
}
