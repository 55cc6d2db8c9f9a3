using System.Diagnostics;
using System.Net.Sockets;

namespace RibbonRoll.Engine.Tests;

/// <summary>
/// Puts something that is not a regular file at a path: a FIFO, a link to an endless device, a socket, an
/// oversized file. Reading any of these the naive way hangs the test run or exhausts memory, so callers run
/// the code under test through <see cref="WithinSeconds{T}"/>.
/// </summary>
public static class NonRegularFiles
{
    public const string Fifo = "FIFO";
    public const string LinkToZero = "link to /dev/zero";
    public const string LinkToUrandom = "link to /dev/urandom";
    public const string Socket = "socket";

    public static TheoryData<string> Kinds => new() { Fifo, LinkToZero, LinkToUrandom, Socket };

    /// <summary>Makes a <paramref name="kind"/> at <paramref name="path"/>; a socket lasts until the result is disposed.</summary>
    public static IDisposable? Make(string kind, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case Fifo:
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }

                break;
            case LinkToZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case LinkToUrandom:
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case Socket:
                // Closing the socket removes its name, so it stays open while the test runs.
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                return socket;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }

        return null;
    }

    /// <summary>
    /// Runs <paramref name="run"/> and fails the test if it has not returned within ten seconds. A reader stuck
    /// on one of <paramref name="fifos"/> is then let go by opening the FIFO for writing, so the run can end.
    /// </summary>
    public static T WithinSeconds<T>(Func<T> run, params string[] fifos)
    {
        var task = Task.Factory.StartNew(run, TaskCreationOptions.LongRunning);
        if (task.Wait(TimeSpan.FromSeconds(10)))
        {
            return task.Result;
        }

        foreach (var fifo in fifos)
        {
            new Thread(() =>
            {
                try
                {
                    using var _ = new FileStream(fifo, FileMode.Open, FileAccess.Write);
                }
                catch (IOException)
                {
                }
            })
            { IsBackground = true }.Start();
        }

        Assert.Fail("still blocked after 10 s: a FIFO or an endless file was opened and read");
        return default!;
    }
}

/// <summary>Skips where FIFOs, device links and Unix sockets cannot be made.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "needs FIFOs and device files";
        }
    }
}

/// <summary>Skips where FIFOs, device links and Unix sockets cannot be made.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "needs FIFOs and device files";
        }
    }
}
