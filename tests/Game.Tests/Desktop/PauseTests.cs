/*
 * Runs shipped levels headless through DesktopRun and checks pausing by its effects on game time,
 * the log, the store and the steering. Script lines stand in for the player, with times in seconds
 * counted from the start of the Play call they are given to. Mouse tests look up a button's place
 * on the screen with ButtonAt and turn it into a press and release with Click. The host's own
 * pause is driven directly through HostInput, frame by frame, and the last class reloads a level
 * while it is paused.
 */
using System.Globalization;
using Game.UI;
using RibbonRoll.Engine.UI;
using RibbonRoll.Game.Tests.FrameRate;

namespace RibbonRoll.Game.Tests.Desktop;

/// <summary>Escape pauses the game and the pause screen's rows work by keyboard, gamepad and mouse.</summary>
public class PauseTests
{
    /// <summary>
    /// Plays the level once without a pause and once with one, then compares the first door switch
    /// of both: the game time must match while the frame number is later by the length of the
    /// pause.
    /// </summary>
    [Fact]
    public void TimedWait_StandsStill_WhilePaused_AndGoesOnWhereItWas()
    {
        // Level 2's timer door switches 4 s into the run (frame 61 at 1/60 s). Paused from 3 s to 6 s, it switches
        // at the same game time, 3 s of frames later; the roll does not move while paused.
        (string GameTime, int Frame) plain;
        // This run is disposed before the next starts, so just one game is alive at a time.
        using (var unpaused = DesktopRun.Start("Level 2", Script.StartTap(), 5f))
        {
            plain = FirstDoorSwitch(unpaused);
        }

        // Pauses at 3 s and plays on to 4 s, so one second of the pause has passed when the checks
        // begin.
        using var run = DesktopRun.Start("Level 2", Script.StartTap().Concat(Script.Key("escape", 3.0)), 4f);
        Assert.True(PauseMenu.IsPaused);
        Assert.Equal(0f, run.World.Time.TimeScale);
        var runner = FrameRateRun.FindRunner(run.World)!.Transform;
        var heldAt = runner.Position;
        // Two more seconds without input bring the pause to three in all, from 3 s to 6 s.
        run.Play([], 2f);
        Assert.Equal(heldAt, runner.Position);
        run.Play(Script.Key("escape", 0.0), 2f);
        Assert.False(PauseMenu.IsPaused);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.True(runner.Position.Z > heldAt.Z + 1f, $"the roll stayed at {runner.Position} after resuming");

        var paused = FirstDoorSwitch(run);
        // Game times are compared as the log prints them, so no tolerance is needed.
        Assert.Equal(plain.GameTime, paused.GameTime);
        // Three seconds at 60 frames a second are 180 frames; one either way allows for the frame
        // in which a key press takes effect.
        Assert.InRange(paused.Frame - plain.Frame, 179, 181);
    }

    /// <summary>
    /// The rows are resume, restart, settings and quit, with the focus starting on resume and
    /// wrapping round. Three ups therefore pass quit and settings and stop on restart, the same row
    /// as one down. Escape on the settings page goes back to the pause page, so it takes a second
    /// one to resume.
    /// </summary>
    [Theory]
    [InlineData("escape", true, new[] { "Paused" })]
    [InlineData("escape escape", false, new[] { "Paused", "Resumed" })]
    [InlineData("escape down enter", false, new[] { "Paused", "Resumed", "Restart level" })]
    [InlineData("escape up up up space", false, new[] { "Paused", "Resumed", "Restart level" })]
    [InlineData("escape down down enter escape", true, new[] { "Paused" })]
    [InlineData("escape down down enter escape escape", false, new[] { "Paused", "Resumed" })]
    public void PauseScreen_DoesWhatTheFocusedRowSays_WhenWorkedByKeyboard(string keys, bool pausedAfter, string[] expected)
    {
        // The longest case has six keys, the last pressed at 1.0 + 5 * 0.2 = 2.0 s, so a second is
        // left for it to take effect.
        using var run = DesktopRun.Start("Level 1", Script.StartTap().Concat(Script.Keys(1.0, keys.Split(' '))), 3f);
        Assert.Equal(pausedAfter, PauseMenu.IsPaused);
        // Log lines before the first pause are dropped, and of the rest only these three texts
        // count, in the order they were logged.
        Assert.Equal(expected, run.Lines.SkipWhile(l => l != "Paused").Where(l => l is "Paused" or "Resumed" or "Restart level"));
    }

    /// <summary>
    /// Start both opens and closes the pause screen, b closes it, and a works the focused row.
    /// </summary>
    [Theory]
    [InlineData("start", true)]
    [InlineData("start start", false)]
    [InlineData("start b", false)]
    [InlineData("start dpad_down dpad_down a", true)]
    public void PauseScreen_WorksWithTheGamepad(string buttons, bool pausedAfter)
    {
        var lines = buttons.Split(' ').SelectMany((b, i) => Script.Button(b, 1.0 + (i * 0.2)));
        using var run = DesktopRun.Start("Level 1", Script.StartTap().Concat(lines), 3f);
        Assert.Equal(pausedAfter, PauseMenu.IsPaused);
        // The case ending in a is the one that goes down two rows to settings. The game stays
        // paused there, so the page has to be checked as well.
        if (buttons.EndsWith(" a", StringComparison.Ordinal))
        {
            Assert.True(PauseMenu.Instance!.ShowsSettings);
        }
    }

