/*
 * Exercises the animator's state machine: triggers, transitions, playback speed, disabling,
 * controllers and the logging of bad names. Each test builds a small character through one helper,
 * sets triggers, steps the world frame by frame, then reads the current state name or the gauge.
 * The gauge works as a probe, because each state's clip writes its own marker plus its progress
 * into the same field. Triggers are acted on during a frame, not when set, so a frame must run
 * before a state change can be seen.
 */
using RibbonRoll.Engine.Animation;
using static RibbonRoll.Engine.Tests.Animation.AnimationFixture;

namespace RibbonRoll.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The character's machine in small: Idle, Run, Fall, Dance and a one-shot Kick that returns to Run.
    /// Each state's clip writes its own marker into the gauge so the pose shows which clip ran last.
    /// </summary>
    private static (World World, MemoryLogSink Log, Animator Animator, Gauge Gauge) Character(Action<Animator>? configure = null)
    {
        var (world, log) = TestWorld.Create();
        var obj = world.CreateObject("Character");
        Animator animator;
        Gauge gauge;
        // States, transitions and the caller's changes are all added inside the creation batch, so
        // the animator is fully set up by the time the batch closes.
        using (world.BeginCreation())
        {
            gauge = obj.AddComponent<Gauge>();
            animator = obj.AddComponent<Animator>();
            animator.states.Add(State("Idle", 1f, loop: true));
            animator.states.Add(State("Run", 2f, loop: true));
            animator.states.Add(State("Fall", 3f, loop: false));
            animator.states.Add(State("Dance", 4f, loop: true));
            animator.states.Add(State("Kick", 5f, loop: false));
            // The "any" transitions leave whichever state is current, Run itself included, while
            // Fall, Dance and Kick can be entered only from Run.
            animator.transitions.Add(new AnimatorTransition { from = "any", trigger = "Run", to = "Run" });
            animator.transitions.Add(new AnimatorTransition { from = "any", trigger = "Idle", to = "Idle" });
            animator.transitions.Add(new AnimatorTransition { from = "Run", trigger = "Fall", to = "Fall" });
            animator.transitions.Add(new AnimatorTransition { from = "Run", trigger = "Dancing", to = "Dance" });
            animator.transitions.Add(new AnimatorTransition { from = "Run", trigger = "Pinok", to = "Kick" });
            // With no trigger named, this transition is taken when the Kick clip ends.
            animator.transitions.Add(new AnimatorTransition { from = "Kick", to = "Run" });
            // Runs last, so a test can adjust the states above by index or add a controller or a
            // further transition.
            configure?.Invoke(animator);
        }

        return (world, log, animator, gauge);
    }

    /// <summary>A one-second state whose clip sets gauge.fill to marker + normalized time, so the pose names the state and its progress.</summary>
    private static AnimatorState State(string name, float marker, bool loop)
    {
        var clip = new AnimationClip { Name = name, length = 1f };
        // The line climbs by 1 over the one-second clip, so Run with marker 2 reads 2.5 half way
        // through. Neighbouring markers touch at the ends: 3 is both the end of Run and the start
        // of Fall.
        clip.tracks.Add(new ClipTrack { property = "Gauge.fill", x = Line(1f, marker, marker + 1f) });
        return new AnimatorState { name = name, clip = clip, loop = loop };
    }

    public static TheoryData<string[], string> TriggerSequences() => new()
    {
        { [], "Idle" },
        { ["Run"], "Run" },
        { ["Run", "Fall"], "Fall" },
        { ["Run", "Dancing", "Idle"], "Idle" },
        // Fall only leaves Run: from Idle it waits, unconsumed.
        { ["Fall"], "Idle" },
        { ["Fall", "Run"], "Fall" },
    };

    [Theory]
    [MemberData(nameof(TriggerSequences))]
    public void SetTrigger_FollowsTransitions_OneTriggerPerFrame(string[] triggers, string expected)
    {
        var (world, _, animator, _) = Character();
        world.Frame(Frame);
        foreach (var trigger in triggers)
        {
            animator.SetTrigger(trigger);
            world.Frame(Frame);
        }

        // The extra frames let a waiting trigger take effect. For Fall then Run, the second frame
        // moves Idle to Run and uses up Run; only a later frame can take the waiting Fall.
        world.Frames(3);
        Assert.Equal(expected, animator.CurrentStateName);
    }

    [Fact]
    public void Trigger_IsConsumedByItsTransition_AndOtherwiseStaysSetUntilReset()
    {
        var (world, _, animator, _) = Character();
        // Both triggers are set before the first frame. Only Run can leave Idle, and a single
        // transition is taken per frame, so Fall is still set afterwards.
        animator.SetTrigger("Run");
        animator.SetTrigger("Fall");
        world.Frame(Frame);
        Assert.Equal(("Run", false, true), (animator.CurrentStateName, animator.IsTriggerSet("Run"), animator.IsTriggerSet("Fall")));

        world.Frame(Frame);
        Assert.Equal(("Fall", false), (animator.CurrentStateName, animator.IsTriggerSet("Fall")));

        // Setting by hash and asking by name reach the same trigger. The machine is now in Fall,
        // which Dancing cannot leave, so the trigger stays set through five frames.
        animator.SetTrigger(Animator.StringToHash("Dancing"));
        world.Frames(5);
        Assert.True(animator.IsTriggerSet("Dancing"));
        animator.ResetTrigger("Dancing");
        // Run is the state Dancing could leave, so staying there for five frames shows that the
        // reset really removed the trigger.
        animator.SetTrigger("Run");
        world.Frames(5);
        Assert.Equal(("Run", false), (animator.CurrentStateName, animator.IsTriggerSet("Dancing")));
    }

    [Fact]
    public void AnyTransition_RestartsTheState_WhenItsTriggerIsSetAgain()
    {
        var (world, _, animator, gauge) = Character();
        animator.SetTrigger("Run");
        // The first frame enters Run at its start and the other 30 advance it by 0.5 s, giving 2 +
        // 0.5.
        world.Frames(31);
        Assert.Equal(2.5f, gauge.fill, 1);

        animator.SetTrigger("Run");
        world.Frame(Frame);
        // Exactly 2 means the state was entered afresh and shown at time zero within the same
        // frame.
        Assert.Equal(("Run", 2f), (animator.CurrentStateName, gauge.fill));
    }

    [Fact]
    public void OneShotState_ReturnsByItsTransitionWithoutTrigger_WhenItsClipEnds()
    {
        var (world, _, animator, gauge) = Character();
        animator.SetTrigger("Run");
        world.Frame(Frame);
        animator.SetTrigger("Pinok");
        // The first of these frames enters Kick, leaving 29 frames or about 0.48 s of progress, so
        // the one-second clip is still running.
        world.Frames(30);
        Assert.Equal("Kick", animator.CurrentStateName);

        world.Frames(40);
        Assert.Equal("Run", animator.CurrentStateName);
        // Kick writes 5 to 6, so a value just above 2 proves that Run has taken over the pose and
        // has only recently started.
        Assert.InRange(gauge.fill, 2f, 2.5f);
    }

    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(0.5f, 1f, 0.25f)]
    [InlineData(0.5f, 0.5f, 0.125f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 1f, 0f)]
    public void Speed_ScalesPlayback_ByAnimatorAndStateSpeed(float animatorSpeed, float stateSpeed, float expectedNormalized)
    {
        // State 0 is Idle, the state the machine starts in, so no trigger is needed.
        var (world, _, animator, _) = Character(a => a.states[0].speed = stateSpeed);
        world.Frame(Frame);
        animator.speed = animatorSpeed;

        // Thirty frames are 0.5 s, multiplied by both speeds: 0.5 * 0.5 * 0.5 = 0.125. A negative
        // animator speed leaves the playhead at 0 and does not wrap the looping state backwards.
        world.Frames(30);

        Assert.Equal(expectedNormalized, animator.CurrentStateNormalizedTime, 3);
    }

    [Fact]
    public void DisabledAnimator_LeavesThePose_AndResumesWithWaitingTriggers()
    {
        var (world, _, animator, gauge) = Character();
        animator.SetTrigger("Run");
        world.Frames(31);
        animator.Enabled = false;

        // What a ragdoll does: physics moves the limbs, and nothing may pull them back.
        gauge.fill = -7f;
        animator.SetTrigger("Fall");
        world.Frames(30);
        // Neither the pose nor the state has moved: the trigger is remembered while the animator
        // is disabled, but not acted on.
        Assert.Equal(("Run", -7f), (animator.CurrentStateName, gauge.fill));

        animator.Enabled = true;
        world.Frame(Frame);
        // The waiting trigger is taken on the first enabled frame, and 3 is the marker for the
        // start of Fall.
        Assert.Equal(("Fall", 3f), (animator.CurrentStateName, gauge.fill));
    }

    [Fact]
    public void Controller_ReplacesTheInlineLists_AndNamesTheDefaultState()
    {
        // The default is the second state in the list, so starting in Shut shows that the name
        // decides and not the order.
        var controller = new AnimatorController { Name = "Door", defaultState = "Shut" };
        controller.states.Add(State("Open", 10f, loop: false));
        controller.states.Add(State("Shut", 20f, loop: false));
        controller.transitions.Add(new AnimatorTransition { from = "Shut", trigger = "Switch", to = "Open" });
        var (world, _, animator, gauge) = Character(a => a.controller = controller);

        world.Frame(Frame);
        Assert.Equal(("Shut", 20f), (animator.CurrentStateName, gauge.fill));
        animator.SetTrigger("Switch");
        world.Frame(Frame);
        Assert.Equal("Open", animator.CurrentStateName);
    }

    [Fact]
    public void BadNames_AreLoggedOnce_AndTheAnimatorKeepsWorking()
    {
        // No state is called Swim, so this transition can never apply; the ordinary "any"
        // transition on the same trigger must still work.
        var (world, log, animator, _) = Character(a => a.transitions.Add(new AnimatorTransition { from = "Swim", trigger = "Run", to = "Run" }));
        animator.SetTrigger("Jump");
        animator.SetTrigger("Jump");
        animator.SetTrigger("Run");
        world.Frames(2);

        Assert.Equal("Run", animator.CurrentStateName);
        Assert.Single(log.Texts, t => t.Contains("no trigger 'Jump'"));
        Assert.Single(log.Texts, t => t.Contains("Swim"));
    }
}
