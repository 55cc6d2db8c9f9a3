/*
 * Tests when a tutorial lesson appears, what ends it and what it puts back, using a level built in
 * code instead of a shipped one. Make builds the scene and lets each test adjust the lesson before
 * its first frame; Shown goes on to start the level and bring the runner to the cue. Tests then
 * act through the runner's position, static input and level events, or the gauge being switched on
 * and off, and run frames to let the lesson react. FramesUntilHidden measures how long the lesson
 * takes to go.
 */
using System.Numerics;
using CustomInput;
using Game.UI;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;
using Shared;

namespace RibbonRoll.Game.Tests.Tutorial;

public class TutorialLessonTests
{
    /// <summary>
    /// Kept below 1 so that a fade ending at the authored alpha can be told from one that ends
    /// fully opaque.
    /// </summary>
    private const float PanelAlpha = 0.8f;

    /// <summary>A hub, a runner to move by hand, and one lesson with a panel, a label, a hand and something to point at.</summary>
    private sealed class Rig
    {
        public GameFixture Game = null!;
        public LevelInfo Hub = null!;
        public GameObject Runner = null!;
        public TutorialLesson Lesson = null!;
        public GameObject View = null!;
        public Image Panel = null!;
        public Label Label = null!;
        public GameObject Hand = null!;
        public GameObject Gauge = null!;

        /// <summary>
        /// Only sets the position; the lesson can react to it once a frame has run.
        /// </summary>
        public void RunnerAt(float z) => Runner.Transform.Position = new Vector3(0f, 0.5f, z);

        /// <summary>
        /// Asks for both the lesson's own state and its view object, so neither can be right alone.
        /// </summary>
        public bool Shown => Lesson.IsShowing && View.ActiveSelf;

        /// <summary>Frames until the lesson has faded out and switched its view off, at most five seconds of them.</summary>
        public int FramesUntilHidden()
        {
            // Returns the count of the first frame that ends with the view off, so 1 is the least,
            // even if it was off already. After 300 frames it gives -1, which is why callers test
            // for a result above 0.
            for (var f = 1; f <= 300; f++)
            {
                Game.Frames();
                if (!View.ActiveSelf)
                {
                    return f;
                }
            }

            return -1;
        }
    }

    /// <summary>
    /// Settings run last in the scene builder, so they override the defaults given here, and they
    /// run before the first frame. The lesson cues at z 10 unless a test says otherwise.
    /// </summary>
    private static Rig Make(Action<TutorialLesson, Rig> settings)
    {
        var r = new Rig { Game = new GameFixture() };
        r.Game.WithScenes(("L", (w, _) =>
        {
            Build.Object(w, "Level", components: o => r.Hub = o.AddComponent<LevelInfo>());
            r.Runner = Build.Object(w, "Runner", components: o => o.AddComponent<PlayerMark>()._lookTarget = true);
            r.Gauge = Build.Object(w, "Gauge", active: false, components: o => o.AddComponent<UiRect>());
            // A scale other than 1 shows whether the lesson multiplies the authored scale and
            // later restores it, or just writes its own.
            r.Gauge.Transform.LocalScale = new Vector3(2f, 2f, 1f);
            var lesson = Build.Object(w, "Lesson", components: o =>
            {
                o.AddComponent<Canvas>();
                r.Lesson = o.AddComponent<TutorialLesson>();
            });
            r.View = Build.Object(w, "View", lesson.Transform, active: false, components: o => o.AddComponent<UiRect>());
            Build.Object(w, "Panel", r.View.Transform, components: o =>
            {
                o.AddComponent<UiRect>();
                r.Panel = o.AddComponent<Image>();
                r.Panel.color = new Vector4(1f, 1f, 1f, PanelAlpha);
                r.Panel.raycastTarget = false;
                r.Label = o.AddComponent<Label>();
            });
            r.Hand = Build.Object(w, "Hand", r.View.Transform, components: o => o.AddComponent<UiRect>());
            r.Hand.Transform.LocalPosition = new Vector3(10f, -40f, 0f);
            var l = r.Lesson;
            l._text = "Drag to steer";
            l._view = r.View;
            l._label = r.Label;
            l._hand = r.Hand;
            l._showAtZ = 10f;
            settings(l, r);
        }
        ));
        // This frame lets the lesson set itself up, so its text is already in the label when the
        // rig is returned.
        r.Game.Frames();
        return r;
    }

    /// <summary>
    /// Relies on the z cue being at 10 or less: settings that choose another cue or a later z would
    /// fail the assert here.
    /// </summary>
    private static Rig Shown(Action<TutorialLesson, Rig> settings)
    {
        var r = Make(settings);
        LevelInfo.LevelStart();
        r.RunnerAt(10f);
        r.Game.Frames();
        Assert.True(r.Shown);
        return r;
    }