    [Fact]
    public void QuitRow_EndsTheRun_ThroughTheHostsQuit()
    {
        // Without a length Start loads the level but plays nothing, so the script's times count
        // from the first frame.
        using var run = DesktopRun.Start("Level 1");
        // Enter is the fifth key, pressed at 1.0 + 4 * 0.2 = 1.8 s, which is frame 108. Running
        // the full 5 s would give about 300 frames.
        var frames = run.Play(Script.StartTap().Concat(Script.Keys(1.0, "escape", "down", "down", "down", "enter")), 5f);
        // Enter goes down at 1.8 s: the run ends a frame after, far short of 5 s.
        Assert.InRange(frames, 100, 115);
    }

    [Fact]
    public void TapWhilePaused_DoesNotReachTheGame()
    {
        // The pause comes at 0.2 s, before the level has started; a tap or space that got through
        // afterwards would start it and log "Level start".
        using var run = DesktopRun.Start("Level 1", Script.Key("escape", 0.2).Concat(Script.StartTap(0.5)).Concat(Script.Key("space", 0.8)), 1.5f);
        Assert.DoesNotContain("Level start", run.Lines);
        Assert.False(run.World.GetContext<Shared.GameContext>().IsStarted);
    }

    [Fact]
    public void SettingsPage_StoresEveryChoice_AndPutsItIntoEffect()
    {
        // Opens the settings page at 0.8 s; the next script then begins with the focus on its
        // first row.
        using var run = DesktopRun.Start("Level 1", Script.Keys(0.2, "escape", "down", "down", "enter"), 1.2f);
        Assert.True(PauseMenu.Instance!.ShowsSettings);
        // Effects up, music down, vibration and analytics off, fullscreen and the frame rate on, then out.
        run.Play(Script.Keys(0.0, "right", "down", "left", "down", "left", "down", "a", "down", "d", "down", "d", "escape", "escape"), 3f);
        var store = run.World.Store;
        // A volume step is 10, so one step up ends at 90 and one step down at 40. The keys a and d
        // work as left and right. Reading with -1 as the fallback shows a setting that was never
        // stored.
        Assert.Equal(
            [90, 40, 0, 0, 1, 1],
            new[] { GameSettings.EffectsVolume, GameSettings.MusicVolume, GameSettings.Vibration, GameSettings.Analytics, GameSettings.Fullscreen, GameSettings.ShowFps }
                .Select(k => store.GetInt(k, -1)));
        // The store holds percentages and the audio a fraction, so 90 becomes 0.9.
        Assert.Equal((0.9f, 0.4f), (run.Audio.EffectsVolume, run.Audio.MusicVolume));
        Assert.False(run.World.Haptics.Enabled);
        Assert.False(PauseMenu.IsPaused);
    }

    /// <summary>
    /// A click has no direction, so it steps up by 10 and goes from 100 round to 0.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.EffectsVolume, 100, 0)]
    [InlineData(GameSettings.EffectsVolume, 0, 10)]
    [InlineData(GameSettings.MusicVolume, 50, 60)]
    public void VolumeRow_StepsUpAndWrapsRound_WhenClicked(string key, int stored, int after)
    {
        using var run = DesktopRun.Start("Level 1", Script.Keys(0.2, "escape", "down", "down", "enter"), 1.2f);
        // Written to the store while the page is already open, so the click has to step from the
        // stored value and not from one the row read earlier.
        run.World.Store.SetInt(key, stored);
        var row = key == GameSettings.EffectsVolume ? "Effects" : "Music";
        run.Play(Click(ButtonAt(run, "Screen/SettingsPanel/" + row), 0.1), 0.5f);
        Assert.Equal(after, run.World.Store.GetInt(key, -1));
        var label = At(run, "Screen/SettingsPanel/" + row + "/Text").GetComponent<Label>()!;
        // The label has to follow the new value too, with two spaces between name and number.
        Assert.Equal($"{row}  {after}%", label.Text);
    }

    /// <summary>
    /// Goes from the pause page to settings, back again and out, with a separate script per click
    /// because a button's place is looked up when its page is showing.
    /// </summary>
    [Fact]
    public void Mouse_PressesThePauseScreensButtons()
    {
        using var run = DesktopRun.Start("Level 1", Script.StartTap().Concat(Script.Key("escape", 1.0)), 1.5f);
        run.Play(Click(ButtonAt(run, "Screen/PausePanel/Settings"), 0.1), 0.5f);
        Assert.True(PauseMenu.Instance!.ShowsSettings);
        run.Play(Click(ButtonAt(run, "Screen/SettingsPanel/Back"), 0.1), 0.5f);
        Assert.False(PauseMenu.Instance!.ShowsSettings);
        run.Play(Click(ButtonAt(run, "Screen/PausePanel/Resume"), 0.1), 0.5f);
        Assert.False(PauseMenu.IsPaused);
    }

