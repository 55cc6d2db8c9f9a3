/*
 * Drives the shipped runner through trigger contacts and level events, then checks how its roll
 * scale, state and announcements react. A test builds a rig through Make, which sets round numbers
 * before the first frame, places trigger pieces with Piece, sends contacts with Enter and advances
 * time with Game.Frames or Game.Seconds. Results are read from the player, from Game.Texts and
 * from rig.Scales, which collects announced scales from before the first frame. Tests that count
 * announcements clear rig.Scales before the step they measure.
 */
using System.Numerics;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.Physics;
using Shared;

namespace RibbonRoll.Game.Tests.Player;

public class PlayerTests
{
    /// <summary>
    /// The shipped runner with the numbers these tests reason in: a linear scale curve (visible scale = normalized
    /// scale), a start scale of 0.5, round rates, and the runner placed at (0, 1, 0) under its parent.
    /// </summary>
    private static RunnerRig Make(Action<global::Morvane.Player>? configure = null) => RunnerRig.Make(rig =>
    {
        rig.Runner.Transform.LocalPosition = new Vector3(0, 1, 0);
        var p = rig.Player;
        p._scaleCurve = Linear();
        p._startScale = 0.5f;
        p._ratioGrowLine = 0.1f;
        p._ratioGrowUpField = 0.3f;
        p._ratioGrowDown = 0.3f;
        // Runs last, so a test's own values replace the ones above, and still before the first
        // frame, so the start scale it sets is the one that frame announces.
        configure?.Invoke(p);
    });

    /// <summary>Linear curve from 0 to <paramref name="top"/>, so the visible scale is easy to predict.</summary>
    private static AnimationCurve Linear(float top = 1f) => AnimationCurve.Linear(0f, 0f, 1f, top);

    [Fact]
    public void FirstFrame_SetsTheVisibleScaleFromTheCurve_AndAnnouncesTheStartScale()
    {
        // The curve tops out at 2, so the start scale 0.5 shows as 0.5 * 2 = 1. The announcement
        // carries the normalized 0.5, not the visible 1, and the character's counter scale is 1 /
        // 1 = 1.
        var rig = Make(p => p._scaleCurve = Linear(2f));
        Assert.Equal(new Vector3(1, 1, 1), rig.Runner.Transform.LocalScale);
        Assert.Equal(0.5f, rig.Scales[0]);
        Assert.Equal(StatePlayer.Idle, rig.Player.State);
        Assert.Equal(new Vector3(1, 1, 1), rig.Character.Transform.LocalScale);
    }

    /// <summary>
    /// Each contact moves the scale by _ratioGrowLine, 0.1 in Make: 0.5 becomes 0.6, 0.95 would
    /// become 1.05 and stops at 1, and 0.05 would fall to -0.05 and stops at the floor 0.0001.
    /// </summary>
    [Theory]
    [InlineData(true, 0.95f, 1f)]
    [InlineData(false, 0.05f, 0.0001f)]
    [InlineData(true, 0.5f, 0.6f)]
    public void RollPart_StepsTheScaleWithinBounds_AndHidesAfterItsDelay(bool grows, float before, float after)
    {
        var rig = Make(p => p._startScale = before);
        var part = rig.Piece("Part", "PartRoll", o => o.AddComponent<PartRoll>().GrowUp = grows);
        rig.Game.Frames();
        rig.Scales.Clear();
        rig.Enter(part);
        Assert.Equal(after, rig.Player.NormalizedScale, 5);
        Assert.Equal([after], rig.Scales.Select(s => MathF.Round(s, 5)));

        // The part stays on for a tenth of the new scale in seconds: 0.06 s for 0.6 and 0.1 s for
        // 1. At the floor the delay is 0.00001 s, under the two-frame limit, and the part must be
        // off right after the contact, with no frame run in between.
        var delay = after * 0.1f;
        if (delay <= 2f / 60f)
        {
            Assert.False(part.ActiveSelf);
            return;
        }

        Assert.True(part.ActiveSelf);
        // One frame is added because time moves in steps of 1/60 s and the delay may end between
        // two of them.
        rig.Game.Seconds(delay + 1f / 60f);
        Assert.False(part.ActiveSelf);
    }

