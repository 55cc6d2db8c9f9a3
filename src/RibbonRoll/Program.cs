namespace RibbonRoll;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (error is not null)
        {
            Console.Error.WriteLine($"ribbonroll: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.Mode == HostMode.Validate)
        {
            return ValidateCommand.Run(options.ContentDir ?? GameSession.DefaultContentDir(), Console.Out);
        }

        var script = InputScript.Empty;
        if (options.InputFile is not null)
        {
            script = InputScript.Load(options.InputFile, out error)!;
            if (error is not null)
            {
                Console.Error.WriteLine($"ribbonroll: {error}");
                return 2;
            }
        }

        var stdout = Console.Out;
        using var session = GameSession.Start(options, stdout, out error, options.Mode == HostMode.Window ? WindowRunner.CreateHaptics() : null);
        if (session is null)
        {
            Console.Error.WriteLine($"ribbonroll: {error}");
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
