using System.Text;

namespace RibbonRoll.Engine;

/// <summary>
/// Appends log lines to <c>&lt;data folder&gt;/logs/ribbonroll.log</c>, flushing each one so a crash keeps
/// everything up to it. Logging must never stop the game: when the file cannot be opened, or a later write
/// fails, the sink quietly drops lines and <see cref="IsWriting"/> turns false so the host can warn once. A
/// log path that is a FIFO is not opened at all (a link to /dev/null, say, is written as usual).
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private StreamWriter? _writer;

    public FileLogSink(string dataDir)
    {
        FilePath = Path.Combine(dataDir, "logs", "ribbonroll.log");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);

            // Opening a FIFO for writing waits for a reader: the game would never start.
            if (RegularFile.IsFifo(FilePath))
            {
                FailureReason = "it is a FIFO (named pipe), not a regular file";
                return;
            }

            var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            // "\n" on every system keeps the log's bytes the same wherever the game runs.
            _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false))
            {
                AutoFlush = true,
                NewLine = "\n",
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailureReason = e.Message;
        }
    }

    public string FilePath { get; }

    /// <summary>False once the file could not be opened or written, and after <see cref="Dispose"/>.</summary>
    public bool IsWriting => _writer != null;

    /// <summary>Why the sink stopped writing, or null while it writes (or after a plain dispose).</summary>
    public string? FailureReason { get; private set; }

    public void Write(LogLevel level, string line) => Write(level, line.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> line)
    {
        if (_writer == null)
        {
            return;
        }

        try
        {
            _writer.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailureReason = e.Message;
            Close();
        }
    }

    public void Dispose() => Close();

    private void Close()
    {
        var writer = _writer;
        _writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
            // The final flush can fail on a full disk; the lines before it are already on disk.
        }
    }
}
