/*
 * Checks how the host controls the frame rate meter through its command line flags, the F3 key and
 * the choice stored between sessions. The session tests start a real GameSession on a temporary
 * data folder and step its world by hand, 1/60 s at a time. Opening a new session on the same
 * folder plays the part of restarting the game. World.Current is static, so it is set back to null
 * at the end and the finished session's world does not reach the next test.
 */
using System.Numerics;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Game.Tests.Hud;

/// <summary>The host's meter: its flags, F3, and that it outlives scene loads.</summary>
public class FrameRateMeterHostTests
{
    [Theory]
    [InlineData("", false, 0)]
    [InlineData("--fps", true, 0)]
    [InlineData("--fps --fps-slowdown 20", true, 20)]
    [InlineData("--headless --fps --fps-slowdown 1000", true, 1000)]
    [InlineData("--fps-slowdown 0 --fps", true, 0)]
    public void CommandLine_ReadsTheMeterFlags(string line, bool on, int slowdown)
    {
        // RemoveEmptyEntries turns the empty line into no arguments at all, where a plain split
        // would give one empty argument. The last case shows that --fps may also come after the
        // slow-down.
        var options = CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.Null(error);
        Assert.Equal((on, slowdown), (options.Fps, options.FpsSlowdown));
    }

    /// <summary>
    /// Both bounds are allowed: 0 and 1000 pass above, while -1 and 1001 are refused here. The -1
    /// is read as the flag's value although it starts with a dash, so the message can quote it.
    /// </summary>
    [Theory]
    [InlineData("--fps --fps-slowdown -1", "--fps-slowdown takes a whole number from 0 to 1000, not '-1'")]
    [InlineData("--fps --fps-slowdown 1001", "--fps-slowdown takes a whole number from 0 to 1000, not '1001'")]
    [InlineData("--fps --fps-slowdown 2.5", "--fps-slowdown takes a whole number")]
    [InlineData("--fps --fps-slowdown", "--fps-slowdown needs a value")]
    [InlineData("--fps-slowdown 20", "give --fps with it")]
    public void CommandLine_RefusesABadSlowDown(string line, string expected)
    {
        CommandLine.Parse(line.Split(' '), out var error);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
    }

    [Theory]
    [InlineData(false, new[] { false, true, false })]
    [InlineData(true, new[] { true, false, true })]
    public void F3_SwitchesTheMeter_WhichOutlivesSceneLoads(bool fps, bool[] afterEachF3)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "rr-meter-" + Guid.NewGuid().ToString("N"));
        try
        {
            var session = GameSession.Start(new HostOptions { Mode = HostMode.Headless, Scene = "Level 1", DataDir = dataDir, Fps = fps }, null, out var error)
                ?? throw new InvalidOperationException(error);
            using (session)
            {
                Assert.True(session.LoadFirstScene());
                var input = new HostInput(session);
                var meter = session.Meter!;
                // The meter lives in the persistent scene, which is why the reload of the active
                // scene below leaves it alone.
                Assert.Same(session.World.PersistentScene, meter.GameObject.Scene);
                for (var i = 0; i < afterEachF3.Length; i++)
                {
                    // Entry 0 is the state at the start, before any press; each later entry
                    // follows one press. So { false, true, false } means off, then on, then off
                    // again.
                    if (i > 0)
                    {
                        input.Feed(new ScriptEvent(0, ScriptEventType.KeyDown, Vector2.Zero, HostKey.F3), session.World);
                        input.Feed(new ScriptEvent(0, ScriptEventType.KeyUp, Vector2.Zero, HostKey.F3), session.World);
                    }

                    session.World.Frame(1f / 60f);
                    Assert.Equal(afterEachF3[i], meter.Enabled);
                    // A meter that is on draws its one box even before its first report; a meter
                    // that is off draws none.
                    Assert.Equal(afterEachF3[i] ? 1 : 0, UiSystem.For(session.World).Overlay.Boxes.Count);
                }

                session.Content.ReloadActiveScene(session.World);
                session.World.Frame(1f / 60f);
                Assert.False(meter.IsDestroyed);
                Assert.Equal(afterEachF3[^1], meter.Enabled);
            }
        }
        finally
        {
            World.Current = null;
            // If the session failed before making the folder, Delete would throw here and hide the
            // real failure.
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    [Fact]
    public void TheMeter_StartsAsLastLeft_WhetherSwitchedOnTheSettingsPageOrByF3()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "rr-meter-" + Guid.NewGuid().ToString("N"));
        // Fps is left unset, so from one session to the next only the choice stored in the shared
        // folder can change how the meter starts. Each session is disposed before the next one
        // opens.
        GameSession Open(HostMode mode) =>
            GameSession.Start(new HostOptions { Mode = mode, Scene = "Level 1", DataDir = dataDir }, null, out var error)
                ?? throw new InvalidOperationException(error);
        try
        {
            using (var session = Open(HostMode.Window))
            {
                Assert.True(session.LoadFirstScene());
                var input = new HostInput(session);
                // The folder is new and holds no choice yet, so the meter starts off.
                Assert.False(session.Meter!.Enabled);

                // The settings page's switch: stored at once, and the meter follows at the end of the frame.
                global::Game.UI.GameSettings.Set(global::Game.UI.GameSettings.ShowFps, 1);
                session.World.Frame(1f / 60f);
                input.AfterFrame();
                Assert.True(session.Meter.Enabled);
            }

            using (var session = Open(HostMode.Window))
            {
                // Checked before a scene is loaded: the stored choice is already applied when
                // Start returns.
                Assert.True(session.Meter!.Enabled);
                Assert.True(session.LoadFirstScene());
                var input = new HostInput(session);
                input.Press(HostKey.F3);
                input.AfterFrame();
                Assert.False(session.Meter.Enabled);
                // The default of -1 tells a stored 0 from nothing stored.
                Assert.Equal(0, session.World.Store.GetInt(global::Game.UI.GameSettings.ShowFps, -1));
                input.Press(HostKey.F3);
                // Read without AfterFrame in between: F3 stores its choice at once, so it is kept
                // even if the session ends right here.
                Assert.Equal(1, session.World.Store.GetInt(global::Game.UI.GameSettings.ShowFps, -1));
            }

            // Nothing is shown headless, so a stored choice does not switch the meter on there.
            using (var session = Open(HostMode.Headless))
            {
                Assert.False(session.Meter!.Enabled);
            }

            using (var session = Open(HostMode.Window))
            {
                // The headless session in between left the stored 1 as it was.
                Assert.True(session.Meter!.Enabled);
            }
        }
        finally
        {
            World.Current = null;
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    [Fact]
    public void ScriptedKeyNames_IncludeF3()
    {
        // Upper case parses too, although the known name is listed as f3.
        Assert.True(HostKeys.TryParse("F3", out var key));
        Assert.Equal(HostKey.F3, key);
        Assert.Contains("f3", HostKeys.KnownNames);
    }
}
