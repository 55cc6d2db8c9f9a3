/*
 * Checks how command-line words and recorded input scripts turn into options, frame times and
 * events, and what is reported when they cannot. CommandLine.Parse and InputScript hand back an
 * error beside their result, null on success, so the tests settle the error before trusting the
 * values. Refusals are matched by a fragment or by the start of the message, which leaves the rest
 * of the wording free to change. Tests that need a script file write it under a fresh GUID name in
 * the temp folder and delete it in a finally block.
 */
namespace RibbonRoll.Game.Tests.Host;

public class CommandLineTests
{
    [Fact]
    public void Parse_ReadsEveryFlag()
    {
        // The arguments are given as an array so that "Level 1" keeps its space. "-7" must be
        // taken as the value of --seed although it starts with a dash.
        var o = CommandLine.Parse(["--headless", "--scene", "Level 1", "--input", "in.jsonl", "--seconds", "2.5", "--seed", "-7",
            "--data-dir", "d", "--screen", "1080x1920", "--content", "c"], out var error);
        Assert.Null(error);
        Assert.Equal(HostMode.Headless, o.Mode);
        Assert.Equal(("Level 1", "in.jsonl", 2.5f, -7, "d", 1080, 1920, "c"),
            (o.Scene, o.InputFile, o.Seconds, o.Seed, o.DataDir, o.ScreenWidth, o.ScreenHeight, o.ContentDir));

        // These flags need a parse of their own: without --headless the mode is Window, and
        // --screenshot is refused in a headless run.
        var w = CommandLine.Parse(["--width", "800", "--height", "600", "--fullscreen", "--screenshot", "s.png", "--frames", "5"], out error);
        Assert.Null(error);
        Assert.Equal((HostMode.Window, 800, 600, true, "s.png", 5), (w.Mode, w.Width, w.Height, w.Fullscreen, w.Screenshot, w.Frames));

        // The bare word after validate ends up in ContentDir, the same option that --content
        // fills.
        var v = CommandLine.Parse(["validate", "somewhere"], out error);
        Assert.Null(error);
        Assert.Equal((HostMode.Validate, "somewhere"), (v.Mode, v.ContentDir));
    }

    /// <summary>
    /// Several rows sit on a boundary. "--scene --headless" shows that a following flag is not
    /// swallowed as a value. A frame time of 0.34 is just above the longest one accepted, a third
    /// of a second, and 0 is refused too. The jitter rows break one rule each: a missing maximum, a
    /// minimum above the maximum, a zero minimum and a maximum that is too long.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown argument '--bogus'")]
    [InlineData("--width", "--width needs a value")]
    [InlineData("--width 0", "--width takes a whole number")]
    [InlineData("--width ten", "--width takes a whole number")]
    [InlineData("--seconds -1", "--seconds takes a number")]
    [InlineData("--seconds NaN", "--seconds takes a number")]
    [InlineData("--screen 540", "--screen takes WIDTHxHEIGHT")]
    [InlineData("--screen 0x10", "--screen takes WIDTHxHEIGHT")]
    [InlineData("--headless --screenshot a.png", "need the window")]
    [InlineData("--scene --headless", "--scene needs a value")]
    [InlineData("validate a b", "at most one folder")]
    [InlineData("schema a b", "at most one file")]
    [InlineData("--headless validate", "validate takes no game flags (--headless)")]
    [InlineData("--width 5 --width 6", "--width is given 2 times")]
    [InlineData("--screenshot ", "--screenshot needs a path")]
    [InlineData("--headless --frame-time 0", "--frame-time takes a number of seconds")]
    [InlineData("--headless --frame-time 0.34", "--frame-time takes a number of seconds")]
    [InlineData("--headless --frame-time Infinity", "--frame-time takes a number of seconds")]
    [InlineData("--headless --frame-time", "--frame-time needs a value")]
    [InlineData("--headless --frame-jitter 0.01", "--frame-jitter takes MIN,MAX")]
    [InlineData("--headless --frame-jitter 0.02,0.01", "--frame-jitter takes MIN,MAX")]
    [InlineData("--headless --frame-jitter 0,0.01", "--frame-jitter takes MIN,MAX")]
    [InlineData("--headless --frame-jitter 0.01,0.5", "--frame-jitter takes MIN,MAX")]
    [InlineData("--frame-time 0.02", "need --headless")]
    [InlineData("--headless --frame-time 0.02 --frame-jitter 0.01,0.02", "one of --frame-time and --frame-jitter")]
    public void Parse_NamesWhatIsWrong(string line, string expected)
    {
        // Empty entries are kept on purpose: "--screenshot " splits into the flag and an empty
        // string, which gives "needs a path" and not "needs a value".
        CommandLine.Parse(line.Split(' '), out var error);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
    }
}

