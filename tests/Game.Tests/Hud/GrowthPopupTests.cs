/*
 * Checks the pop-up that turns growth of the player's scale into points shown in cloned texts.
 * Make builds a one-scene game holding the pop-up and its inactive template, and by default sends
 * a first scale of 0.3 as the reference. Tests then send further scales through Rig.Scale, let
 * game time pass with Frames or Seconds, and read the clones back through Texts, Count and Hiding.
 * Scales travel through static events on PlayerMark and LevelInfo, so the pop-up is driven without
 * a direct call, and leftover subscribers can be counted at the end.
 */
using Game.UI;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.UI;
using Shared;

namespace RibbonRoll.Game.Tests.Hud;

public class GrowthPopupTests
{
    private sealed class Rig
    {
        public GameFixture Game = null!;
        public AddedLogText Popup = null!;
        public GameObject PopupObject = null!;
        public GameObject Template = null!;
        public AnimationClip Hide = null!;
        public AnimationClip Updated = null!;

        /// <summary>The cloned texts, in the order they were made (the template is not among them).</summary>
        public List<GameObject> Texts =>
            PopupObject.IsDestroyed ? [] : PopupObject.Transform.Children.Select(c => c.GameObject).Where(o => o != Template && !o.IsDestroyed).ToList();

        /// <summary>
        /// Looks the label up by its name "Value", because the template's first label is the
        /// caption and a search by type alone could return that one.
        /// </summary>
        public string Count(int text) => Texts[text].Transform.Find("Value")!.GameObject.GetComponent<Label>()!.Text;

        /// <summary>
        /// The string must match the Name given to the Hide clip in Make.
        /// </summary>
        public bool Hiding(int text) => Texts[text].GetComponent<ClipPlayer>()!.IsPlayingClip("hide");

        public void Scale(float value) => PlayerMark.ScaleChanged(value);
    }

    /// <summary>A pop-up with a template of two labels ("Caption" first, "Value" second); the first scale, 0.3, already sent.</summary>
    private static Rig Make(float randomEffect = 1f, float comboTime = 3f, bool sendFirst = true)
    {
        var r = new Rig { Game = new GameFixture() };
        // Neither clip switches its text off, so a text that has finished hiding still counts in
        // Texts until a test deactivates it by hand.
        r.Hide = new AnimationClip { Name = "hide", length = 0.5f };
        r.Updated = new AnimationClip { Name = "updated", length = 0.1f };
        r.Game.WithScenes(("L", (w, _) =>
        {
            r.PopupObject = Build.Object(w, "Popup");
            var template = r.Template = Build.Object(w, "Template", r.PopupObject.Transform, active: false, components: o =>
            {
                var player = o.AddComponent<ClipPlayer>();
                // With automatic play off, a clip seen playing on a clone was started by the
                // pop-up's own code.
                player.playAutomatically = false;
                player.AddClip(r.Hide);
                player.AddClip(r.Updated);
            });
            Build.Object(w, "Caption", template.Transform, components: o => o.AddComponent<Label>().text = "combo");
            Build.Object(w, "Value", template.Transform, components: o => o.AddComponent<Label>());
            r.Popup = r.PopupObject.AddComponent<AddedLogText>();
            r.Popup._animatedTextEtalon = template.GetComponent<ClipPlayer>();
            r.Popup._randomEffect = randomEffect;
            r.Popup._comboTime = comboTime;
            r.Popup._aniHide = r.Hide;
            r.Popup._aniUpdated = r.Updated;
        }
        ));
        // One frame passes before the first scale goes out, so the pop-up is already running in
        // the scene when it hears it.
        r.Game.Frames();
        if (sendFirst)
        {
            r.Scale(0.3f);
        }

        return r;
    }