    /// <summary>
    /// Gives the centre of the button's rectangle on the screen, the point a scripted click has to
    /// hit.
    /// </summary>
    private static System.Numerics.Vector2 ButtonAt(DesktopRun run, string path)
    {
        var button = At(run, path).GetComponent<Button>() ?? throw new InvalidOperationException("no button at " + path);
        return button.Rect.ScreenRect.Center;
    }

    /// <summary>An object under the level's pause screen by its path of names.</summary>
    private static RibbonRoll.Engine.GameObject At(DesktopRun run, string path)
    {
        var at = (run.World.Find("Pause") ?? throw new InvalidOperationException("no pause screen in the level")).Transform;
        foreach (var name in path.Split('/'))
        {
            // Looks among direct children only and takes the first with the name. A missing step
            // throws with the whole path, so a renamed row is easy to find.
            at = at.Children.FirstOrDefault(c => c.GameObject.Name == name) ?? throw new InvalidOperationException($"nothing at {path}");
        }

        return at.GameObject;
    }

    /// <summary>
    /// Presses and lets go 0.1 s later at the same point. Numbers are written in the invariant
    /// culture, as a decimal comma would break the JSON.
    /// </summary>
    private static IEnumerable<string> Click(System.Numerics.Vector2 at, double t)
    {
        var x = at.X.ToString("0.##", CultureInfo.InvariantCulture);
        var y = at.Y.ToString("0.##", CultureInfo.InvariantCulture);
        return
        [
            $$"""{"t": {{t.ToString(CultureInfo.InvariantCulture)}}, "type": "down", "x": {{x}}, "y": {{y}}}""",
            $$"""{"t": {{(t + 0.1).ToString(CultureInfo.InvariantCulture)}}, "type": "up", "x": {{x}}, "y": {{y}}}""",
        ];
    }

    /// <summary>
    /// Needs a run that got as far as the first switch of TimerDoor1; First throws if the log has
    /// no such line.
    /// </summary>
    private static (string GameTime, int Frame) FirstDoorSwitch(DesktopRun run)
    {
        // "4.067 61 INFO Switch door TimerDoor1": game time, frame, level, text.
        var line = run.Log.Split('\n').First(l => l.Contains("Switch door TimerDoor1", StringComparison.Ordinal)).Split(' ');
        return (line[0], int.Parse(line[1], CultureInfo.InvariantCulture));
    }
}

/// <summary>The host's pause for a window that lost focus or was minimised, driven headless.</summary>
public class FocusPauseTests
{
    /// <summary>
    /// Goes through steering, host pause and resume while the right key stays held, and watches
    /// Touch to see whether the steering finger is down.
    /// </summary>
    [Fact]
    public void HostPause_LiftsTheSteeringFinger_AndStopsSteeringUntilResumed()
    {
        using var run = DesktopRun.Start("Level 1", Script.StartTap(), 1f);
        var input = new HostInput(run.Session);
        // Press only notes the key as held; Steer turns held keys into a touch, and the game sees
        // it in the next frame. The three calls have to come in this order.
        input.Press(HostKey.Right);
        input.Steer(1f / 60f);
        run.World.Frame(1f / 60f);
        Assert.True(run.World.GetContext<Shared.GameContext>().Touch);

        input.Pause();
        run.World.Frame(1f / 60f);
        Assert.True(PauseMenu.IsPaused);
        Assert.False(run.World.GetContext<Shared.GameContext>().Touch);
        // Still held, but a paused game is not steered, and the held key does not reach the pause screen as a step.
        input.Steer(1f / 60f);
        run.World.Frame(1f / 60f);
        Assert.False(run.World.GetContext<Shared.GameContext>().Touch);

        // Right was never released, so after the resume the steering finger goes down again
        // without a new press.
        input.Press(HostKey.Escape);
        input.Steer(1f / 60f);
        run.World.Frame(1f / 60f);
        Assert.False(PauseMenu.IsPaused);
        Assert.True(run.World.GetContext<Shared.GameContext>().Touch);
    }
}

/// <summary>Leaving a paused level by other ways than the pause screen's rows.</summary>
public class PausedSceneTests
{
    /// <summary>
    /// Pause state and time scale outlive a scene unless they are reset, so a reload that forgot
    /// them would start the new level frozen.
    /// </summary>
    [Fact]
    public void ReloadingThePausedScene_LeavesTheNewOneRunning()
    {
        using var run = DesktopRun.Start("Level 1", Script.StartTap().Concat(Script.Key("escape", 1.0)).Concat(Script.Key("f5", 1.5)), 2.5f);
        // One line comes from the first load and one from the reload by F5, which shows that the
        // key works during a pause.
        Assert.Equal(2, run.Lines.Count(l => l == "Level loaded 1"));
        Assert.False(PauseMenu.IsPaused);
        Assert.Equal(1f, run.World.Time.TimeScale);
    }
}
