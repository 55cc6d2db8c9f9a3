/*
 * Checks the exact text Logger produces and what producing it costs. A clock set by the test
 * supplies the seconds and frame that are stamped ahead of the level and message; without one,
 * both are zero. The tests compare what reaches the sinks, then measure allocations once the
 * logger has warmed up.
 */
namespace RibbonRoll.Engine.Tests;

/// <summary>The log's stamped lines: the same text to every kind of sink, and no garbage for a line logged in play.</summary>
public sealed class LoggerTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Seconds are rounded to three decimals, not cut: 1234.56789 becomes 1234.568, and the halfway
    /// value 0.0005 goes up to 0.001.
    /// </summary>
    public static TheoryData<string, double, long, LogLevel, string> Lines => new()
    {
        { "game start", 0.0, 0L, LogLevel.Info, "0.000 0 INFO Level start" },
        { "rounded time, late frame", 1234.56789, 74074L, LogLevel.Warning, "1234.568 74074 WARN Level start" },
        { "error", 0.0005, 1L, LogLevel.Error, "0.001 1 ERROR Level start" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Write_StampsTheLineAlike_ForASinkOfStringsAndASinkOfCharacters(string name, double seconds, long frame, LogLevel level, string expected)
    {
        _ = name;
        var log = new Logger();
        log.SetClock(() => (seconds, frame));
        var lines = new MemoryLogSink();
        var text = new StringWriter { NewLine = "\n" };
        log.AddSink(lines);
        log.AddSink(new TextWriterLogSink(text));

        log.Write(level, "Level start");

        Assert.Equal([expected], lines.Lines);
        Assert.Equal(expected + "\n", text.ToString());
    }

    [Fact]
    public void Write_KeepsAWholeLine_LongerThanAnyBefore()
    {
        var log = new Logger();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var text = new string('x', 5000);

        log.Info("short");
        log.Info(text);
        // A short line after the 5000-character one shows that nothing of the longer text is left
        // behind.
        log.Info("short again");

        Assert.Equal(["0.000 0 INFO short", "0.000 0 INFO " + text, "0.000 0 INFO short again"], lines.Lines);
    }

    [Fact]
    public void Write_AllocatesNothing_WhenTheLineGoesToTheFileAndTheConsoleSinks()
    {
        var log = new Logger();
        var frame = 0L;
        log.SetClock(() => (frame / 60.0, frame));
        using var file = new FileLogSink(_folder.Root);
        log.AddSink(file);
        log.AddSink(new TextWriterLogSink(TextWriter.Null));
        // Warms up the logger and sinks, so first-use costs are not counted.
        log.Info("Level start");

        var allocated = Allocations.InSteadySteps(200, i =>
        {
            frame = 1000 + i;
            log.Info("PlayerDeath");
        });

        Assert.Equal(0, allocated);
        // The last step has i = 199, so the frame is 1199 and the time 1199 / 60 = 19.983. The
        // sink is still open, so the line must already have reached the file.
        Assert.EndsWith("19.983 1199 INFO PlayerDeath\n", File.ReadAllText(file.FilePath));
    }
}
