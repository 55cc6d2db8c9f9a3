using System.Numerics;
using System.Runtime.ExceptionServices;
using Raylib_cs;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Audio;
using RibbonRoll.Engine.Rendering;
using RibbonRoll.Engine.UI;

namespace RibbonRoll;

/// <summary>
/// The window's start-up work that needs no window, done on a thread of its own while the main thread opens the
/// window: the session is started, the audio device opened (on a pool thread, beside the session's start), the
/// first scene loaded, laid out with the window's text metrics, and one draw list of it built and thrown away.
/// The main thread waits for the scene named on the command line to be checked before it opens the window, so a
/// bad one still opens none, and takes the world over once the window is open (<see cref="Join"/>). The log
/// reads as if all of it had run on the main thread: from the audio on, the worker's lines are held back until
/// the main thread has written what the open window makes it write.
/// <para>
/// Opening the audio device turns raylib's own trace output off for a moment, process-wide; a warning of raylib's
/// from the window opening at that very moment would not be printed.
/// </para>
/// </summary>
internal sealed class WindowStartup : IDisposable
{
    private readonly ManualResetEventSlim _checked = new();
    private Task _work = Task.CompletedTask;
    private GameSession? _session;
    private string? _error;
    private int _exitCode;
    private volatile bool _sceneFound;
    private HeldLog? _held;
    private bool _loaded;
    private ExceptionDispatchInfo? _loadFailure;
    private readonly bool _ready;
    private Task? _ending;

    private WindowStartup()
    {
    }

    private WindowStartup(GameSession session)
    {
        _ready = true;
        _session = session;
        _sceneFound = true;
        _checked.Set();
    }

    /// <summary>The audio the worker opened for the world, or null when the window's set-up is to open it.</summary>
    public RaylibAudio? Audio { get; private set; }

    /// <summary>Whether the faces' log line is written (the worker wrote it with the metrics it laid the scene out with).</summary>
    public bool FontsLogged { get; private set; }

    /// <summary>
    /// Whether the window's renderers may be made before <see cref="Join"/>, while the worker may still be
    /// loading: it lays the scene out with the prepared faces' metrics and names the faces in the log itself.
    /// </summary>
    public bool FacesPrepared => !_ready && RaylibUiRenderer.PreparedTextMeasurer(null) is not null;

    /// <summary>The start-up rehearsal beside this run, told to stop by <see cref="EndBesideClose"/>.</summary>
    public Task? Rehearsal { get; set; }

