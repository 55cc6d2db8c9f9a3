/*
 * Runs LevelPilot over shipped levels and checks the money as well as the log: the stored gold
 * must equal the finish bonus plus one unit for each coin paid. The pilot counts coins twice, when
 * the runner touches them and when the money value rises by exactly one, and the tests tie both
 * counts to the Gold value in prefs.json. Each run has a fresh temp directory, so gold starts from
 * nothing and the sums are exact.
 */
using System.Text.Json;
using RibbonRoll.Engine;
using Bonus = Game.Finish.Finish;

namespace RibbonRoll.Game.Tests.Finish;

/// <summary>The shipped levels played headless from start to win along a steered route, with taps at the finish.</summary>
public class PlaythroughTests
{
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "rr-finish-" + Guid.NewGuid().ToString("N"));

    private static List<string> Texts(string log) =>
        log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(MemoryLogSink.StripStamp).ToList();

    /// <summary>
    /// Searches for each prefix only after the line that matched the one before, so the order
    /// counts but gaps are allowed.
    /// </summary>
    private static void AssertInOrder(List<string> texts, string log, params string[] expected)
    {
        var at = -1;
        foreach (var line in expected)
        {
            // After a match on the last line, at + 1 equals the list's length, which FindIndex
            // accepts and answers with -1.
            var next = texts.FindIndex(at + 1, t => t.StartsWith(line, StringComparison.Ordinal));
            Assert.True(next > at, $"'{line}' missing or out of order in:\n{log}");
            at = next;
        }
    }

    /// <summary>
    /// Call it only after Play has returned, when the session is disposed and its file can be read
    /// from disk.
    /// </summary>
    private static int Gold(string dir)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        return prefs.RootElement.TryGetProperty("Gold", out var gold) ? gold.GetInt32() : 0;
    }

    private static void Delete(params string[] dirs)
    {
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
        // The mirror of 1 or -1 flips only x; the z values, and with them the release point at
        // 221, stay the same for both levels.
        var route = LevelPilot.Level1Route.Select(p => (p.Z, p.X * mirror)).ToArray();
        var a = TempDir();
        var b = TempDir();
        try
        {
            var first = new LevelPilot(route, releaseZ: 221f);
            var log = first.Play(scene, a, 42f);
            // Taken before the second pilot plays, because the static value belongs to the latest
            // run.
            var bonus = Bonus.MoneyBonus;
            // Kept in a variable, unlike a throwaway pilot, since its coin count is needed for the
            // second wallet.
            var secondPilot = new LevelPilot(route, releaseZ: 221f);
            var second = secondPilot.Play(scene, b, 42f);
            // Compares stamps too, so an event that moves by a single frame fails the test.
            Assert.Equal(log, second);

            var texts = Texts(log);
            // Three taps before the finish and the finger still down when it fires: only the twelve after count.
            AssertInOrder(texts, log, "Level start", "Finish trigger", "Finish reached", "counter 12 speed 45", "Finish end reached", "Level completed");
            Assert.DoesNotContain(texts, t => t.Contains("Lose scale reached") || t.Contains("PlayerDeath"));
            Assert.DoesNotContain(" WARN ", log);
            Assert.DoesNotContain(" ERROR ", log);
            Assert.Equal(500, bonus);
            // The wallet holds the bonus and one unit per coin, each paid when its icon reaches the label;
            // long after the win every icon has landed.
            Assert.True(first.CoinsTouched > 0, "the route takes no coin");
            // Equality here means that no icon was still flying when the run stopped and that no
            // two coins were merged into one larger change, which the pilot would not count.
            Assert.Equal(first.CoinsTouched, first.CoinsPaid);
            Assert.Equal(first.CoinsPaid, secondPilot.CoinsPaid);
            Assert.Equal(bonus + first.CoinsPaid, Gold(a));
            Assert.Equal(bonus + secondPilot.CoinsPaid, Gold(b));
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
            // With no early taps either, the finger is lifted at 221 and stays up, so the counter
            // must end at 0.
            var pilot = new LevelPilot(LevelPilot.Level1Route, releaseZ: 221f) { Taps = 0, EarlyTaps = 0 };
            var log = pilot.Play("Level 1", dir, 42f);
            var texts = Texts(log);
            AssertInOrder(texts, log, "Finish trigger", "counter 0 speed 30", "Level completed");
            Assert.DoesNotContain("Finish end reached", log);
            // Read from the game and not from the wallet, which also holds the coins.
            var bonus = Bonus.MoneyBonus;
            // Twelve taps take the same roll to the last line, 500.
            Assert.InRange(bonus, 10, 300);
            // Without this, a route that misses all coins would pass the next two checks as 0
            // equals 0.
            Assert.True(pilot.CoinsTouched > 0, "the route takes no coin");
            Assert.Equal(pilot.CoinsTouched, pilot.CoinsPaid);
            Assert.Equal(bonus + pilot.CoinsPaid, Gold(dir));
        }
        finally
        {
            Delete(dir);
        }
    }
}
