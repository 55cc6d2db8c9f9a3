/*
 * Checks how the runner's way to the finish along z becomes a progress from 0 to 1, and how the
 * bar glides after it. Make builds the runner, the finish and the bar in one scene and runs a
 * frame, in which the slider takes its start position. Tests then move the runner, run frames and
 * compare Slider.Progress, which jumps to its new value at once, with Bar.value, which closes the
 * gap over several frames.
 */
using System.Numerics;
using Game.UI;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;
using Shared;

namespace RibbonRoll.Game.Tests.Hud;

public class ProgressSliderTests
{
    private sealed class Rig
    {
        public GameFixture Game = null!;
        public GameObject? Runner;
        public GameObject? Finish;
        public ProgressBar Bar = null!;
        public ProgressSlider Slider = null!;

        public void RunnerAt(float x, float z) => Runner!.Transform.Position = new Vector3(x, 0.5f, z);

        /// <summary>
        /// Counts exact matches, so an error logged again on a later frame raises the number.
        /// </summary>
        public int Errors(string text) => Game.Texts.Count(t => t == text);
    }

    /// <summary>A runner at z 0 and a finish at z 100 (either can be left out), the bar set up on the first frame.</summary>
    private static Rig Make(bool player = true, bool finish = true, float finishZ = 100f)
    {
        var r = new Rig { Game = new GameFixture() };
        r.Game.WithScenes(("L", (w, _) =>
        {
            if (player)
            {
                // The flag makes this mark the one LevelInfo hands out as its look target.
                r.Runner = Build.Object(w, "Runner", components: o => o.AddComponent<PlayerMark>()._lookTarget = true);
            }

            if (finish)
            {
                r.Finish = Build.Object(w, "Finish");
                r.Finish.Transform.Position = new Vector3(0, 0, finishZ);
                // The finish is passed on through a static property, which has to be set before
                // the frame at the end of Make.
                LevelInfo.FinishTransform = r.Finish.Transform;
            }

            // The bar is built last, when runner and finish already exist in the scene.
            Build.Object(w, "Bar", components: o =>
            {
                o.AddComponent<UiRect>();
                r.Bar = o.AddComponent<ProgressBar>();
                r.Slider = o.AddComponent<ProgressSlider>();
                r.Slider._slider = r.Bar;
            });
        }
        ));
        r.Game.Frames();
        return r;
    }

    [Fact]
    public void Bar_StartsEmpty_AndGlidesUpToTheProgress()
    {
        var r = Make();
        Assert.Equal(0f, r.Slider.Progress);
        Assert.Equal(0f, r.Bar.value);

        r.RunnerAt(0, 40);
        r.Game.Frames();
        Assert.Equal(0.4f, r.Slider.Progress, 5);
        // One frame closes a sixth of the gap: 10 per second times 1/60 s.
        Assert.Equal(0.4f / 6f, r.Bar.value, 5);
        var previous = r.Bar.value;
        // Each frame leaves five sixths of the gap. After 61 frames about 0.000006 of the 0.4
        // remains, well inside the three decimals checked below.
        for (var i = 0; i < 60; i++)
        {
            r.Game.Frames();
            // The small margin allows for float rounding as the value nears 0.4; the bar may
            // neither step back nor overshoot.
            Assert.True(r.Bar.value >= previous && r.Bar.value <= 0.4f + 1e-6f);
            previous = r.Bar.value;
        }

        Assert.Equal(0.4f, r.Bar.value, 3);
    }

