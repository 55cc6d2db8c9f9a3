/*
 * Plays the game through Program.Run with captured writers, then reads back the JSON lines each
 * analytics service stored under the data folder, so exit code, log and events can be checked
 * together. Run does the first half and Events the second, shortening each stored line to text
 * that compares as a list. Other tests go below the command line, starting a GameSession or
 * calling HostAnalytics.ReadEndpoints and CommandLine.Parse directly. Headless runs get their own
 * TempDir, whose folder must be created before a test writes into it. The window test launches the
 * game through WindowSmokeTests.RunGame and looks only at the last stored event.
 */
using System.Globalization;
using System.Text.Json;
using RibbonRoll.Engine;
using RibbonRoll.Game.Tests.Host;

namespace RibbonRoll.Game.Tests.Analytics;

/// <summary>The shipped game's analytics, end to end: headless runs in-process, one window run.</summary>
public class HostAnalyticsTests
{
    /// <summary>
    /// Resolved against the test output folder, not the current directory, so the scripts must be
    /// copied there by the build.
    /// </summary>
    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Host", "Scripts", name);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Each outbox line in short: "design session_end 6", "app_event lvl_start 1", "progression fail level_1 progress_0".</summary>
    private static List<string> Events(string dataDir, string service)
    {
        // The service name is the file name; a run that stored nothing makes the read throw
        // instead of giving an empty list.
        var path = Path.Combine(dataDir, "analytics", service + ".jsonl");
        return File.ReadAllLines(path).Select(line =>
        {
            // Parsing throws on a line that is not whole JSON, so each caller also proves that the
            // outbox holds no torn line.
            var e = JsonDocument.Parse(line).RootElement;
            var parts = new List<string> { e.GetProperty("event").GetString()! };
            // This array fixes the word order, whatever the order in the JSON: status "fail",
            // progression01 "level_3" and progression02 "progress_0" give "progression fail
            // level_3 progress_0".
            foreach (var name in new[] { "status", "name", "progression01", "progression02" })
            {
                if (e.TryGetProperty(name, out var text))
                {
                    parts.Add(text.GetString()!);
                }
            }

            if (e.TryGetProperty("value", out var value))
            {
                // Rounding hides noise in the measured seconds, and the invariant culture keeps
                // 0.5 from becoming "0,5" on some machines.
                parts.Add(Math.Round(value.GetDouble(), 2).ToString(CultureInfo.InvariantCulture));
            }

            return string.Join(' ', parts);
        }).ToList();
    }

    [Fact]
    public void HeadlessRun_KeepsBothServicesEvents_AndPrintsTheSameLogAsARunWithNoAnalytics()
    {
        using var on = new TempDir();
        using var off = new TempDir();
        // Both folders get the same save, and both runs the same seed and input, so the switch is
        // the only difference that could show in the log.
        ShippedLevels.SaveLevel(on.Path);
        ShippedLevels.SaveLevel(off.Path);
        var a = Run("--headless", "--seconds", "24", "--data-dir", on.Path, "--input", Script("level1-careless.jsonl"), "--seed", "3");
        var b = Run("--headless", "--seconds", "24", "--data-dir", off.Path, "--input", Script("level1-careless.jsonl"), "--seed", "3", "--no-analytics");

        Assert.Equal(0, a.Code);
        // Session ids and wall-clock times stay in the outboxes: the game's log does not change by a byte.
        Assert.Equal(a.Out, b.Out);
        Assert.False(Directory.Exists(Path.Combine(off.Path, "analytics")));

        // The lists are compared whole and in order, so an extra, missing or swapped event fails.
        Assert.Equal(
            ["init", "activate_app", "app_event fb_mobile_activate_app",
             "app_event lvl_start 3", "app_event lvl_fail 3"],
            Events(on.Path, "app-events"));
        // The careless run fails and is put back on the restart control, not started again; session_end still comes.
        Assert.Equal(
            ["init", "design session_start",
             "progression start level_3", "design level_start 3",
             "progression fail level_3 progress_0", "design level_failed 3",
             "design session_end 24"],
            Events(on.Path, "game-analytics"));
    }

