/*
 * Checks the log sink that appends lines to logs/ribbonroll.log below a given folder. Each test
 * gets its own temporary folder, because xUnit makes a new instance per test and disposes it
 * afterwards. The tests cover writing and appending, closing, and the silent state the sink takes
 * when it cannot open its file.
 */
namespace RibbonRoll.Engine.Tests;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string LogFile => Path.Combine(_folder.Root, "logs", "ribbonroll.log");

    /// <summary>Reads the log the way a crash report would: while the game still holds it open.</summary>
    private string ReadShared()
    {
        // FileShare.ReadWrite is needed because the sink still has the file open for writing; a
        // stricter share mode would make this open fail.
        using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void Each_line_reaches_the_file_at_once_and_a_new_run_appends()
    {
        var log = new Logger();
        using (var sink = new FileLogSink(_folder.Root))
        {
            log.AddSink(sink);
            Assert.True(sink.IsWriting);
            Assert.Equal(LogFile, sink.FilePath);

            log.Info("Level start");
            Assert.Equal("0.000 0 INFO Level start\n", ReadShared());
            log.RemoveSink(sink);
        }

        using (var sink = new FileLogSink(_folder.Root))
        {
            // Written straight to the sink, the text arrives without the prefix that the logger
            // put before the first line.
            sink.Write(LogLevel.Error, "second run");
        }

        Assert.Equal("0.000 0 INFO Level start\nsecond run\n", File.ReadAllText(LogFile));
    }

    [Fact]
    public void Dispose_closes_the_file_and_later_lines_are_dropped()
    {
        var sink = new FileLogSink(_folder.Root);
        sink.Write(LogLevel.Info, "kept");
        // An exclusive open must fail while the sink holds the file; the same open succeeds after
        // Dispose, which proves that the handle was released.
        Assert.Throws<IOException>(() => new FileStream(LogFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());

        sink.Dispose();
        sink.Write(LogLevel.Info, "after dispose");

        Assert.False(sink.IsWriting);
        using (new FileStream(LogFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }

        Assert.Equal("kept\n", File.ReadAllText(LogFile));
    }

    [Theory]
    [InlineData("data")]
    [InlineData("data/logs")]
    public void An_unwritable_folder_makes_a_silent_sink_that_says_so(string madeAFile)
    {
        var blocked = Path.Combine(_folder.Root, madeAFile);
        // For "data" this is the existing root; for "data/logs" it creates the data folder, so
        // that a file can take the place of logs.
        Directory.CreateDirectory(Path.GetDirectoryName(blocked)!);
        File.WriteAllText(blocked, "x");

        using var sink = new FileLogSink(Path.Combine(_folder.Root, "data"));
        sink.Write(LogLevel.Warning, "dropped");

        Assert.False(sink.IsWriting);
        Assert.False(string.IsNullOrEmpty(sink.FailureReason));
        Assert.Equal("x", File.ReadAllText(blocked));
    }

    [UnixFact]
    public void Sink_StaysSilentWithoutBlocking_WhenTheLogIsAFifo()
    {
        NonRegularFiles.Make(NonRegularFiles.Fifo, LogFile);

        // Opening a FIFO can wait for its other end, so the constructor runs under a time limit.
        using var sink = NonRegularFiles.WithinSeconds(() => new FileLogSink(_folder.Root), LogFile);
        sink.Write(LogLevel.Info, "dropped");

        Assert.False(sink.IsWriting);
        Assert.Equal("it is a FIFO (named pipe), not a regular file", sink.FailureReason);
    }
}