    /// <summary>Starts the work on its own thread.</summary>
    public static WindowStartup Begin(HostOptions options, TextWriter stdout, IHaptics? haptics)
    {
        // The level is the window's; set before the worker opens the audio device, which puts it back when done.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var startup = new WindowStartup();
        startup._work = Task.Factory.StartNew(() => startup.Work(options, stdout, haptics), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return startup;
    }

    /// <summary>A session already started, whose audio and first scene the window's set-up makes and loads itself.</summary>
    public static WindowStartup Ready(GameSession session) => new(session);

    /// <summary>
    /// Waits until the asked-for scene is checked. False with the text for the user and the exit code when the
    /// run cannot start (no window may open then); a crash of the start-up is thrown here.
    /// </summary>
    public bool AwaitSceneCheck(out string? error, out int exitCode)
    {
        _checked.Wait();
        if (_sceneFound)
        {
            error = null;
            exitCode = 0;
            return true;
        }

        _work.GetAwaiter().GetResult();
        error = _error;
        exitCode = _exitCode;
        return false;
    }

    /// <summary>Waits for the work and makes the world this thread's; a crash of the work is thrown here.</summary>
    public GameSession Join()
    {
        try
        {
            _work.GetAwaiter().GetResult();
        }
        catch
        {
            // What the run said before it crashed is still said.
            _held?.Release(static () => { });
            throw;
        }

        var session = _session ?? throw new InvalidOperationException("The start-up was refused; check AwaitSceneCheck first.");
        World.Current = session.World;
        return session;
    }

    /// <summary>Runs <paramref name="first"/>, whose lines come out before the ones the worker held back, then those.</summary>
    public void ReleaseLog(Action first)
    {
        if (_held is null)
        {
            first();
        }
        else
        {
            _held.Release(first);
        }
    }

    /// <summary>Loads the first scene unless the worker did; a crash of the worker's load is thrown here, where the load would have run.</summary>
    public void LoadFirstScene()
    {
        if (!_loaded)
        {
            _session!.LoadFirstScene();
            return;
        }

        _loadFailure?.Throw();
    }

    private void Work(HostOptions options, TextWriter stdout, IHaptics? haptics)
    {
        Task<(RaylibAudio Audio, RelayedLines Lines)>? audio = null;
        try
        {
            _session = GameSession.Start(options, stdout, out _error, out _exitCode, haptics, () =>
            {
                _sceneFound = true;
                _checked.Set();
                // The device takes a while to open; it does so beside the rest of the session's start.
                audio = Task.Run(OpenAudio);
            });
        }
        finally
        {
            _checked.Set();
        }

        if (_session is null)
        {
            return;
        }

        var world = _session.World;
        _held = _session.HoldLog();
        // The scene's sounds go to the world's audio while it loads.
        var (opened, lines) = audio!.GetAwaiter().GetResult();
        lines.WriteTo(world.Log);
        Audio = opened;
        world.Audio = opened;
        var measurer = RaylibUiRenderer.PreparedTextMeasurer(world.Log);
        if (measurer is null)
        {
            return;
        }

        FontsLogged = true;
        UiSystem.For(world).TextMeasurer = measurer;
        world.ScreenSize = new Vector2(options.Width, options.Height);
        _loaded = true;
        try
        {
            _session.LoadFirstScene();
            // A first draw list of the loaded scene, thrown away: what the world's renderers prepare on the first
            // one (the static scenery's batches among it) is then ready for the window's, off the main thread.
            new FrameBuilder().Build(world, options.Width, options.Height, new DrawList());
        }
#pragma warning disable CA1031 // Not caught: carried over to the main thread and thrown there.
        catch (Exception e)
#pragma warning restore CA1031
        {
            _loadFailure = ExceptionDispatchInfo.Capture(e);
        }
    }

    private static (RaylibAudio, RelayedLines) OpenAudio()
    {
        var lines = new RelayedLines();
        var log = new Logger();
        log.AddSink(lines);
        return (new RaylibAudio(log), lines);
    }

    /// <summary>Lines a service wrote while the world's log was not at hand, to be written there, stamped anew.</summary>
    private sealed class RelayedLines : ILogSink
    {
        private readonly List<(LogLevel Level, string Text)> _lines = [];

        public void Write(LogLevel level, string line) => _lines.Add((level, MemoryLogSink.StripStamp(line)));

        public void WriteTo(Logger log)
        {
            foreach (var (level, text) in _lines)
            {
                log.Write(level, text);
            }
        }
    }

    /// <summary>
    /// Once the window has let go of the world, just before it closes: the rehearsal is told to stop and the
    /// session this started is ended (outboxes, save and log file closed) on a pool thread, so that neither waits
    /// for the window to close nor the window for them. <see cref="Dispose"/> waits for the end.
    /// </summary>
    public void EndBesideClose()
    {
        StartupRehearsal.Stop(Rehearsal);
        if (_ready || _session is not { } session || _ending is not null || !_work.IsCompleted)
        {
            return;
        }

        _ending = Task.Run(() =>
        {
            // Whatever the session's end runs sees its own world as the current one, as on the main thread.
            World.Current = session.World;
            try
            {
                session.Dispose();
            }
            finally
            {
                World.Current = null;
            }
        });
    }

    /// <summary>Waits for the work and ends the session (or waits for its end, when begun beside the window's close).</summary>
    public void Dispose()
    {
        try
        {
            _work.Wait();
        }
        catch (AggregateException)
        {
        }

        try
        {
            if (_ending is null)
            {
                _session?.Dispose();
            }
            else
            {
                _ending.GetAwaiter().GetResult();
            }
        }
        finally
        {
            _checked.Dispose();
        }
    }
}