    [Fact]
    public void HeadlessRun_StoresNothing_WhenThePlayerSwitchedAnalyticsOff()
    {
        using var dir = new TempDir();
        // TempDir only makes up a path; without this the write below would throw.
        Directory.CreateDirectory(dir.Path);
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), "{\"Analytics\": 0}");

        var run = Run("--headless", "--seconds", "3", "--data-dir", dir.Path, "--input", Script("level1-careless.jsonl"));

        Assert.Equal(0, run.Code);
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "analytics")));
    }

    [Fact]
    public void HeadlessRun_DropsATornLastLineWithAWarning_AndAppendsAfterTheLastWholeOne()
    {
        using var dir = new TempDir();
        var folder = Path.Combine(dir.Path, "analytics");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "game-analytics.jsonl");
        // The first line ends in a newline and is whole; the second is cut off inside its "event"
        // key and has no newline.
        File.WriteAllText(path, "{\"id\":\"old-1\",\"event\":\"design\",\"name\":\"session_start\"}\n{\"id\":\"old-2\",\"ev");

        var run = Run("--headless", "--seconds", "0.5", "--data-dir", dir.Path);

        // The 17 bytes are the torn tail alone, {"id":"old-2","ev, counted from just after the
        // newline.
        Assert.Contains("0.000 0 WARN Analytics outbox game-analytics.jsonl: dropped an incomplete last line of 17 bytes", run.Out);
        // The old whole line stays first and the new session follows it; had the tail been left in
        // place, "init" would have been glued to it and parsing would fail.
        Assert.Equal(["design session_start", "init", "design session_start", "design session_end 0.5"], Events(dir.Path, "game-analytics"));
    }

    [Fact]
    public void HeadlessRun_PlaysOnAndWarnsOnceAtTheEnd_WhenTheOutboxCannotBeWritten()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Path);
        // A file with the folder's name makes creating the folder fail on any platform, with no
        // need to change permissions.
        File.WriteAllText(Path.Combine(dir.Path, "analytics"), "a file where the folder should be");

        var run = Run("--headless", "--seconds", "3", "--data-dir", dir.Path, "--input", Script("level1-careless.jsonl"));

        Assert.Equal(0, run.Code);
        Assert.Contains("INFO Level start", run.Out);
        var warnings = run.Out.Split('\n').Where(l => l.Contains(" WARN Analytics outbox")).ToList();
        // One warning for each of the two outboxes, however many events were lost. The first is
        // stamped 3.000 180, the end of the run: 3 s at 60 frames a second is 180 frames.
        Assert.Equal(2, warnings.Count);
        Assert.StartsWith("3.000 180 WARN Analytics outbox app-events.jsonl could not be written, ", warnings[0]);
        Assert.Contains("game-analytics.jsonl could not be written, ", warnings[1]);
    }

    public static TheoryData<string, string?, string?> Settings => new()
    {
        // settings.json, the app-events endpoint read, the warning
        { "{\"endpoints\": {\"app-events\": \"https://collect.example/ae\"}}", "https://collect.example/ae", null },
        { "{\"endpoints\": {\"app-events\": \"file:///etc/passwd\"}}", null, "the endpoint of \"app-events\" is not an http or https address" },
        { "{\"endpoints\": {\"app-events\": 7}}", null, "the endpoint of \"app-events\" is not an http or https address" },
        { "{\"endpoints\": {\"elsewhere\": \"https://collect.example/\"}}", null, "unknown service \"elsewhere\" ignored" },
        { "{\"endpoints\": ", null, "are not valid JSON" },
        { "[]", null, "have no \"endpoints\" object" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void ReadEndpoints_TakesOnlyHttpAddressesOfKnownServices(string json, string? endpoint, string? warning)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Path);
        var path = Path.Combine(dir.Path, "settings.json");
        File.WriteAllText(path, json);
        var log = new Logger();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        var endpoints = HostAnalytics.ReadEndpoints(path, log);

        // A refused or absent endpoint has no entry, so the lookup gives null and matches the null
        // in the row.
        Assert.Equal(endpoint, endpoints.GetValueOrDefault("app-events")?.ToString());
        if (warning is null)
        {
            Assert.Empty(sink.Lines);
        }
        else
        {
            // Single fails on no line or on several, and otherwise hands over the one line to
            // search, so a bad setting must warn exactly once.
            Assert.Contains(warning, Assert.Single(sink.Lines));
        }
    }

    [Fact]
    public void ReadEndpoints_FindsNone_WhenThereIsNoSettingsFile()
    {
        var log = new Logger();
        Assert.Empty(HostAnalytics.ReadEndpoints(Path.Combine(Path.GetTempPath(), "rr-none-" + Guid.NewGuid().ToString("N"), "settings.json"), log));
        Assert.Equal(0, log.WarningCount);
    }

    [Fact]
    public void AppEventsScreens_PauseTheShippedGame_UntilTheyAreGone()
    {
        using var dir = new TempDir();
        // Declared after the folder, so it is disposed first: the session ends before its data
        // folder is deleted.
        using var session = GameSession.Start(new HostOptions { Mode = HostMode.Headless, DataDir = dir.Path }, null, out var error)
            ?? throw new InvalidOperationException(error);
        Assert.True(session.LoadFirstScene());
        var world = session.World;
        world.Frame(1f / 60f);

        session.Analytics!.AppEvents.SetGameShown(false);
        Assert.Equal(0f, world.Time.TimeScale);
        var paused = world.Time.Time;
        world.Frame(1f / 60f);
        // Exact equality is right here: at time scale 0 a frame of 1/60 s adds nothing to game
        // time.
        Assert.Equal(paused, world.Time.Time);

        session.Analytics.AppEvents.SetGameShown(true);
        Assert.Equal(1f, world.Time.TimeScale);
    }

    [Fact]
    public void SwitchCheck_AllocatesNothing_InAFrameWithNoEvent()
    {
        using var dir = new TempDir();
        using var session = GameSession.Start(new HostOptions { Mode = HostMode.Headless, DataDir = dir.Path }, null, out var error)
            ?? throw new InvalidOperationException(error);
        IEngineSystem analytics = session.Analytics!;
        // A first call outside the measurement keeps one-time allocations out of the count.
        analytics.EndOfFrame();

        Assert.Equal(0, Allocations.InSteadySteps(1000, _ => analytics.EndOfFrame()));
    }

    [Theory]
    [InlineData(new[] { "--headless" }, false)]
    [InlineData(new[] { "--headless", "--no-analytics" }, true)]
    [InlineData(new[] { "--no-analytics" }, true)]
    public void CommandLine_ReadsNoAnalytics(string[] args, bool noAnalytics)
    {
        var options = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(noAnalytics, options.NoAnalytics);
    }

    [Fact]
    public void CommandLine_RefusesNoAnalytics_ForTheTools()
    {
        CommandLine.Parse(["--no-analytics", "validate"], out var error);
        Assert.NotNull(error);
    }

    /// <summary>
    /// Names a unique folder without creating it, so tests can also see what the game creates by
    /// itself; Dispose therefore accepts a folder that never appeared.
    /// </summary>
    private sealed class TempDir : IDisposable
    {
        /// <summary>
        /// The full System.IO.Path is needed because this property hides the class name inside the
        /// type.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rr-analytics-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            if (Directory.Exists(Path))
            {
                Directory.Delete(Path, recursive: true);
            }
        }
    }
}

/// <summary>The window's ways out end the run the same way: here, a finished screenshot run.</summary>
[Collection("Window")]
public class WindowAnalyticsTests
{
    [WindowFact]
    public void WindowRun_SendsSessionEnd_WhenItEnds()
    {
        var dir = Directory.CreateTempSubdirectory("rr-analytics-window-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            var (code, output, error) = WindowSmokeTests.RunGame("--data-dir", data, "--screenshot", Path.Combine(dir, "shot.png"),
                "--frames", "30", "--width", "270", "--height", "480");
            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");

            // Taking the last line also checks the order: anything stored after session_end would
            // fail the name check.
            var last = JsonDocument.Parse(File.ReadAllLines(Path.Combine(data, "analytics", "game-analytics.jsonl"))[^1]).RootElement;
            Assert.Equal("session_end", last.GetProperty("name").GetString());
            // 30 frames at 60 a second make 0.5 s; the final 2 is a number of decimal places, not
            // a tolerance.
            Assert.Equal(0.5, last.GetProperty("value").GetDouble(), 2);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
