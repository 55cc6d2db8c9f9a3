using System.CommandLine;

namespace RibbonRoll;

public static class Program
{
    public static int Main(string[] args)
    {
        // The content's type scan runs on a pool thread while the command line is parsed; a run that needs no
        // content leaves it unfinished, and one that does waits for it.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => WarmContentTypes(), null);
        if (GraphicsDriver.WillOpenWindow(args))
        {
            // So is what the window's start-up does before it opens the window: the display is tried, the scene
            // list read once (its code and file then warm for the run's own read) and the graphics driver loaded.
            // The faces wait for the parse (the game's and the bot's runs start them), which names the data folder
            // that remembers their files.
            DisplayCheck.Start();
            ThreadPool.UnsafeQueueUserWorkItem(static _ => WarmSceneList(), null);
            ThreadPool.UnsafeQueueUserWorkItem(static _ => GraphicsDriver.Preload(), null);
        }

        return Run(args, Console.Out, Console.Error);
    }

    private static void WarmSceneList()
    {
        try
        {
            _ = RibbonRoll.Engine.Content.ContentLibrary.Open(GameSession.DefaultContentDir(), GameSession.LazyContentTypes);
        }
#pragma warning disable CA1031 // The run reads the list again and reports what is wrong with it.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    private static void WarmContentTypes()
    {
        try
        {
            _ = GameSession.ContentTypes;
        }
#pragma warning disable CA1031 // A failed scan is the run's to report, when it needs the types, not a crash of this thread's.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    /// <summary>In the data folder: the two font files last found, so that a start asks fontconfig only when they are gone.</summary>
    internal const string FontFilesName = "ui-fonts.txt";

    internal static string FontFilesOf(HostOptions options) => Path.Combine(GameSession.DataDirOf(options), FontFilesName);

    /// <summary>The whole command line contract; tests call it in-process with their own writers.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var parse = CommandLine.ParseArguments(args);
        var error = CommandLine.FirstError(parse);
        if (error is not null)
        {
            stderr.WriteLine($"{CommandLine.ProgramName}: {error}");
            stderr.WriteLine();
            CommandLine.WriteHelp(parse, stderr);
            return 2;
        }

        // A crash stays a crash (with its trace), and no termination handler is left behind by in-process runs.
        return parse.Invoke(new InvocationConfiguration
        {
            Output = stdout,
            Error = stderr,
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        });
    }

    /// <summary>The game itself, in the window or headless: 0, 1 when the content let it down, 2 for bad input.</summary>
    internal static int RunGame(HostOptions options, TextWriter stdout, TextWriter stderr)
    {
        if (options.Mode == HostMode.Window)
        {
            // As soon as the data folder is known: the faces are the longest of what the window's start-up waits for.
            RibbonRoll.Engine.UI.RaylibUiRenderer.PrepareFaces(FontFilesOf(options));
        }

        var script = InputScript.Empty;
        if (options.InputFile is not null)
        {
            script = InputScript.Load(options.InputFile, out var scriptError)!;
            if (scriptError is not null)
            {
                stderr.WriteLine($"{CommandLine.ProgramName}: {scriptError}");
                return 2;
            }
        }

        if (options.Mode == HostMode.Window && !DisplayCheck.CanOpenWindow(out var noWindow))
        {
            stderr.WriteLine($"{CommandLine.ProgramName}: {noWindow}");
            return 1;
        }

        if (options.Mode == HostMode.Window)
        {
            return RunWindow(options, script, stdout, stderr);
        }

        using var session = GameSession.Start(options, stdout, out var error, out var failure);
        if (session is null)
        {
            stderr.WriteLine($"{CommandLine.ProgramName}: {error}");
            return failure;
        }

        session.LoadFirstScene();
        var code = HeadlessRunner.Run(session, script, options.Seconds, options.CreateFrameTimes());
        // Here rather than in the runner, which a caller may run again on the same session.
        session.NotifyQuitting();
        stdout.Flush();
        if (code != 0)
        {
            stderr.WriteLine($"{CommandLine.ProgramName}: a scene could not be loaded or the content has errors; the log says which");
        }

        return code;
    }

    private static int RunWindow(HostOptions options, InputScript script, TextWriter stdout, TextWriter stderr)
    {
        // The faces are rasterised and the first scene's load rehearsed while the session starts and the
        // window opens.
        RibbonRoll.Engine.UI.RaylibUiRenderer.PrepareFaces(FontFilesOf(options));
        var rehearsal = StartupRehearsal.Start(options);
        using var startup = WindowStartup.Begin(options, stdout, WindowRunner.CreateHaptics());
        startup.Rehearsal = rehearsal;
        try
        {
            if (!startup.AwaitSceneCheck(out var error, out var failure))
            {
                stderr.WriteLine($"{CommandLine.ProgramName}: {error}");
                return failure;
            }

            return WindowRunner.Run(startup, script, options);
        }
        finally
        {
            StartupRehearsal.Finish(rehearsal);
        }
    }

    /// <summary><c>ribbonroll schema [FILE]</c>: the content files' JSON Schema, to stdout or a file.</summary>
    internal static int WriteSchema(string? file, TextWriter stdout, TextWriter stderr)
    {
        var schema = RibbonRoll.Engine.Content.SchemaGenerator.Generate(GameSession.ContentTypes);
        if (file is null)
        {
            stdout.Write(schema);
            return 0;
        }

        try
        {
            File.WriteAllText(file, schema);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"{CommandLine.ProgramName}: cannot write {file}: {e.Message}");
            return 1;
        }
    }
}
