/*
 * Starts the game's executable as a separate process, feeds it an input script and judges the
 * result from outside, by exit code, log text, saved pictures and stored preferences. A test
 * builds its script from Line, Press and StartTap, writes it into a fresh temporary folder and
 * reads the F12 pictures back with Shots. Four tests run the game to its end through
 * WindowSmokeTests.RunGame; the lost-focus test starts the process itself, because it has to act
 * while the game is still running. The folder is removed in a finally block, so a failed assertion
 * leaves no files behind.
 */
using System.Globalization;
using RibbonRoll.Game.Tests.Host;

namespace RibbonRoll.Game.Tests.Desktop;

/// <summary>The real executable in a window under the virtual display: resizing, minimising, the pause screens, the window's memory.</summary>
[Collection("Window")]
public class DesktopWindowTests
{
    /// <summary>
    /// Rounds to three decimals, so a sum such as 0.5 + 3 * 0.2 is written as 1.1 without
    /// floating-point noise. The invariant culture keeps the decimal point, as a decimal comma
    /// would break the JSON.
    /// </summary>
    private static string T(double t) => t.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// The rest is pasted straight after the type, so it has to bring its own leading comma:
    /// Line(4, "minimise") gives a complete object, while a resize passes ", \"width\": 300,
    /// \"height\": 300".
    /// </summary>
    private static string Line(double t, string type, string rest = "") => $$"""{"t": {{T(t)}}, "type": "{{type}}"{{rest}}}""";

    /// <summary>
    /// The release follows 0.05 s after the press, so presses 0.2 s apart do not overlap.
    /// </summary>
    private static IEnumerable<string> Press(string key, double t) =>
        [Line(t, "key_down", $", \"key\": \"{key}\""), Line(t + 0.05, "key_up", $", \"key\": \"{key}\"")];

    private static IEnumerable<string> StartTap() =>
        [Line(0.5, "down", ", \"x\": 270, \"y\": 300"), Line(0.6, "up", ", \"x\": 270, \"y\": 300")];

    /// <summary>
    /// Puts the lines in time order whatever order they were joined in; the sort is stable, so
    /// lines with equal times stay as given. The file name is fixed, so a second call with the same
    /// folder replaces the first script.
    /// </summary>
    private static string WriteScript(string dir, IEnumerable<string> lines)
    {
        var path = Path.Combine(dir, "script.jsonl");
        File.WriteAllLines(path, lines.OrderBy(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("t").GetDouble()));
        return path;
    }

    /// <summary>The F12 pictures in the data folder, in the order they were taken.</summary>
    private static List<PngPicture> Shots(string data) =>
        Directory.GetFiles(data, "screenshot-*.png").OrderBy(File.GetLastWriteTimeUtc).ThenBy(p => p, StringComparer.Ordinal).Select(PngPicture.Read).ToList();

