/*
 * Checks that the character template loads into a figure the game can animate, tint and turn into
 * a ragdoll. Each test builds its own CharacterRig and runs frames before looking, so that the
 * components have done their first work. The tests then read the limbs, the skin's materials or
 * the animator's state, and the animator test also compares limb rotations over time.
 */
using System.Numerics;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Game.Tests.Character;

public class CharacterTemplateTests
{
    [Fact]
    public void Template_LoadsCleanly_AsAJointedFigureOfAtLeastTenParts()
    {
        var rig = new CharacterRig();
        rig.Game.Frames();
        var root = rig.Character;

        Assert.DoesNotContain(rig.Game.Log.Lines, l => l.Contains("Warning") || l.Contains("Error"));
        Assert.Equal("Character", root.Name);
        Assert.NotNull(root.GetComponent<Animator>());
        Assert.NotNull(root.GetComponent<Zelt.Director.Regdoll>());
        Assert.True(root.GetComponent<Collider>() is { Enabled: true, isTrigger: true });

        var bodies = rig.Bodies();
        Assert.True(bodies.Count >= 10, $"{bodies.Count} limb bodies");
        var doll = rig.Regdoll;
        // Equal counts together with the containment check below mean that the ragdoll lists each
        // limb body exactly once and nothing else, the root's own body included.
        Assert.Equal(bodies.Count, doll._rigidbody.Length);
        Assert.All(bodies, b => Assert.Contains(b, doll._rigidbody));
        // Until the ragdoll is switched on, the limbs are kinematic and their colliders are off,
        // so physics does not pull against the animation.
        Assert.All(bodies, b => Assert.True(b.IsKinematic));
        Assert.All(doll._colliders, c => Assert.True(c is { Enabled: false } && c.GameObject.GetComponentInParent<Rigidbody>() is { } owner && owner.GameObject != root));
        Assert.Same(root.GetComponent<Animator>(), doll._animator);

        // Every limb but the hips hangs on its parent limb by a joint, so the ragdoll is one connected body.
        var joints = bodies.Select(b => b.GameObject.GetComponent<PhysicsJoint>()).ToList();
        Assert.Single(joints, j => j is null);
        Assert.All(joints.Where(j => j is not null), j => Assert.Same(j!.Transform.Parent!.GameObject.GetComponent<Rigidbody>(), j.connectedBody));
        Assert.All(bodies, b => Assert.NotNull(b.GameObject.GetComponent<Collider>()));
    }

    [Fact]
    public void Skin_CarriesColourAndEmission_AndOneCopyReachesEveryBodyPart()
    {
        var rig = new CharacterRig();
        rig.Game.Frames();
        var skin = rig.Character.GetComponent<CharacterSkin>()!;
        // Must be read before Material is touched, because from then on the renderer's shared
        // material is its own copy and the authored one could no longer be compared.
        var material = skin._skin!.SharedMaterial!;
        Assert.True(material.HasProperty("_Color0") && material.HasProperty("_emm"));

        // What the colour component does: its own copy of the skin, then tints and blinks on that copy.
        var own = skin._skin.Material!;
        own.SetColor("_Color0", new Vector4(0.2f, 0.9f, 0.3f, 1f));
        own.SetFloat("_emm", 0.6f);
        // The copy reaches the other parts only while frames run, so the check has to wait for
        // them.
        rig.Game.Frames();

        Assert.True(skin._parts.Length >= 10);
        Assert.All(skin._parts, p => Assert.Same(own, p!.SharedMaterial));
        Assert.NotSame(own, material);
        // Another character from the same template keeps the authored look.
        var other = CharacterRig.Library.InstantiateTemplate(rig.World, CharacterRig.TemplatePath)!;
        rig.Game.Frames();
        Assert.Same(material, other.GetComponent<CharacterSkin>()!._parts[0]!.SharedMaterial);
    }

    /// <summary>
    /// The flag tells whether the state repeats. Fall does not, yet it has no follow-up state, so
    /// it is expected to remain current just like the looping ones.
    /// </summary>
    public static TheoryData<string, bool> Triggers => new()
    {
        { "Run", true }, { "Idle", true }, { "Fall", false }, { "Dancing", true }, { "Jump", false }, { "Pinok", false },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void Animator_EntersTheStateOfEachTrigger_FromAnyState_AndItsClipMovesTheBody(string trigger, bool loops)
    {
        var rig = new CharacterRig();
        rig.Game.Frames();
        var animator = rig.Character.GetComponent<Animator>()!;
        // Starts from a different state than the one under test, so that entering it takes a real
        // transition.
        animator.SetTrigger(trigger == "Run" ? "Dancing" : "Run");
        rig.Game.Frames(5);
        animator.SetTrigger(trigger);
        rig.Game.Frames();
        Assert.True(animator.IsInState(trigger), $"in {animator.CurrentStateName}");

        var parts = rig.Bodies().Select(b => b.Transform).ToList();
        var before = parts.Select(p => p.LocalRotation).ToList();
        rig.Game.Frames(20);
        // The absolute dot product of two rotations is the cosine of half the angle between them,
        // and q and -q are the same rotation. A limit of 0.9999 therefore means a turn of about
        // 1.6 degrees.
        var turned = parts.Where((p, i) => MathF.Abs(Quaternion.Dot(p.LocalRotation, before[i])) < 0.9999f).Count();
        Assert.True(turned >= 4, $"{trigger} turns only {turned} parts by more than a degree or two in a third of a second");

        rig.Game.Seconds(2.5f);
        // Nearly three seconds after the trigger, Jump must have passed on to Run and Pinok to
        // Idle.
        Assert.Equal(loops ? trigger : trigger switch { "Jump" => "Run", "Pinok" => "Idle", _ => trigger }, animator.CurrentStateName);
    }
}