    [Fact]
    public void Lesson_Shows_OnlyOnceTheStartedRollHasPassedItsZ()
    {
        var r = Make((_, _) => { });
        Assert.False(r.View.ActiveSelf);
        Assert.Equal("Drag to steer", r.Label.Text);

        // Placed past the cue on the start screen: the lesson waits for the level to start.
        r.RunnerAt(30f);
        r.Game.Frames(30);
        Assert.False(r.Lesson.IsShowing);

        LevelInfo.LevelStart();
        r.RunnerAt(9.9f);
        r.Game.Frames(30);
        Assert.False(r.Lesson.IsShowing);

        // The cue is inclusive: 9.9 was not enough for 30 frames, and exactly 10 is enough at
        // once.
        r.RunnerAt(10f);
        r.Game.Frames();
        Assert.True(r.Shown);
        // It fades in from nothing to the authored look, and never past it.
        Assert.InRange(r.Panel.color.W, 0f, PanelAlpha * 0.2f);
        // Half a second is longer than the fade, so both alphas must have settled: the panel at
        // its 0.8, the label at 1.
        r.Game.Seconds(0.5f);
        Assert.Equal(1f, r.Lesson.Visibility);
        Assert.Equal(PanelAlpha, r.Panel.color.W, 5);
        Assert.Equal(1f, r.Label.color.W, 5);
    }

    /// <summary>Drags (screen widths) made while the lesson shows; whether they end it.</summary>
    [Theory]
    [InlineData(new[] { 0.1f }, true)]
    [InlineData(new[] { 0.03f, 0.03f }, false)]
    [InlineData(new[] { -0.05f, 0.05f }, true)] // left and right both count: the player has found the control
    [InlineData(new[] { float.NaN, 0.05f }, false)]
    public void SteerLesson_Ends_OnceThePlayerHasDraggedFarEnough(float[] drags, bool ends)
    {
        var r = Make((l, _) => l._steerDistance = 0.08f);
        // Steering before the lesson came up does not count toward it.
        GameInput.HorisontalPlayerInput.Raise(0.5f);
        LevelInfo.LevelStart();
        r.RunnerAt(10f);
        r.Game.Frames();
        foreach (var drag in drags)
        {
            GameInput.HorisontalPlayerInput.Raise(drag);
        }

        // The shortest time is left at the lesson's default. It must still be up after 1.4 s, and
        // the extra 0.2 s below takes it past that time before the end is looked for.
        r.Game.Seconds(1.4f);
        Assert.True(r.Shown, "it stays up for its shortest time even when the player steers at once");
        r.Game.Seconds(0.2f);
        Assert.Equal(ends, r.FramesUntilHidden() > 0);
    }

    [Fact]
    public void ZLesson_Ends_WhenTheRollPassesItsEndZ()
    {
        var r = Shown((l, _) =>
        {
            l._endWhen = LessonEnd.RunnerPassesZ;
            l._endAtZ = 40f;
            // With no shortest time, the runner's z is the only thing left that can hold the
            // lesson up.
            l._minShowTime = 0f;
        });
        r.RunnerAt(39f);
        // A full-width drag would end a steering lesson; here it must change nothing, and neither
        // may a runner one unit short.
        GameInput.HorisontalPlayerInput.Raise(1f);
        r.Game.Seconds(2f);
        Assert.True(r.Shown);

        r.RunnerAt(40f);
        var frames = r.FramesUntilHidden();
        // Out over the fade time (0.3 s), not cut.
        Assert.InRange(frames, 17, 20);
        Assert.False(r.Lesson.IsShowing);
    }

    [Fact]
    public void TapLesson_GrowsWhatItPointsAt_AndGoesWhenThatHides_PuttingItBack()
    {
        var r = Make((l, rig) =>
        {
            l._showWhen = LessonCue.FinishReached;
            l._endWhen = LessonEnd.PointedAtHides;
            l._pointAt = rig.Gauge;
            l._pointAtScale = 1.3f;
            l._handMotion = LessonHand.Tap;
            l._minShowTime = 0f;
        });
        LevelInfo.LevelStart();
        // Far beyond the z cue of 10 that Make sets, to show that a finish lesson ignores it.
        r.RunnerAt(500f);
        r.Game.Seconds(1f);
        Assert.False(r.Lesson.IsShowing, "a finish lesson does not come up on the road");

        LevelInfo.FinishReached();
        r.Game.Seconds(0.3f);
        Assert.True(r.Shown);
        // Not shown yet, the gauge has not hidden: the lesson waits for it.
        r.Game.Seconds(1f);
        Assert.True(r.Shown);
        r.Gauge.SetActive(true);
        r.Game.Seconds(1f);
        // Full growth would be 2 * 1.3 = 2.6, so the limit of 2.4 asks for most of it without
        // depending on the exact moment.
        Assert.True(r.Gauge.Transform.LocalScale.X > 2f * 1.2f, $"gauge scale {r.Gauge.Transform.LocalScale}");
        // Starts at the hand's normal scale, so a hand that never shrinks leaves 1 and fails the
        // range. Thirty frames are half a second, in which the tap must reach its low point.
        var smallest = 1f;
        for (var f = 0; f < 30; f++)
        {
            r.Game.Frames();
            smallest = MathF.Min(smallest, r.Hand.Transform.LocalScale.X);
        }

        Assert.InRange(smallest, 0.8f, 0.86f);

        r.Gauge.SetActive(false);
        Assert.True(r.FramesUntilHidden() > 0);
        Assert.Equal(new Vector3(2f, 2f, 1f), r.Gauge.Transform.LocalScale);
    }

