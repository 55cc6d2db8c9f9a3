using RibbonRoll.Engine;

namespace RibbonRoll.Game.Tests.Host;

/// <summary>Level 1 played headless from a script, as a player would: a straight, careless run.</summary>
public class Level1Tests
{
    private static string Play(string script, float seconds, string dataDir, string scene = "Level 1")
    {
        var stdout = new StringWriter();
        var code = Program.Run(
            ["--headless", "--scene", scene, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--data-dir", dataDir, "--input", Path.Combine(AppContext.BaseDirectory, "Host", "Scripts", script)],
            stdout, TextWriter.Null);
        Assert.Equal(0, code);
        return stdout.ToString();
    }

    [Fact]
    public void CarelessRun_ChangesColour_DiesAtTheTrap_FailsAndRestarts_TheSameWayEveryTime()
    {
        var a = Path.Combine(Path.GetTempPath(), "rr-l1-" + Guid.NewGuid().ToString("N"));
        var b = Path.Combine(Path.GetTempPath(), "rr-l1-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = Play("level1-careless.jsonl", 23f, a);
            var second = Play("level1-careless.jsonl", 23f, b);
            Assert.Equal(first, second);

            var texts = first.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(MemoryLogSink.StripStamp).ToList();
            // The straight line reaches the dead trap at z 147 with the roll worn down to a few hundredths: the
            // roll is used up only a hair later, so which of the two ends the run hinges on contact lengths.
            var expected = new[] { "Level loaded 1", "Level start", "SwitchColor RGBA(", "PlayerDeath", "Level failed", "Restart level" };
            var at = -1;
            foreach (var line in expected)
            {
                var next = texts.FindIndex(at + 1, t => t.StartsWith(line, StringComparison.Ordinal));
                Assert.True(next > at, $"'{line}' missing or out of order in:\n{first}");
                at = next;
            }

            Assert.DoesNotContain(texts, t => t.Contains("ERROR") || t.Contains("WARN"));
            Assert.DoesNotContain(" WARN ", first);
            Assert.DoesNotContain(" ERROR ", first);
        }
        finally
        {
            foreach (var dir in new[] { a, b })
            {
                if (Directory.Exists(dir))
                {
                    Directory.Delete(dir, recursive: true);
                }
            }
        }
    }

    [Fact]
    public void RailTest_RunnerFollowsTheBend_IntoTheWellBesideTheStraightLine()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-rail-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = Play("level1-careless.jsonl", 8f, dir, "Rail Test");
            // The well stands 1.8 to the right of the straight line; only the rail's bend takes the roll there.
            Assert.Contains("INFO SwitchColor RGBA(0.643, 0.357, 1.000, 1.000)", log);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