    /// <summary>Runner positions visited in order, and the progress after the last of them.</summary>
    [Theory]
    [InlineData(new[] { 50f }, 0.5f)]
    [InlineData(new[] { 60f, 20f }, 0.6f)] // pushed back: the bar never falls
    [InlineData(new[] { 150f }, 1f)] // past the finish: the top, not beyond
    [InlineData(new[] { -50f }, 0f)] // behind the start: the bottom, not below
    [InlineData(new[] { -50f, 30f }, 0.3f)]
    [InlineData(new[] { 100f, 250f, 80f }, 1f)]
    public void Progress_StaysWithinZeroAndOne_AndNeverFalls(float[] path, float expected)
    {
        var r = Make();
        foreach (var z in path)
        {
            r.RunnerAt(0, z);
            r.Game.Frames();
        }

        Assert.Equal(expected, r.Slider.Progress, 5);
        // Two seconds of frames let the gliding bar catch up, so its value can be compared with
        // the progress itself.
        r.Game.Frames(120);
        Assert.InRange(r.Bar.value, 0f, 1f);
        Assert.Equal(expected, r.Bar.value, 3);
    }

    [Fact]
    public void Progress_IgnoresSidewaysAndVerticalMotion_AndWorksTowardMinusZ()
    {
        var r = Make();
        r.Runner!.Transform.Position = new Vector3(4, 9, 0);
        r.Game.Frames();
        Assert.Equal(0f, r.Slider.Progress);

        // With the finish at -80, a runner at -20 has covered -20 / -80 = 0.25; the signs cancel,
        // so the direction of the road doesn't matter.
        var back = Make(finishZ: -80f);
        back.RunnerAt(0, -20);
        back.Game.Frames();
        Assert.Equal(0.25f, back.Slider.Progress, 5);
    }

    [Theory]
    [InlineData(false, true, new[] { "player not found" })]
    [InlineData(true, false, new[] { "finish not found" })]
    [InlineData(false, false, new[] { "player not found", "finish not found" })]
    public void MissingPlayerOrFinish_IsReportedOnce_AndTheBarStaysPut(bool player, bool finish, string[] errors)
    {
        var r = Make(player, finish);
        // A runner at 70 would show progress if the missing finish were taken to lie somewhere,
        // for instance at a default position.
        r.Runner?.Transform.SetPositionAndRotation(new Vector3(0, 0, 70), Quaternion.Identity);
        // Over 120 frames an error logged per frame would show up 120 times, while the checks
        // below allow one.
        r.Game.Frames(120);

        foreach (var error in errors)
        {
            Assert.Equal(1, r.Errors(error));
            Assert.Contains(r.Game.Log.Lines, l => l.EndsWith("ERROR " + error, StringComparison.Ordinal));
        }

        // The total equals the number of expected errors, so no other error, such as one from a
        // failing update, may appear.
        Assert.Equal(errors.Length, r.Game.Log.Lines.Count(l => l.Contains(" ERROR ", StringComparison.Ordinal)));
        Assert.Equal(0f, r.Slider.Progress);
        Assert.Equal(0f, r.Bar.value);
        Assert.Equal(0f, r.Slider.Distance);
    }

    [Fact]
    public void FinishLevelWithTheStart_LeavesTheBarEmpty_InsteadOfNaN()
    {
        // Start and finish share z 0, so the length of the road is zero. A plain float division
        // would give NaN for 0 / 0 and infinity for 30 / 0.
        var r = Make(finishZ: 0f);
        r.RunnerAt(0, 30);
        r.Game.Frames(30);
        Assert.Equal(0f, r.Slider.Progress);
        Assert.Equal(0f, r.Bar.value);
    }

    [Fact]
    public void Restart_KeepsTheBestProgressOfTheEarlierAttempt()
    {
        var r = Make();
        r.RunnerAt(0, 45);
        r.Game.Frames(60);
        // The component is added to the bar's object only to have an instance on which Restart can
        // be called.
        r.Game.World.Find("Bar")!.AddComponent<LevelInfo>().Restart();
        r.RunnerAt(0, 0);
        r.Game.Frames(60);
        // The runner is back at 0 after the restart, yet 45 / 100 stays, because the progress
        // keeps its highest value.
        Assert.Equal(0.45f, r.Slider.Progress, 5);
    }
}