    /// <summary>
    /// Each name must have a case in End. An unknown one raises nothing, and the lesson would then
    /// stay up and fail the test.
    /// </summary>
    public static TheoryData<string> LevelEnds() => ["death", "finish", "failed", "completed", "finish task"];

    private static void End(string how)
    {
        switch (how)
        {
            case "death": PlayerMark.DeathEvent.Raise(); break;
            case "finish": LevelInfo.FinishReached(); break;
            case "failed": LevelInfo.LevelFailed(); break;
            case "completed": LevelInfo.LevelComplete(); break;
            case "finish task": PlayerMark.FinishTaskCompeteEvent.Raise(); break;
        }
    }

    [Theory]
    [MemberData(nameof(LevelEnds))]
    public void RoadLesson_IsPutAwayAtOnce_WhenTheLevelEnds(string how)
    {
        // A shortest time of 5 s is 300 frames, yet the lesson must go within 20: the end of the
        // level outranks it.
        var shown = Shown((l, _) => l._minShowTime = 5f);
        End(how);
        Assert.InRange(shown.FramesUntilHidden(), 1, 20);

        // A lesson still waiting for its place has missed its moment.
        var waiting = Make((l, _) => l._showAtZ = 50f);
        LevelInfo.LevelStart();
        End(how);
        // The runner passes the cue at 50 only after the level has ended, so the lesson must not
        // come up late.
        waiting.RunnerAt(60f);
        waiting.Game.Seconds(1f);
        Assert.False(waiting.Lesson.IsShowing);
    }

    [Fact]
    public void Restart_HidesTheLessonAtOnce_AndTheNextAttemptShowsItAgain()
    {
        var r = Shown((l, _) => l._steerDistance = 0.08f);
        GameInput.HorisontalPlayerInput.Raise(0.01f);
        r.Game.Seconds(1f);
        r.Hub.Restart();
        // Checked with no frame in between, so a restart has to hide the view directly and not
        // fade it out.
        Assert.False(r.View.ActiveSelf);
        Assert.False(r.Lesson.IsShowing);

        // The runner goes back first; left at 10 it would meet the cue as soon as the level
        // started.
        r.RunnerAt(0f);
        LevelInfo.LevelStart();
        r.Game.Seconds(1f);
        Assert.False(r.Lesson.IsShowing);
        r.RunnerAt(12f);
        r.Game.Frames();
        Assert.True(r.Shown);
        // A fresh attempt: the drag of the one before does not carry over.
        GameInput.HorisontalPlayerInput.Raise(0.075f);
        r.Game.Seconds(2f);
        Assert.True(r.Shown);
        Assert.Equal(1f, r.Lesson.Visibility);
    }

    [Fact]
    public void Lesson_AllocatesNothing_WhileItFadesInBreathesAndFadesOut()
    {
        var r = Make((l, rig) =>
        {
            l._endWhen = LessonEnd.RunnerPassesZ;
            l._endAtZ = 20f;
            l._minShowTime = 1f;
            l._handMotion = LessonHand.Swipe;
            l._pointAt = rig.Gauge;
        });
        LevelInfo.LevelStart();
        r.RunnerAt(10f);
        r.Game.Seconds(1f);
        Assert.True(r.Shown);
        var bytes = Allocations.InSteadySteps(150, i =>
        {
            // For 60 steps the runner goes from 10 to 15.9, short of the end at 20, while hand and
            // pointed-at object move. Then it jumps to 25, and the 90 steps left are 1.5 s, enough
            // for the fade out.
            r.RunnerAt(i < 60 ? 10f + i * 0.1f : 25f);
            r.Game.Frames();
        });
        Assert.Equal(0, bytes);
        Assert.False(r.View.ActiveSelf, "the run above was to cover the fade out too");
    }
}