    /// <summary>
    /// Blue has to be low as well as red and green high, which keeps white and pale sky from
    /// counting as ribbon.
    /// </summary>
    private static bool Yellow((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 170 && p.B < 90;

    /// <summary>
    /// Takes one F12 picture half a second after each of three resizes and another after a minimise
    /// and restore, then compares sizes and a few pixels.
    /// </summary>
    [WindowFact]
    public void Window_FollowsResizesAndAMinimise_WithTheViewWidenedNotStretched()
    {
        var dir = Directory.CreateTempSubdirectory("rr-resize-").FullName;
        try
        {
            // The data folder sits inside the temporary one, so Shots finds the F12 pictures there
            // but not end.png, and one delete clears both.
            var data = Path.Combine(dir, "data");
            var lines = StartTap()
                .Append(Line(1.0, "resize", ", \"width\": 300, \"height\": 300")).Concat(Press("f12", 1.5))
                .Append(Line(2.0, "resize", ", \"width\": 1600, \"height\": 500")).Concat(Press("f12", 2.5))
                .Append(Line(3.0, "resize", ", \"width\": 540, \"height\": 960")).Concat(Press("f12", 3.5))
                .Append(Line(4.0, "minimise")).Append(Line(4.5, "restore")).Concat(Press("f12", 5.0));
            // At 60 frames a second 330 frames last 5.5 s, which leaves half a second after the
            // last F12 at 5.0 s for its picture to be taken.
            var (code, output, error) = WindowSmokeTests.RunGame("--data-dir", data, "--input", WriteScript(dir, lines),
                "--screenshot", Path.Combine(dir, "end.png"), "--frames", "330", "--width", "540", "--height", "960");
            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            Assert.DoesNotContain(" ERROR ", output);
            // A machine without a sound card says so once, and nothing from its sound library reaches the terminal.
            Assert.True(output.Split('\n').Count(l => l.Contains(" WARN ", StringComparison.Ordinal)) <= 1, output);
            Assert.True(error.Length == 0, error);
            var shots = Shots(data);
            // The fourth entry repeats 540 by 960 because the window must come back from the
            // minimise at the size it had before.
            Assert.Equal([(300, 300), (1600, 500), (540, 960), (540, 960)], shots.Select(s => (s.Width, s.Height)));
            foreach (var shot in shots)
            {
                // A blank or half-drawn window would have few colours, so this catches a resize
                // after which the scene is no longer drawn.
                Assert.True(shot.DistinctColours() > 8, $"the {shot.Width}x{shot.Height} picture is nearly one colour");
                // The ribbon runs from the roll to the bottom of the picture, in the middle whatever the size.
                var ribbon = shot.Pixel(shot.Width / 2, shot.Height - 8);
                Assert.True(Yellow(ribbon), $"{shot.Width}x{shot.Height}: bottom middle is {ribbon}, not the ribbon");
            }

            // Widened, not stretched: in the wide picture the sides beyond the track are sky and floor, not ribbon.
            var wide = shots[1];
            // Looks at x = 800 - 200 = 600 and y = 500 - 8 = 492, the same height at which the
            // middle pixel was found to be yellow.
            Assert.False(Yellow(wide.Pixel(wide.Width / 2 - 200, wide.Height - 8)), "the ribbon is stretched across the wide window");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Takes one picture of the pause screen at 1.4 s and one of the settings page at 2.4 s, each
    /// 0.4 s after the key that opened the page, so the page is up when it is taken.
    /// </summary>
    [WindowFact]
    public void PauseAndSettingsScreens_AreDrawnOverTheStoppedGame()
    {
        var dir = Directory.CreateTempSubdirectory("rr-pause-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            var lines = StartTap().Concat(Press("escape", 1.0)).Concat(Press("f12", 1.4))
                .Concat(Press("down", 1.6)).Concat(Press("down", 1.8)).Concat(Press("enter", 2.0)).Concat(Press("f12", 2.4));
            var (code, output, error) = WindowSmokeTests.RunGame("--data-dir", data, "--input", WriteScript(dir, lines),
                "--screenshot", Path.Combine(dir, "end.png"), "--frames", "180", "--width", "540", "--height", "960");
            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            Assert.DoesNotContain(" ERROR ", output);
            var shots = Shots(data);
            Assert.Equal(2, shots.Count);
            // Shots sorts by write time, so the pause picture comes before the settings picture.
            var (pause, settings) = (shots[0], shots[1]);
            // The white panel, with the first row (resume) in the focus colour.
            Assert.True(pause.Pixel(80, 300) is { R: > 240, G: > 240, B: > 240 }, $"pause panel pixel is {pause.Pixel(80, 300)}");
            Assert.True(pause.Pixel(270, 345) is { R: > 240, G: > 200, B: < 150 }, $"focused row pixel is {pause.Pixel(270, 345)}");
            // The settings page: its panel, and the analytics switch on (green) by default.
            Assert.True(settings.Pixel(50, 480) is { R: > 240, G: > 240, B: > 240 }, $"settings panel pixel is {settings.Pixel(50, 480)}");
            Assert.True(settings.Pixel(380, 480) is { G: > 180, R: < 120 }, $"analytics switch pixel is {settings.Pixel(380, 480)}");
            // Game time stood still from the pause on: nothing after it in the log but the pictures.
            var after = output.Split('\n').SkipWhile(l => !l.Contains("INFO Paused", StringComparison.Ordinal)).Skip(1)
                .Where(l => l.Contains(" INFO ", StringComparison.Ordinal) && !l.Contains("Screenshot saved", StringComparison.Ordinal));
            // A game that ran on behind the panel would keep logging events at INFO level; after
            // the pause line just the two saved pictures may appear there.
            Assert.Empty(after);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Checks the switch twice, by the size of the final picture and by the value written to the
    /// preferences.
    /// </summary>
    [WindowFact]
    public void FullscreenSwitch_OnTheSettingsPage_MakesTheWindowFullscreen()
    {
        var dir = Directory.CreateTempSubdirectory("rr-full-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            // Escape, down twice to settings, Enter; down four times to fullscreen, right to switch it on.
            var keys = new[] { "escape", "down", "down", "enter", "down", "down", "down", "down", "right" };
            // Nine keys at 0.2 s steps: the first goes down at 0.5 s and the last, right, at 0.5 +
            // 8 * 0.2 = 2.1 s, well inside the 3 s that 180 frames last at 60 a second.
            var lines = keys.SelectMany((k, i) => Press(k, 0.5 + (i * 0.2)));
            var shot = Path.Combine(dir, "full.png");
            var (code, output, error) = WindowSmokeTests.RunGame("--data-dir", data, "--input", WriteScript(dir, lines),
                "--screenshot", shot, "--frames", "180", "--width", "270", "--height", "480");
            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            // The full-screen width depends on the display, so the test can only ask that it is no
            // longer the 270 the window was opened with.
            Assert.NotEqual(270, PngPicture.Read(shot).Width);
            Assert.Contains("\"Fullscreen\": 1", File.ReadAllText(Path.Combine(data, "prefs.json")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// No input script is used here: the focus is taken away by an outside tool, and the pause must
    /// then show in both the log and the last picture.
    /// </summary>
    [WindowFact]
    public void Window_LosingFocus_PausesTheGame()
    {
        // xdotool moves the X focus to the root window, as clicking another program would; without it there is
        // no way to take the focus away here.
        if (!File.Exists("/usr/bin/xdotool") || !File.Exists("/usr/bin/xwininfo"))
        {
            // The test passes without checking anything on a machine that lacks either tool.
            return;
        }

        var dir = Directory.CreateTempSubdirectory("rr-focus-").FullName;
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { WindowSmokeTests.Executable, "--data-dir", Path.Combine(dir, "data"), "--screenshot", Path.Combine(dir, "shot.png"),
                         "--frames", "900", "--width", "270", "--height", "480" })
            {
                info.ArgumentList.Add(arg);
            }

            using var game = System.Diagnostics.Process.Start(info)!;
            // Both streams are read in the background from the start. Left unread, a full pipe
            // would block the game and the wait for its exit would run out.
            var output = game.StandardOutput.ReadToEndAsync();
            var error = game.StandardError.ReadToEndAsync();
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // The search prints nothing until a window of that name exists, so empty text means
            // try again. The loop gives up after 60 s without failing; the assertions further down
            // then report what went wrong.
            while (Tool("xdotool", "search --name RibbonRoll").Length == 0 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(200);
            }

            Thread.Sleep(1000);
            // The line reads "xwininfo: Window id: 0x... (the root window)", so split at spaces
            // its fourth word, index 3, is the id.
            var root = Tool("xwininfo", "-root").Split('\n').First(l => l.Contains("Window id", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];
            Tool("xdotool", "windowfocus " + root);
            // The game ends by itself after 900 frames, about 15 s at 60 a second; the limit of
            // two minutes leaves room for a slow machine.
            Assert.True(game.WaitForExit(120_000), "the game did not finish");
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{output.Result}\n{error.Result}");
            Assert.Contains(" INFO Paused", output.Result);
            var shot = PngPicture.Read(Path.Combine(dir, "shot.png"));
            Assert.True(shot.Pixel(40, 150) is { R: > 240, G: > 240, B: > 240 }, $"pause panel pixel is {shot.Pixel(40, 150)}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Runs a command to its end and returns its trimmed output; the exit code is not looked at, so
    /// a search that finds nothing comes back as an empty string. Output is read before the wait,
    /// since a command blocked on a full pipe would never exit.
    /// </summary>
    private static string Tool(string name, string args)
    {
        using var tool = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(name, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var text = tool.StandardOutput.ReadToEnd();
        tool.WaitForExit();
        return text.Trim();
    }

    /// <summary>
    /// Runs the game twice on one data folder: first with a size on the command line, then without
    /// one, so the second window can take its size only from what the first run stored.
    /// </summary>
    [WindowFact]
    public void Window_OpensAtTheSizeItWasLeftAt_UnlessTheCommandLineSaysOtherwise()
    {
        var dir = Directory.CreateTempSubdirectory("rr-place-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            // Quit through the pause screen: Escape, down to quit, Enter. A picture first, to see the size.
            var quit = Press("f12", 0.5).Concat(Press("escape", 0.8)).Concat(Press("up", 1.0)).Concat(Press("enter", 1.2));
            // One press of up is enough to reach quit, because the focus wraps from the first row
            // to the last.
            var script = WriteScript(dir, quit);
            // No frame count is given, so it is the quit row that ends the run.
            var (code, output, error) = WindowSmokeTests.RunGame("--data-dir", data, "--input", script, "--width", "400", "--height", "500");
            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            (code, output, error) = WindowSmokeTests.RunGame("--data-dir", data, "--input", script);
            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            // One picture comes from each run, as both used the same script and data folder.
            Assert.Equal([(400, 500), (400, 500)], Shots(data).Select(s => (s.Width, s.Height)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
