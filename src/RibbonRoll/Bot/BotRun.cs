namespace RibbonRoll.Bot;

/// <summary>
/// <c>ribbonroll bot</c>: the <see cref="SteeringBot"/> plays one level scene, headless at a fixed frame time or in
/// the window, with the log on stdout as the headless host writes it. 0 when the level was completed, 1 when it
/// was lost or the time ran out, 2 for a bad command line; with a screenshot asked for, 0 when it was saved.
/// </summary>
public static class BotRun
{
    /// <summary>Game seconds a level may take before the bot gives up on it.</summary>
    public const float TimeLimit = 120f;

    // The win or lose screen is left up this long, so the log and the window show how the run ended.
    private const float Linger = 1f;

    public static int Run(HostOptions options, bool window, TextWriter stdout, TextWriter stderr)
    {
        if (window)
        {
            RibbonRoll.Engine.UI.RaylibUiRenderer.PrepareFaces(Program.FontFilesOf(options));
        }

        if (window && !DisplayCheck.CanOpenWindow(out var noWindow))
        {
            stderr.WriteLine($"{CommandLine.ProgramName}: {noWindow}");
            return 1;
        }

        options.Mode = window ? HostMode.Window : HostMode.Headless;
        var haptics = window ? WindowRunner.CreateHaptics() : null;
        using var session = GameSession.Start(options, stdout, out var error, out var failure, haptics);
        if (session is null)
        {
            stderr.WriteLine($"{CommandLine.ProgramName}: {error}");
            return failure;
        }

        var bot = new SteeringBot();
        var scene = session.World.Scenes.List[session.FirstScene].Name;
        if (window)
        {
            var played = 0f;
            var over = 0f;
            var shown = WindowRunner.Run(session, InputScript.Empty, options, (world, dt) =>
            {
                bot.BeforeFrame(world, dt);
                played += dt;
                over = bot.Done ? over + dt : 0f;
                return over < Linger && played < TimeLimit;
            });
            if (options.Screenshot is not null)
            {
                // A picture of the run was asked for, not its end: the exit says whether the picture was saved.
                stderr.WriteLine($"{CommandLine.ProgramName} bot: {bot.Describe(scene)}");
                return shown;
            }
        }
        else
        {
            session.LoadFirstScene();
            Play(session, bot, FrameTimes.Fixed(), TimeLimit);
            session.NotifyQuitting();
        }

        stdout.Flush();
        stderr.WriteLine($"{CommandLine.ProgramName} bot: {bot.Describe(scene)}");
        return bot.Outcome == BotOutcome.Completed ? 0 : 1;
    }

    /// <summary>
    /// Plays the session's loaded scene headless with <paramref name="bot"/> until it is done (and a moment
    /// after) or <paramref name="seconds"/> of game time have gone; returns the game seconds played.
    /// </summary>
    public static double Play(GameSession session, SteeringBot bot, FrameTimes frames, float seconds)
    {
        var world = session.World;
        var input = new HostInput(session);
        var elapsed = 0.0;
        var over = 0.0;
        while (elapsed < seconds - 1e-9 && over < Linger)
        {
            var frame = frames.Next();
            bot.BeforeFrame(world, frame);
            input.Steer(frame);
            world.Frame(frame);
            input.AfterFrame();
            elapsed += frame;
            if (bot.Done)
            {
                over += frame;
            }
        }

        return elapsed;
    }
}