    /// <summary>
    /// At 60 frames a second each field moves the scale by 0.3 / 60 = 0.005 a frame, one up and one
    /// down. From 0.5 the steps cancel; from 1 the upward step is clamped away first, so the
    /// downward one leaves 0.995. Summing both before clamping would leave 1.
    /// </summary>
    [Fact]
    public void TwoFieldsOfOppositeKind_CancelButRaiseTwiceAFrame_AndClampEachStepAtTheTop()
    {
        var rig = Make();
        var plus = rig.Piece("Plus", components: o => o.AddComponent<GrownField>()._posivite = true);
        var minus = rig.Piece("Minus", components: o => o.AddComponent<GrownField>());
        rig.Enter(plus);
        rig.Enter(minus);
        // A second contact with a field already touched must not count twice: the frame below
        // still raises two announcements and ends at 0.5.
        rig.Enter(plus);
        rig.Scales.Clear();
        rig.Game.Frames();
        Assert.Equal(0.5f, rig.Player.NormalizedScale, 4);
        Assert.Equal(2, rig.Scales.Count);

        rig.Game.Seconds(3f);
        Assert.Equal(0.5f, rig.Player.NormalizedScale, 3);

        var top = Make(p => p._startScale = 1f);
        var plus2 = top.Piece("Plus", components: o => o.AddComponent<GrownField>()._posivite = true);
        var minus2 = top.Piece("Minus", components: o => o.AddComponent<GrownField>());
        top.Enter(plus2);
        top.Enter(minus2);
        top.Game.Frames();
        Assert.Equal(1f - 0.3f / 60f, top.Player.NormalizedScale, 5);
    }

    /// <summary>
    /// Starts on the floor so that the order shows. With the spike first, its loss is clamped away
    /// and the field lifts the scale to 0.0001 + 0.005 = 0.0051. With the field first, or one clamp
    /// over the sum, the spike would eat into the field's share.
    /// </summary>
    [Fact]
    public void Spike_AndField_TheSpikeLossComesFirst_EachClampedOnItsOwn()
    {
        var rig = Make(p => p._startScale = 0.0001f);
        var spike = rig.Piece("Spike", "Spike", o => o.AddComponent<Spike>());
        var plus = rig.Piece("Plus", components: o => o.AddComponent<GrownField>()._posivite = true);
        rig.Enter(spike);
        rig.Enter(plus);
        rig.Scales.Clear();
        rig.Game.Frames();
        // The spike cannot take the scale below the floor, then the field adds its whole share.
        Assert.Equal(0.0001f + 0.3f / 60f, rig.Player.NormalizedScale, 6);
        Assert.Equal(2, rig.Scales.Count);
    }

    [Fact]
    public void TwoCollidersOfOneSpikeObject_AreListedOnce_AndEitherEndClearsIt()
    {
        var rig = Make();
        var spike = rig.Piece("Spike", "Spike", o =>
        {
            o.AddComponent<Spike>();
            o.AddComponent<SphereCollider>().isTrigger = true;
        });
        var colliders = new List<Collider>();
        // Holds the box that Piece adds and the sphere added above, so one spike reports two
        // contacts.
        spike.GetComponents(colliders);
        rig.Game.World.SendTriggerEnter(rig.Runner, colliders[0]);
        rig.Game.World.SendTriggerEnter(rig.Runner, colliders[1]);
        Assert.Single(rig.Player.TouchedSpikes);
        // Just one of the two colliders reports its exit, yet the spike leaves the list, since an
        // entry stands for the object and not for a collider.
        rig.Game.World.SendTriggerExit(rig.Runner, colliders[1]);
        Assert.False(rig.Player.IsSpike);
        Assert.Empty(rig.Player.TouchedSpikes);
    }

    [Fact]
    public void UsedUpBeforeTheFinish_LosesAndFailsThreeSecondsLater()
    {
        var rig = Make(p => p._startScale = 0.02f);
        var spike = rig.Piece("Spike", "Spike", o => o.AddComponent<Spike>());
        rig.Start();
        rig.Enter(spike);
        // The loss falls somewhere in these 1.5 s and the failure 3 s after it, so the failure is
        // still to come at this point and has happened by 1.5 + 3.1 = 4.6 s.
        rig.Game.Seconds(1.5f);
        Assert.Equal(StatePlayer.Lose, rig.Player.State);
        Assert.Contains("Lose scale reached", rig.Game.Texts);
        Assert.Equal(Vector3.Zero, rig.RollCollider.Transform.LocalScale);
        Assert.Contains(HapticKind.Failure, rig.Game.Haptics.Played);
        Assert.DoesNotContain("Level failed", rig.Game.Texts);
        rig.Game.Seconds(3.1f);
        Assert.Equal(1, rig.Game.Texts.Count(t => t == "Level failed"));
        Assert.Equal(1, rig.Game.Texts.Count(t => t == "Lose scale reached"));
    }

    [Fact]
    public void UsedUpAfterTheFinish_Dances_AndCompletesThreeSecondsLater()
    {
        var rig = Make(p => p._startScale = 0.02f);
        var spike = rig.Piece("Spike", "Spike", o => o.AddComponent<Spike>());
        rig.Start();
        // Must come before the spike contact: whether the finish was reached when the scale runs
        // out decides between Lose and Dance.
        LevelInfo.FinishReached();
        rig.Enter(spike);
        rig.Game.Seconds(1.5f);
        Assert.Equal(StatePlayer.Dance, rig.Player.State);
        Assert.DoesNotContain("Lose scale reached", rig.Game.Texts);
        rig.Game.Seconds(3.1f);
        Assert.Contains("Level completed", rig.Game.Texts);
        Assert.Equal(StatePlayer.Idle, rig.Player.State);
    }