public class CommandLineFrameTimeTests
{
    /// <summary>
    /// The values are compared exactly. 0.33333334 parses to the same float as 1f / 3f, so it is
    /// the longest frame tested as accepted. Equal jitter bounds still count as jittered, and with
    /// no flag the frames are 1/60 s.
    /// </summary>
    [Theory]
    [InlineData("--frame-time 0.025", 0.025f, 0.025f, false)]
    [InlineData("--frame-time 0.33333334", 1f / 3f, 1f / 3f, false)]
    [InlineData("--frame-jitter 0.01,0.05", 0.01f, 0.05f, true)]
    [InlineData("--frame-jitter 0.02,0.02", 0.02f, 0.02f, true)]
    [InlineData("", 1f / 60f, 1f / 60f, false)]
    public void Parse_ReadsTheFrameTimeFlags(string flags, float min, float max, bool jittered)
    {
        // With no flags the string ends in a space, and without RemoveEmptyEntries that would
        // become an empty argument.
        var args = ("--headless --seed 5 " + flags).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        var frames = o.CreateFrameTimes();
        Assert.Equal((min, max, jittered), (frames.Min, frames.Max, frames.IsJittered));
    }
}

public class InputScriptTests
{
    /// <summary>
    /// A null expectation means the line must be accepted. "Space" and "F12" pass although the list
    /// of known keys is in lower case, so case does not matter there.
    /// </summary>
    [Theory]
    [InlineData("{\"t\": 1, \"type\": \"down\", \"x\": 3, \"y\": 4}", null)]
    [InlineData("{\"t\": 0.5, \"type\": \"key_down\", \"key\": \"Space\"}", null)]
    [InlineData("not json", "not a JSON object")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"type\": \"down\", \"x\": 1, \"y\": 1}", "\"t\" must be")]
    [InlineData("{\"t\": -1, \"type\": \"down\", \"x\": 1, \"y\": 1}", "\"t\" must be")]
    [InlineData("{\"t\": \"soon\", \"type\": \"down\", \"x\": 1, \"y\": 1}", "\"t\" must be")]
    [InlineData("{\"t\": 1, \"type\": \"jump\"}", "unknown type 'jump'")]
    [InlineData("{\"t\": 1, \"type\": \"move\", \"x\": 1}", "needs numbers \"x\" and \"y\"")]
    [InlineData("{\"t\": 1, \"type\": \"key_up\"}", "needs \"key\"")]
    [InlineData("{\"t\": 1, \"type\": \"key_down\", \"key\": \"banana\"}", "unknown key 'banana' (space, enter, return, escape, f3, f5, f11, f12, left, right, up, down, a, d, w, s)")]
    [InlineData("{\"t\": 1, \"type\": \"key_down\", \"key\": \"F12\"}", null)]
    public void Line_IsReadOrRefusedWithAReason(string line, string? expected)
    {
        var ok = InputScript.TryParseLine(line, out var e, out var error);
        Assert.Equal(expected is null, ok);
        if (expected is null)
        {
            // The accepted rows have times of 1 and 0.5, so an event left at its default time of 0
            // would fail here.
            Assert.True(e.Time > 0);
        }
        else
        {
            Assert.Contains(expected, error);
        }
    }

    [Fact]
    public void Load_NamesTheFileAndLine_OfAMalformedLine()
    {
        var path = Path.Combine(Path.GetTempPath(), $"rr-input-{Guid.NewGuid():N}.jsonl");
        File.WriteAllLines(path, ["{\"t\": 1, \"type\": \"down\", \"x\": 3, \"y\": 4}", "", "{\"t\": 2, \"type\": \"up\"}"]);
        try
        {
            Assert.Null(InputScript.Load(path, out var error));
            Assert.StartsWith($"{path}:3: ", error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Load_KeepsFileOrderForEqualTimes_AndRefusesALineThatGoesBackInTime()
    {
        var path = Path.Combine(Path.GetTempPath(), $"rr-input-{Guid.NewGuid():N}.jsonl");
        // The first two events share t = 1, so only the file order can put Down before Move.
        File.WriteAllLines(path, [
            "{\"t\": 1, \"type\": \"down\", \"x\": 0, \"y\": 0}",
            "{\"t\": 1, \"type\": \"move\", \"x\": 5, \"y\": 0}",
            "{\"t\": 2, \"type\": \"up\", \"x\": 0, \"y\": 0}",
        ]);
        try
        {
            var script = InputScript.Load(path, out var error)!;
            Assert.Null(error);
            Assert.Equal([ScriptEventType.Down, ScriptEventType.Move, ScriptEventType.Up], script.Events.Select(e => e.Type));

            File.AppendAllLines(path, ["", "{\"t\": 1.5, \"type\": \"key_down\", \"key\": \"space\"}"]);
            Assert.Null(InputScript.Load(path, out error));
            Assert.StartsWith($"{path}:5: ", error);
            Assert.Contains("goes back in time", error);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
