/*
 * Starts the built game as a child process on a temporary data folder and judges it by its exit
 * code, its output and the pixels of the PNG files it saves. RunGame does the launching, except in
 * the test of frame lengths, which calls WindowRunner inside the test process to see each length.
 * KeyScript writes the input file for tests that press keys. The Window collection keeps xunit
 * from running these tests in parallel with others in the same collection.
 */
using System.Diagnostics;

namespace RibbonRoll.Game.Tests.Host;

/// <summary>Runs the real executable in a window (under the virtual display in CI) and looks at its picture.</summary>
[Collection("Window")]
public class WindowSmokeTests
{
    /// <summary>
    /// A managed assembly, so it has to be started through dotnet.
    /// </summary>
    internal static string Executable => Path.Combine(AppContext.BaseDirectory, "ribbonroll.dll");

    /// <summary>
    /// Waits for the game to end and returns its exit code with everything it wrote. A game still
    /// running after 120 seconds is killed with its children, and the caller gets a
    /// TimeoutException.
    /// </summary>
    internal static (int Code, string Out, string Err) RunGame(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Executable);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        // Both pipes are drained at the same time, from the start. A child that fills a pipe
        // nobody reads blocks on its next write and would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not quit");
        }

        // Result waits until each stream has been read to its end, so no late output is lost.
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [WindowFact]
    public void Window_PlaysItsFirstTwoFramesAsOneStepEach_NotTheHiddenWarmUpsLength()
    {
        var dir = Directory.CreateTempSubdirectory("rr-first-").FullName;
        try
        {
            var options = new HostOptions { Scene = "Level 1", DataDir = Path.Combine(dir, "data"), NoAnalytics = true, Width = 270, Height = 480, SizeGiven = true };
            using var session = GameSession.Start(options, TextWriter.Null, out var error);
            Assert.True(session is not null, error);
            var lengths = new List<float>();
            // Called for each frame with its length; returning false stops the run. Three lengths
            // are collected and the first two compared.
            WindowRunner.Run(session, InputScript.Empty, options, (_, dt) =>
            {
                lengths.Add(dt);
                return lengths.Count < 3;
            });

            // raylib reports nothing for the first frame, and for the second the warm-up frame drawn before it.
            Assert.Equal([1f / 60f, 1f / 60f], lengths.Take(2));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void Window_RendersFramesAndSavesAScreenshotThatIsNotBlank()
    {
        var dir = Directory.CreateTempSubdirectory("rr-window-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var (code, output, error) = RunGame("--data-dir", Path.Combine(dir, "data"), "--screenshot", shot, "--frames", "30",
                "--width", "270", "--height", "480");
            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            Assert.True(File.Exists(shot), output);
            var picture = PngPicture.Read(shot);
            Assert.Equal((270, 480), (picture.Width, picture.Height));
            // A picture cleared to one colour would pass the checks on exit code, file and size,
            // so at least nine distinct colours are asked for.
            Assert.True(picture.DistinctColours() > 8, "the picture is nearly a single colour");
            // The start screen's light hint pill sits low in the middle (sampled left of its text).
            var (r, g, b, _) = picture.Pixel(65, (int)(480 * (1 - 0.16f)));
            // The row is 480 * 0.84 = 403.2, cut to 403 counting from the top, which is 16% above
            // the bottom edge.
            Assert.True(r > 220 && g > 220 && b > 220, $"hint pill pixel is ({r}, {g}, {b})");
            // Level 1 opens with the yellow roll standing on the track, below the middle of the screen.
            var roll = picture.Pixel(135, 305);
            // Column 135 is the middle of the 270 pixels, and row 305 lies under the middle row,
            // 240.
            Assert.True(roll.R > 200 && roll.G > 170 && roll.B < 90, $"roll pixel is {roll}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void Level1_AFewSecondsIn_ShowsTheRollTheCharacterTheRibbonAndTheTrackInTheirColours()
    {
        var dir = Directory.CreateTempSubdirectory("rr-level1-").FullName;
        try
        {
            var shot = Path.Combine(dir, "level1.png");
            var script = Path.Combine(AppContext.BaseDirectory, "Host", "Scripts", "level1-careless.jsonl");
            // No size is given, so the pixel places below hold for the game's default window size
            // and have to move if that changes.
            var (code, output, error) = RunGame("--data-dir", Path.Combine(dir, "data"), "--scene", "Level 1", "--input", script,
                "--screenshot", shot, "--frames", "150");
            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            var picture = PngPicture.Read(shot);

            // Blue is limited relative to red, so that a shaded yellow passes as well as a bright
            // one: at R 200 blue must stay under 70, at R 150 under 52.5.
            static bool Yellow((byte R, byte G, byte B, byte A) p) => p.R > 140 && p.G > 110 && p.B < p.R * 0.35f;
            static bool Green((byte R, byte G, byte B, byte A) p) => p.G > 180 && p.R < 150 && p.B < 170;
            // Blue must be at least as strong as red, which keeps a pale yellow from passing as
            // track.
            static bool PaleTrack((byte R, byte G, byte B, byte A) p) => p.R > 170 && p.G > 170 && p.B > 200 && p.B >= p.R;

            // The camera sits behind and above the runner: the roll low in the middle, the rider on it, the
            // ribbon running down to the bottom edge, the first (green) field under it and the track around.
            Assert.True(Yellow(picture.Pixel(270, 570)), $"roll {picture.Pixel(270, 570)}");
            Assert.True(Yellow(picture.Pixel(268, 440)), $"character {picture.Pixel(268, 440)}");
            Assert.True(Yellow(picture.Pixel(270, 900)), $"ribbon {picture.Pixel(270, 900)}");
            Assert.True(Green(picture.Pixel(120, 520)), $"field {picture.Pixel(120, 520)}");
            Assert.True(PaleTrack(picture.Pixel(200, 250)), $"track {picture.Pixel(200, 250)}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Writes one JSON event per line: a key_down at the given time and a key_up 0.05 s later.
    /// Presses must be given in rising order and more than 0.05 s apart, or the lines fall out of
    /// time order. The file name is fixed, so a second call with the same folder replaces the first
    /// script; call it again only after the run that reads it has ended.
    /// </summary>
    private static string KeyScript(string dir, params (string Key, double At)[] presses)
    {
        var path = Path.Combine(dir, "keys.jsonl");
        File.WriteAllLines(path, presses.SelectMany(p => new[]
        {
            $$"""{"t": {{p.At}}, "type": "key_down", "key": "{{p.Key}}"}""",
            // Held a few frames: a press and release inside one frame would be missed by polling.
            $$"""{"t": {{p.At + 0.05}}, "type": "key_up", "key": "{{p.Key}}"}""",
        }));
        return path;
    }

    [WindowFact]
    public void ScriptedF12_SavesAScreenshotEachTime_WithoutOverwritingOneFromTheSameSecond()
    {
        var dir = Directory.CreateTempSubdirectory("rr-f12-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            // The presses span 0.2 s, so when the game keeps pace they cross at most one change of
            // second, and at least two of them want the same name.
            var script = KeyScript(dir, ("f12", 0.1), ("f12", 0.2), ("f12", 0.3));
            var (code, output, error) = RunGame("--data-dir", data, "--input", script, "--screenshot", Path.Combine(dir, "end.png"),
                "--frames", "30", "--width", "270", "--height", "480");
            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            // The picture from --screenshot goes to end.png outside the data folder, so only the
            // F12 shots are counted here.
            var shots = Directory.GetFiles(data, "screenshot-*.png");
            Assert.Equal(3, shots.Length);
            Assert.All(shots, shot => Assert.Equal(270, PngPicture.Read(shot).Width));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void ScriptedF11_TogglesFullscreen_AndQuitOnThePauseScreenQuits()
    {
        var dir = Directory.CreateTempSubdirectory("rr-f11-").FullName;
        try
        {
            var shot = Path.Combine(dir, "full.png");
            var (code, output, error) = RunGame("--data-dir", Path.Combine(dir, "data"), "--input", KeyScript(dir, ("f11", 0.1)),
                "--screenshot", shot, "--frames", "30", "--width", "270", "--height", "480");
            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            // The width of the display is not known here, so the check is only that the picture no
            // longer has the window's 270 pixels.
            Assert.NotEqual(270, PngPicture.Read(shot).Width);

            // Escape pauses; the fourth row is quit. Quitting comes long before the 10 000th frame, and so no picture is taken.
            var never = Path.Combine(dir, "never.png");
            // Three downs lead from the first row to the fourth, and enter picks it. The presses
            // are 0.2 s apart, so each key is released well before the next goes down.
            var keys = KeyScript(dir, ("escape", 0.2), ("down", 0.4), ("down", 0.6), ("down", 0.8), ("enter", 1.0));
            (code, output, error) = RunGame("--data-dir", Path.Combine(dir, "data"), "--input", keys,
                "--screenshot", never, "--frames", "10000", "--width", "270", "--height", "480");
            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            Assert.False(File.Exists(never));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void WindowStartUp_LogsInTheOrderItsStepsRun_WhenTheDataFolderCannotBeWritten()
    {
        // The session starts and the first scene loads while the window opens; the window's own warning about
        // the renderer's record must still come between the session's lines and the audio, faces and level ones.
        var dir = Directory.CreateTempSubdirectory("rr-order-").FullName;
        try
        {
            // A file standing where a parent folder is needed makes creating the data folder fail
            // even for an administrator, whom missing write permission might not stop.
            var blocker = Path.Combine(dir, "blocker");
            File.WriteAllText(blocker, "a file where the data folder's parent should be");
            var (code, output, error) = RunGame("--data-dir", Path.Combine(blocker, "data"), "--scene", "Level 1",
                "--screenshot", Path.Combine(dir, "shot.png"), "--frames", "1", "--width", "270", "--height", "480");
            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            // A machine without sound adds its one warning, just before the faces' line.
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Whether there is sound is read from the output itself, so six lines are expected
            // with an audio device and seven without. The warning still has to stand in its place.
            var silent = Array.Exists(lines, line => line.Contains("WARN No audio device", StringComparison.Ordinal));
            string[] order = ["WARN Data folder ", "WARN Log file in ", "WARN Could not record the graphics renderer",
                .. silent ? ["WARN No audio device"] : Array.Empty<string>(), "INFO UI fonts: ", "INFO Level loaded 1", "INFO Screenshot saved"];
            // Equal counts make the list complete: an extra line anywhere fails, and the loop
            // below cannot run past the end of the output.
            Assert.True(order.Length == lines.Length, output);
            for (var i = 0; i < order.Length; i++)
            {
                Assert.True(lines[i].Contains(order[i], StringComparison.Ordinal), $"line {i} is not '{order[i]}...':\n{output}");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void UnknownScene_InTheWindow_ExitsWith2_BeforeTheDataFolderIsMade()
    {
        var dir = Directory.CreateTempSubdirectory("rr-noscene-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            var (code, output, error) = RunGame("--data-dir", data, "--scene", "Nowhere", "--screenshot", Path.Combine(dir, "shot.png"), "--frames", "1");
            Assert.True(code == 2, $"exit {code}\n{output}\n{error}");
            Assert.Contains("unknown scene 'Nowhere'", error, StringComparison.Ordinal);
            // The refusal goes to standard error alone; nothing may have been logged to standard
            // output before it.
            Assert.Equal("", output);
            Assert.False(Directory.Exists(data));
            Assert.False(File.Exists(Path.Combine(dir, "shot.png")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
