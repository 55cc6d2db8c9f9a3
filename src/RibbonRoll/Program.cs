namespace RibbonRoll;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole command line contract; tests call it in-process with their own writers.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = CommandLine.Parse(args, out var error);
        if (error is not null)
        {
            stderr.WriteLine($"ribbonroll: {error}");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.Mode == HostMode.Validate)
        {
            return ValidateCommand.Run(options.ContentDir ?? GameSession.DefaultContentDir(), stdout);
        }

        if (options.Mode == HostMode.Schema)
        {
            var schema = RibbonRoll.Engine.Content.SchemaGenerator.Generate(GameSession.ComponentAssemblies);
            if (options.ContentDir is null)
            {
                stdout.Write(schema);
                return 0;
            }

            try
            {
                File.WriteAllText(options.ContentDir, schema);
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"ribbonroll: cannot write {options.ContentDir}: {e.Message}");
                return 1;
            }
        }

        var script = InputScript.Empty;
        if (options.InputFile is not null)
        {
            script = InputScript.Load(options.InputFile, out error)!;
            if (error is not null)
            {
                stderr.WriteLine($"ribbonroll: {error}");
                return 2;
            }
        }

        using var session = GameSession.Start(options, stdout, out error, options.Mode == HostMode.Window ? WindowRunner.CreateHaptics() : null);
        if (session is null)
        {
            stderr.WriteLine($"ribbonroll: {error}");
            return 2;
        }

        if (options.Mode == HostMode.Headless)
        {
            session.LoadFirstScene();
            var code = HeadlessRunner.Run(session, script, options.Seconds);
            stdout.Flush();
            return code;
        }

        return WindowRunner.Run(session, script, options);
    }
}