    [Theory]
    [InlineData(StatePlayer.Idle)]
    [InlineData(StatePlayer.Dance)]
    public void TinyVisibleScale_OutsideTheRun_DoesNothing(StatePlayer state)
    {
        // With the linear curve the visible scale is 0.001 too. Neither case calls rig.Start, so
        // the player stays in Idle or, after the event, in Dance, and must not lose.
        var rig = Make(p => p._startScale = 0.001f);
        if (state == StatePlayer.Dance)
        {
            PlayerMark.FinishTaskCompeteEvent.Raise();
        }

        rig.Game.Seconds(1f);
        Assert.Equal(state, rig.Player.State);
        Assert.DoesNotContain("Lose scale reached", rig.Game.Texts);
    }

    [Fact]
    public void Death_ThrowsTheRagdoll_KeepsTheTouchedFields_AndARestartStandsTheCharacterUp()
    {
        var rig = Make();
        var plus = rig.Piece("Plus", components: o => o.AddComponent<GrownField>()._posivite = true);
        rig.Start();
        rig.Enter(plus);
        // Read before the death, as the throw is measured against it.
        var limbBefore = rig.Limb.Transform.Position;
        rig.Mark.PlayerDeath();
        Assert.Contains("PlayerDeath", rig.Game.Texts);
        Assert.Null(rig.Character.Transform.Parent);
        Assert.False(rig.Character.GetComponent<Collider>()!.Enabled);
        Assert.False(rig.Limb.IsKinematic);

        var scale = rig.Player.NormalizedScale;
        rig.Game.Seconds(0.5f);
        Assert.True(rig.Player.NormalizedScale > scale, "a field still touched keeps growing the roll");
        var limbAfter = rig.Limb.Transform.Position;
        Assert.True(limbAfter.Z > limbBefore.Z && limbAfter.Y > limbBefore.Y, $"{limbBefore} -> {limbAfter}");
        rig.Game.Seconds(3f);
        Assert.Contains("Level failed", rig.Game.Texts);

        // Cleared so that the empty list below proves the restart resets the scale to 0.5 without
        // announcing it. The runner is then moved away, so the restart has to bring it back to the
        // place Make gave it.
        rig.Scales.Clear();
        rig.Runner.Transform.LocalPosition = new Vector3(2, 1, 30);
        LevelInfo.RestartEvent.Raise();
        Assert.Same(rig.Runner.Transform, rig.Character.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), rig.Character.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, rig.Character.Transform.LocalRotation);
        Assert.True(rig.Character.GetComponent<Collider>()!.Enabled);
        Assert.True(rig.Limb.IsKinematic);
        Assert.Equal(new Vector3(0, 1, 0), rig.Runner.Transform.LocalPosition);
        Assert.Equal(0.5f, rig.Player.NormalizedScale);
        Assert.Empty(rig.Scales);
        Assert.Equal(StatePlayer.Idle, rig.Player.State);
    }

    [Fact]
    public void ZeroCurveValue_NeverMakesTheCharactersCounterScaleInfinite()
    {
        var rig = Make(p =>
        {
            // A curve that is 0 throughout would make the character's counter scale 1 / 0. The
            // visible scale is held at MIN_VISIBLE_SCALE instead, so the counter scale ends at its
            // finite inverse.
            p._scaleCurve = AnimationCurve.Constant(0f, 1f, 0f);
            p._startScale = 0.3f;
        });
        var scale = rig.Character.Transform.LocalScale;
        Assert.True(float.IsFinite(scale.Y) && scale.Y > 0f, $"{scale}");
        Assert.Equal(1f / global::Morvane.Player.MIN_VISIBLE_SCALE, scale.Y);
    }

    [Fact]
    public void JumperAndAccelerationTags_ReachTheMovement()
    {
        // The strip's speed is the component's default here; the shipped runner tops out at 16.
        var rig = Make(p => p.GetComponent<Movement>()!._speedAfterAcceleration = 25f);
        var jumper = rig.Piece("Jumper", "Jumper");
        var strip = rig.Piece("Strip", "Acceleration");
        rig.Start();
        rig.Game.Seconds(0.5f);
        rig.Enter(strip);
        rig.Game.Seconds(1f);
        Assert.Equal(25f, rig.Movement.CurrentSpeed);
        rig.Enter(jumper);
        // Read straight after the contact, with no frame in between, so the boost must count from
        // the moment the tag is met.
        Assert.Equal(1, rig.Movement.JumpBoostsRunning);
    }
}