    [Theory]
    [InlineData(0.0001f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void FirstScale_OnlySetsTheReference_WhateverItsValue(float first)
    {
        var r = Make(sendFirst: false);
        r.Scale(first);
        Assert.Empty(r.Texts);
        Assert.Equal(first, r.Popup._lastScale);
        // The second scale is capped at 1. A first scale of 0.3 is followed by 0.3001, and even
        // that tiny growth makes a text; a first scale of 1 is followed by 1 again, which is no
        // growth and makes none.
        r.Scale(first + 0.0001f >= 1f ? 1f : first + 0.0001f);
        Assert.Equal(first < 1f ? 1 : 0, r.Texts.Count);
    }

    [Fact]
    public void GrowthWithinTheComboTime_AddsUpInOneText()
    {
        var r = Make();
        var scale = 0.3f;
        // The 30 growths take 30 frames, about half a second in all, so the 3 s combo time never
        // runs out between two of them.
        for (var i = 0; i < 30; i++)
        {
            scale += 0.02f;
            r.Scale(scale);
            r.Game.Frames();
        }

        // With no random spread the points are exactly 100 per unit of scale: 30 growths of 0.02.
        Assert.Single(r.Texts);
        Assert.Equal("60", r.Count(0));
        Assert.Equal("combo", r.Texts[0].Transform.Find("Caption")!.GameObject.GetComponent<Label>()!.Text);
        Assert.False(r.Hiding(0));
    }

    [Fact]
    public void RandomFactor_StaysWithinOneAndTheRandomEffect()
    {
        // The growth is again 0.6 of scale, or 60 points; a factor between 1 and 1.1 on each step
        // puts the sum between 60 and 66.
        var r = Make(randomEffect: 1.1f);
        var scale = 0.3f;
        for (var i = 0; i < 30; i++)
        {
            scale += 0.02f;
            r.Scale(scale);
        }

        Assert.InRange(int.Parse(r.Count(0), System.Globalization.CultureInfo.InvariantCulture), 60, 66);
    }

    [Fact]
    public void PauseOfTheComboTime_HidesTheText_AndTheNextGrowthStartsAFreshOne()
    {
        var r = Make();
        r.Scale(0.35f);
        // Just short of the 3 s combo time the text must still stand; the next 0.2 s brings the
        // pause to 3.1 s and starts the hide clip.
        r.Game.Seconds(2.9f);
        Assert.False(r.Hiding(0));
        r.Game.Seconds(0.2f);
        Assert.True(r.Hiding(0));

        r.Scale(0.37f);
        Assert.Equal(2, r.Texts.Count);
        // The hiding text keeps its own sum, 0.05 of scale or 5 points, while the new one counts
        // only the growth from 0.35 to 0.37, which is 2.
        Assert.Equal("5", r.Count(0));
        Assert.Equal("2", r.Count(1));
        Assert.False(r.Hiding(1));
    }

    [Fact]
    public void GrowthsExactlyTheComboTimeApart_StartTwoTexts()
    {
        // The limit belongs to the pause: a gap equal to the combo time already ends the combo, so
        // a comparison that let equality through would add both growths to one text.
        var r = Make(comboTime: 0.5f);
        r.Scale(0.4f);
        r.Game.Frames(30); // 0.5 s of game time, frame by frame
        r.Scale(0.5f);
        Assert.Equal(2, r.Texts.Count);
        // The old text hides even though the check of this frame has not run yet; the new one does not.
        Assert.True(r.Hiding(0));
        Assert.False(r.Hiding(1));
        // This frame runs the regular check for a pause, which must measure from the latest growth
        // and leave the new text alone.
        r.Game.Frames();
        Assert.False(r.Hiding(1));
    }

    [Fact]
    public void Shrinking_ShowsNothing_AndRegrowthCountsFromTheLowestScale()
    {
        var r = Make();
        for (var s = 0.3f; s > 0.1f; s -= 0.05f)
        {
            r.Scale(s);
        }

        // Repeated subtraction of 0.05 drifts in floating point, so the exact 0.1 is sent to give
        // the next growth a known starting point.
        r.Scale(0.1f);
        Assert.Empty(r.Texts);
        // Growth from 0.1 to 0.2 is worth 10 points although 0.2 is still below the 0.3 first
        // sent; the reference follows the scale down as well as up.
        r.Scale(0.2f);
        Assert.Equal("10", r.Count(0));
    }

    /// <summary>
    /// The halves tell this rounding from the .NET default, which rounds to even: 0.5 would become
    /// 0 and 2.5 would become 2.
    /// </summary>
    [Theory]
    [InlineData(0.49f, "0")]
    [InlineData(0.5f, "1")]
    [InlineData(2.5f, "3")]
    [InlineData(3.49f, "3")]
    [InlineData(12000.4f, "12000")]
    public void Count_IsRoundedHalfAwayFromZero(float points, string expected)
    {
        Assert.Equal(expected, AddedLogText.CountText(points));
    }

    [Fact]
    public void FinishReached_RemovesThePopupWithItsTexts_AndLaterGrowthShowsNothing()
    {
        var r = Make();
        r.Scale(0.4f);
        // Four seconds exceed the combo time of 3 s, so the next growth makes a second text and
        // the removal is tested with one hiding and one live text.
        r.Game.Seconds(4f);
        r.Scale(0.5f);
        Assert.Equal(2, r.Texts.Count);
        // The list is taken now because Texts returns an empty list once the pop-up is destroyed,
        // and the check on each text would then pass without looking at anything.
        var texts = r.Texts;

        LevelInfo.FinishReached();
        r.Game.Frames();
        Assert.True(r.PopupObject.IsDestroyed);
        Assert.All(texts, t => Assert.True(t.IsDestroyed));
        r.Scale(0.9f);
        r.Game.Frames();
        // Both events are static and outlive the scene, so a subscription left behind would keep
        // calling into the destroyed pop-up.
        Assert.Equal(0, PlayerMark.ScaleEvent.Count);
        Assert.Equal(0, LevelInfo.FinishReachedEvent.Count);
    }

    [Fact]
    public void GrowingEveryFrame_AllocatesNothing_OnceTheComboRuns()
    {
        var r = Make(randomEffect: 1.1f);
        var scale = 0.3f;
        // These 200 growths come first so that making the text and other one-time work is over
        // before allocations are counted.
        for (var i = 0; i < 200; i++)
        {
            scale += 0.001f;
            r.Scale(scale);
            r.Game.Frames();
        }

        Assert.Equal(0, Allocations.InSteadySteps(300, _ =>
        {
            scale += 0.001f;
            r.Scale(scale);
            r.Game.Frames();
        }));
        // A single text shows that the measured steps all belonged to one running combo.
        Assert.Single(r.Texts);
    }

    [Fact]
    public void TextSwitchedOffByItsHide_IsReusedForTheNextCombo_AsTheTemplateHasIt()
    {
        var r = Make(comboTime: 1f);
        // The rect is added before the first growth, so the clone made from the template carries
        // one too and its offset can be compared later.
        r.Template.AddComponent<UiRect>().offsetMin = new(-300f, -90f);
        r.Scale(0.35f);
        r.Game.Seconds(1.1f);
        Assert.True(r.Hiding(0));
        var first = r.Texts[0];
        // The real hide clip ends by switching its text off, after fading and moving it.
        first.SetActive(false);
        first.Transform.Find("Value")!.GameObject.GetComponent<Label>()!.color = new(1f, 1f, 1f, 0f);
        first.GetComponent<UiRect>()!.offsetMin = new(0f, 70f);

        r.Scale(0.37f);

        // An inactive text still counts in Texts, so one entry that is the same object means reuse
        // and not a second clone.
        Assert.Same(first, Assert.Single(r.Texts));
        Assert.True(first.ActiveSelf);
        // The sum starts over on reuse: 0.35 to 0.37 gives 2, not 7.
        Assert.Equal("2", r.Count(0));
        Assert.False(r.Hiding(0));
        Assert.Equal(r.Template.Transform.Find("Value")!.GameObject.GetComponent<Label>()!.color, first.Transform.Find("Value")!.GameObject.GetComponent<Label>()!.color);
        Assert.Equal(r.Template.GetComponent<UiRect>()!.offsetMin, first.GetComponent<UiRect>()!.offsetMin);
    }

    [Fact]
    public void ReusedText_IsMovedAfterATextStillHiding_SoItIsDrawnOverIt()
    {
        var r = Make(comboTime: 1f);
        r.Scale(0.35f);
        r.Game.Seconds(1.1f);
        r.Scale(0.37f);
        r.Game.Seconds(1.1f);
        var (older, newer) = (r.Texts[0], r.Texts[1]);
        // Only the older text is switched off and so free for reuse; the newer one is still active
        // with its hide clip started.
        older.SetActive(false);

        r.Scale(0.39f);

        // Texts follows child order, so the reused text must have moved behind its sibling to the
        // last place, where it is drawn on top.
        Assert.Equal([newer, older], r.Texts);
        Assert.True(r.Hiding(0));
        Assert.False(r.Hiding(1));
    }
}
