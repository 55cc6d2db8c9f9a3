/*
 * Plays shipped levels headless through LevelPilot and judges each run by the log text it returns
 * and by the prefs.json left in its data directory. Every test takes its own temp directory, so no
 * stored gold or level carries over, and removes it in a finally block. Order checks use the log
 * with its stamps stripped, while runs that must match are compared on the whole text, stamps
 * included. The last test also writes out the pointer events recorded by the pilot and plays them
 * again through Program.Run.
 */
using System.Text.Json;
using RibbonRoll.Engine;
using Xunit.Abstractions;
using Bonus = Game.Finish.Finish;

namespace RibbonRoll.Game.Tests.Finish;

/// <summary>The shipped levels played headless from start to win along a steered route, with taps at the finish.</summary>
public class Level1FinishTests(ITestOutputHelper output)
{
    /// <summary>Level 1's pieces passed the way a careful player would: grow fields and parts taken, spikes, traps and shrink fields avoided.</summary>
    internal static readonly (double Z, double X)[] Level1Route =
    [
        (0, 0), (22, 0), (26, -1.5), (28, -1.5), (33, 0), (40, 0), (44, 1.8), (53, 1.8), (58, -1.6), (63, -1.6),
        (70, 0), (84, 0), (88, 1.8), (96, 1.8), (106, 2.0), (114, 2.0), (122, -1.8), (127, -1.8), (131, 1.8),
        (155, 1.8), (160, 0), (163, -1.6), (176, -1.6), (185, 2.2), (202, 2.2), (206, 1.7), (216, 1.7), (222, 0),
    ];

    /// <summary>
    /// Only builds a path and creates nothing, so the directory may still be missing when Delete
    /// gets it.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "rr-finish-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Dropping empty entries removes the piece after the last newline; without its stamp, a line
    /// begins with the message that AssertInOrder compares.
    /// </summary>
    private static List<string> Texts(string log) =>
        log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(MemoryLogSink.StripStamp).ToList();

    /// <summary>
    /// Each expected text is matched as a line prefix, strictly after the previous match. Other
    /// lines may lie between, and a text listed twice, such as "Level start" around a restart,
    /// needs two separate log lines.
    /// </summary>
    private static void AssertInOrder(List<string> texts, string log, params string[] expected)
    {
        var at = -1;
        foreach (var line in expected)
        {
            var next = texts.FindIndex(at + 1, t => t.StartsWith(line, StringComparison.Ordinal));
            // A miss gives -1, which is never greater than at, so one comparison covers both a
            // missing line and one that came too early.
            Assert.True(next > at, $"'{line}' missing or out of order in:\n{log}");
            at = next;
        }
    }

    /// <summary>
    /// A missing Gold key reads as 0, but a missing prefs.json throws and fails the test.
    /// </summary>
    private static int Gold(string dir)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        return prefs.RootElement.TryGetProperty("Gold", out var gold) ? gold.GetInt32() : 0;
    }

    private static void Delete(params string[] dirs)
    {
        // Skipping directories that were never made keeps the cleanup from throwing over the
        // failure that ended the test.
        foreach (var dir in dirs.Where(Directory.Exists))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("Level 1", 1f)]
    [InlineData("Level 2", -1f)]
    public void SteeredRun_ReachesTheFinish_RushesThroughTheBonusLines_AndPaysTheBonus_TheSameWayEveryTime(string scene, float mirror)
    {
        // Level 2 takes the same route with the sides swapped: (44, 1.8) becomes (44, -1.8).
        var route = Level1Route.Select(p => (p.Z, p.X * mirror)).ToArray();
        var a = TempDir();
        var b = TempDir();
        try
        {
            var first = new LevelPilot(route, releaseZ: 221f);
            var log = first.Play(scene, a, 42f);
            // MoneyBonus is static, so it is read before the second run can overwrite it.
            var bonus = Bonus.MoneyBonus;
            var second = new LevelPilot(route, releaseZ: 221f).Play(scene, b, 42f);
            Assert.Equal(log, second);

            var texts = Texts(log);
            // Three taps before the finish and the finger still down when it fires: only the twelve after count.
            AssertInOrder(texts, log, "Level start", "Finish trigger", "Finish reached", "counter 12 speed 45", "Finish end reached", "Level completed");
            // AssertInOrder tolerates extra lines, so a loss or a death along the way has to be
            // ruled out separately.
            Assert.DoesNotContain(texts, t => t.Contains("Lose scale reached") || t.Contains("PlayerDeath"));
            Assert.DoesNotContain(" WARN ", log);
            Assert.DoesNotContain(" ERROR ", log);
            Assert.Equal(500, bonus);
            Assert.Equal(bonus, Gold(a));
            Assert.Equal(bonus, Gold(b));
        }
        finally
        {
            Delete(a, b);
        }
    }

    [Fact]
    public void NoTapsAtTheFinish_RunsSlower_UsesTheRollUpBeforeTheLastLine_AndEarnsLess()
    {
        var dir = TempDir();
        try
        {
            var log = new LevelPilot(Level1Route, releaseZ: 221f) { Taps = 0, EarlyTaps = 0 }.Play("Level 1", dir, 42f);
            var texts = Texts(log);
            AssertInOrder(texts, log, "Finish trigger", "counter 0 speed 30", "Level completed");
            // This line must be absent because the untapped roll is used up before the end; the
            // tapped run requires it.
            Assert.DoesNotContain("Finish end reached", log);
            var bonus = Gold(dir);
            Assert.InRange(bonus, 10, 300);
            Assert.Equal(bonus, Bonus.MoneyBonus);
        }
        finally
        {
            Delete(dir);
        }
    }

    /// <summary>
    /// Start, a careless attempt that is used up and fails, the restart control, a steered attempt to the win,
    /// the next-level control: the pilot's pointer events, replayed as an input script through the command
    /// line, play the very same game.
    /// </summary>
    [Fact]
    public void FailRestartWinAndNext_ReplayedAsAScript_GivesTheSameBytes()
    {
        var a = TempDir();
        var b = TempDir();
        var script = Path.Combine(Path.GetTempPath(), "rr-route-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            var pilot = new LevelPilot(Level1Route, releaseZ: 221f) { FailFirst = true, NextAfterWin = true };
            // A null scene begins at the start-up scene, and 68 seconds leave room for the failed
            // attempt, the win and the next level.
            var log = pilot.Play(null, a, 68f);
            // The script fills up while Play runs, so it can only be saved afterwards.
            File.WriteAllText(script, pilot.Script);
            var stdout = new StringWriter();
            // The length must equal the pilot's 68 seconds and no scene is named, or the two logs
            // could not match byte for byte.
            var code = Program.Run(["--headless", "--seconds", "68", "--data-dir", b, "--input", script], stdout, TextWriter.Null);
            Assert.Equal(0, code);
            Assert.Equal(log, stdout.ToString());
            output.WriteLine(log);

            AssertInOrder(Texts(log), log,
                "Level loaded 1", "Level start", "Lose scale reached", "Level failed", "Restart level", "Level start",
                "Finish trigger", "Finish reached", "counter 12 speed 45", "Level completed", "Next level 2", "Level loaded 2");
            Assert.Equal(500, Gold(b));
            // This is a plain text match, so it also depends on the single space after the colon
            // in the stored JSON.
            Assert.Contains("\"LevelId\": 2", File.ReadAllText(Path.Combine(b, "prefs.json")));
        }
        finally
        {
            Delete(a, b);
            File.Delete(script);
        }
    }
}
