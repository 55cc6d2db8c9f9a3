/*
 * Turns the program's arguments into a HostOptions or one error text, and ties each command to the
 * code that runs it. The options, arguments and command tree are static objects built once, and
 * the same option objects are the keys by which values are read back from a parse. ParseArguments
 * runs the line through them: custom parsers check single values, command validators check
 * combinations, and both record errors on the result instead of throwing. FirstError then picks
 * the error to show, and ToOptions copies the values out. Ask FirstError before using the options,
 * since a refused value is replaced by a filler there.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using RibbonRoll.Engine;

namespace RibbonRoll;

/// <summary>
/// The command line on System.CommandLine: the game's flags on the root command, one subcommand per tool.
/// Parsing touches no file and no folder. Every refusal is worded here, naming the flag; the host exits with 2
/// on it (the library's own exit code for a parse error is 1). A new subcommand is one more
/// <see cref="Command"/> with its action, added in <see cref="BuildRoot"/>.
/// </summary>
public static class CommandLine
{
    public const string ProgramName = "ribbonroll";

    /// <summary>
    /// Upper limit for each side, shared by --width, --height and --screen, so a size the window
    /// refuses is refused for a headless layout too.
    /// </summary>
    private const int MaxPixels = 16384;

    // Response files (@file) are off: an argument is what it says, never the contents of a file it names.
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// Flags made by Flag take no value: in "--headless true" the word "true" is left over and is
    /// refused as an unknown argument.
    /// </summary>
    private static readonly Option<bool> HeadlessFlag = Flag("--headless",
        "Play with no window at a fixed frame time, print the log to stdout and exit after --seconds of game time.");

    /// <summary>
    /// The 540 and 960 here are the window's defaults; the headless screen's own 540x960 is set
    /// apart, in ToOptions, so changing one does not change the other.
    /// </summary>
    private static readonly Option<int> WidthOption = Whole("--width", "W", 1, MaxPixels, 540, "Window width in pixels.");
    private static readonly Option<int> HeightOption = Whole("--height", "H", 1, MaxPixels, 960, "Window height in pixels.");
    private static readonly Option<bool> FullscreenFlag = Flag("--fullscreen", "Start borderless fullscreen (window only).");

    /// <summary>
    /// The text is passed on as typed: whether it names a scene or is a usable index is not checked
    /// here. With no default factory, a missing flag gives null.
    /// </summary>
    private static readonly Option<string?> SceneOption = new("--scene")
    {
        HelpName = "NAME|INDEX",
        Description = "Open this scene of the scene list, by name or index (default: scene 0).",
        CustomParser = result => ValueOf(result, "--scene"),
    };

    private static readonly Option<string?> DataDirOption = PathOption("--data-dir", "DIR",
        "Folder for progress and logs (default: the platform's data folder).");

    /// <summary>
    /// The range is all of int, so the bounds check can refuse nothing; only text that is not a
    /// whole number or does not fit an int fails.
    /// </summary>
    private static readonly Option<int> SeedOption = Whole("--seed", "N", int.MinValue, int.MaxValue, 0,
        "Seed of the game's random numbers (and of --frame-jitter).");

    private static readonly Option<string?> InputOption = PathOption("--input", "FILE",
        "Play an input script (JSON lines) on top of the real devices.");

    private static readonly Option<string?> ScreenshotOption = PathOption("--screenshot", "FILE",
        "Render --frames frames at 1/60 s each, save the picture to FILE and quit (window only).");

    /// <summary>
    /// The default of 60 frames at 1/60 s each puts the picture one second into the run.
    /// </summary>
    private static readonly Option<int> FramesOption = Whole("--frames", "N", 1, 1_000_000, 60, "Frames to render before --screenshot.");

    private static readonly Option<string?> ContentOption = PathOption("--content", "DIR",
        "Content folder to play (default: the game's own).");

    /// <summary>
    /// The 10 seconds come from the default factory and do not pass through ParseSeconds, which
    /// sees typed text only.
    /// </summary>
    private static readonly Option<float> SecondsOption = new("--seconds")
    {
        HelpName = "N",
        Description = "Game seconds a headless run lasts.",
        DefaultValueFactory = _ => 10f,
        CustomParser = ParseSeconds,
    };

    /// <summary>
    /// Nullable, with no default factory, so that a missing flag reads as null; ToOptions then puts
    /// in the size the description promises.
    /// </summary>
    private static readonly Option<(int Width, int Height)?> ScreenOption = new("--screen")
    {
        HelpName = "WxH",
        Description = "Screen size in pixels a headless run lays the game out for (default: 540x960).",
        CustomParser = ParseScreen,
    };

    /// <summary>
    /// Null when not given, which ToOptions turns into FrameTimes.Default. Having no default also
    /// keeps "given" and "not given" apart for the check against --frame-jitter.
    /// </summary>
    private static readonly Option<float?> FrameTimeOption = new("--frame-time")
    {
        HelpName = "SECONDS",
        Description = "Headless: every frame this long, above 0 and up to 1/3 s (default: 1/60 s).",
        CustomParser = ParseFrameTime,
    };

    /// <summary>
    /// Stays null in HostOptions when not given; unlike --frame-time it gets no fallback.
    /// </summary>
    private static readonly Option<(float Min, float Max)?> FrameJitterOption = new("--frame-jitter")
    {
        HelpName = "MIN,MAX",
        Description = "Headless: each frame between MIN and MAX seconds (up to 1/3 s), drawn from --seed.",
        CustomParser = ParseFrameJitter,
    };

    private static readonly Option<bool> NoAnalyticsFlag = Flag("--no-analytics",
        "Store and send no analytics events this run (the settings' switch is left as it is).");

    private static readonly Option<bool> FpsFlag = Flag("--fps", "Start with the frame-rate meter on, at the top left (F3 switches it).");

    /// <summary>
    /// Has a default of 0, so the library holds a result for it even when it was not typed.
    /// CheckFlagsGoTogether must therefore look at Implicit, not just at whether a result exists.
    /// </summary>
    private static readonly Option<int> FpsSlowdownOption = Whole("--fps-slowdown", "MS", 0, 1000, 0,
        "Make every frame MS milliseconds longer while the frame-rate meter runs, to try a slow machine.");

    /// <summary>
    /// FirstError compares against this very object to say "folder" rather than "file", so a new
    /// subcommand with an argument of its own needs a look there too.
    /// </summary>
    private static readonly Argument<string?> ValidateFolder = PathArgument("DIR", "validate", "Content folder (default: the game's own).");
    private static readonly Argument<string?> SchemaFile = PathArgument("FILE", "schema", "File to write (default: stdout).");

    /// <summary>
    /// The bot has its own option objects even where the names match the game's. A value typed
    /// after "bot" belongs to these, and reading it through SceneOption would not find it.
    /// </summary>
    private static readonly Option<string?> BotSceneOption = new("--scene")
    {
        HelpName = "NAME|INDEX",
        Description = "The level scene the bot plays, by name or index.",
        CustomParser = result => ValueOf(result, "--scene"),
    };

    /// <summary>
    /// The reverse of the game's default: the bot runs headless unless this is given, so it needs
    /// no --headless.
    /// </summary>
    private static readonly Option<bool> BotWindowFlag = Flag("--window", "Play in the window, to watch the bot (default: headless).");
    private static readonly Option<string?> BotDataDirOption = PathOption("--data-dir", "DIR", "Folder for progress and logs (default: the platform's data folder).");
    private static readonly Option<int> BotSeedOption = Whole("--seed", "N", int.MinValue, int.MaxValue, 0, "Seed of the game's random numbers.");
    private static readonly Option<string?> BotScreenshotOption = PathOption("--screenshot", "FILE",
        "With --window: play --frames frames at 1/60 s each, save the picture to FILE and stop.");
    private static readonly Option<int> BotFramesOption = Whole("--frames", "N", 1, 1_000_000, 60, "Frames to play before --screenshot.");

    /// <summary>
    /// Must stay below every option and argument field: static fields are initialized in the order
    /// they are written, and BuildRoot would put nulls into the tree if it ran before them.
    /// </summary>
    private static readonly Command Root = BuildRoot();

    /// <summary>Parses the arguments, or returns an error text (the host prints it and exits with 2).</summary>
    public static HostOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        // The options are filled in even when there is an error, so that the caller has an object
        // either way; they are only meaningful when error is null.
        var parse = ParseArguments(args);
        error = FirstError(parse);
        return ToOptions(parse);
    }

    /// <summary>The library's parse of the arguments; <see cref="FirstError"/> says whether it can be run.</summary>
    public static ParseResult ParseArguments(IReadOnlyList<string> args) => Root.Parse(args, Parsing);

    /// <summary>Writes the generated help of the command the arguments named (the program's, or a subcommand's).</summary>
    public static void WriteHelp(ParseResult parse, TextWriter output)
    {
        // Collects the subcommand names from the innermost command outwards, putting each in
        // front. The loop stops at the root, whose name is not part of the arguments: "validate"
        // gives the path "validate", a plain game line gives an empty one.
        var path = new List<string>();
        for (var command = parse.CommandResult; command.Parent is CommandResult parent; command = parent)
        {
            path.Insert(0, command.Command.Name);
        }

        path.Add("--help");
        // The help comes from a fresh parse of just the path and --help, so whatever was wrong in
        // the user's own line cannot get in its way. With the default handler off, an exception
        // reaches the caller instead of being printed by the library.
        Root.Parse(path, Parsing).Invoke(new InvocationConfiguration { Output = output, EnableDefaultExceptionHandler = false });
    }

    /// <summary>
    /// What is wrong with the line, in our words, or null. An unknown word comes first, then a flag's own
    /// problem (in the order given), then flags that do not go together.
    /// </summary>
    public static string? FirstError(ParseResult parse)
    {
        // Leftover words go first because they often explain the other errors; only the first is
        // named.
        if (parse.UnmatchedTokens.Count > 0)
        {
            var token = parse.UnmatchedTokens[0];
            var command = parse.CommandResult.Command;
            // A spare plain word after a command that takes an argument is one too many: "validate
            // a b" gives "validate takes at most one folder". After the root or "bot", which take
            // no arguments, the same word is unknown.
            if (!token.StartsWith('-') && command.Arguments.Count > 0)
            {
                return $"{command.Name} takes at most one {(ReferenceEquals(command.Arguments[0], ValidateFolder) ? "folder" : "file")}";
            }

            return $"unknown argument '{token}'";
        }

        // The first error that belongs to a command rather than to a flag or argument. It is held
        // back until the loop ends, so that a bad value is reported before a bad combination,
        // wherever the two stand in the list.
        ParseError? crossCheck = null;
        foreach (var error in parse.Errors)
        {
            switch (error.SymbolResult)
            {
                // A flag at the end of the line, such as a bare "--width", has no token. This case
                // and the next stand before the general one so that our wording replaces the
                // library's.
                case OptionResult { Tokens.Count: 0 } option when option.Option.Arity.MinimumNumberOfValues > 0:
                    return $"{option.Option.Name} needs a value";
                // Repeated flags gather their values in one result: "--width 500 --width 600" has
                // two tokens where one is allowed, and reads "--width is given 2 times".
                case OptionResult { Tokens.Count: > 1 } option when option.Option.Arity.MaximumNumberOfValues == 1:
                    return $"{option.Option.Name} is given {option.Tokens.Count} times; give it once";
                // Errors added by the custom parsers arrive here with their text already naming
                // the flag.
                case OptionResult or ArgumentResult:
                    return error.Message;
                default:
                    crossCheck ??= error;
                    break;
            }
        }

        return crossCheck?.Message;
    }

    private static Command BuildRoot()
    {
        // A plain Command brings no help option of its own, so one is added by hand, with its
        // lines limited to 110 columns.
        var root = new Command(ProgramName, "RibbonRoll, a casual 3D runner. Plays in a window unless --headless is given.")
        {
            HeadlessFlag, WidthOption, HeightOption, FullscreenFlag, SceneOption, DataDirOption, SeedOption, InputOption,
            ScreenshotOption, FramesOption, ContentOption, SecondsOption, ScreenOption, FrameTimeOption, FrameJitterOption,
            NoAnalyticsFlag,
            FpsFlag, FpsSlowdownOption,
            new HelpOption { Action = new HelpAction { MaxWidth = 110 } },
        };
        // Errors a validator adds belong to the command, which is what makes FirstError rank them
        // after the flags' own errors.
        root.Validators.Add(CheckFlagsGoTogether);
        root.SetAction(parse => Program.RunGame(ToOptions(parse), parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));

        var validate = new Command("validate", "Check a content folder and list every error; exit 1 if there is any.") { ValidateFolder };
        validate.Validators.Add(CheckNoGameFlags);
        // The default folder is looked up only when the command runs, and only if no folder was
        // given, so parsing stays free of it.
        validate.SetAction(parse => ValidateCommand.Run(parse.GetValue(ValidateFolder) ?? GameSession.DefaultContentDir(), parse.InvocationConfiguration.Output));
        root.Add(validate);

        var schema = new Command("schema", "Write the JSON Schema of the content files, generated from the component types.") { SchemaFile };
        schema.Validators.Add(CheckNoGameFlags);
        schema.SetAction(parse => Program.WriteSchema(parse.GetValue(SchemaFile), parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        root.Add(schema);

        var bot = new Command("bot", "Let the steering bot play a level; exit 0 when it completes the level, 1 when not.")
        {
            BotSceneOption, BotWindowFlag, BotDataDirOption, BotSeedOption, BotScreenshotOption, BotFramesOption,
        };
        bot.Validators.Add(CheckNoGameFlags);
        bot.Validators.Add(result =>
        {
            // The option has no default, so a null result means it was not typed. Checking here
            // rather than marking it required keeps the wording ours.
            if (result.GetResult(BotSceneOption) is null)
            {
                result.AddError("bot needs --scene NAME, the level to play");
            }

            if (result.GetResult(BotScreenshotOption) is not null && !result.GetValue(BotWindowFlag))
            {
                result.AddError("bot --screenshot needs --window");
            }
        });
        // Only these values are set; everything else keeps the defaults of HostOptions. Whether to
        // open a window travels as a separate argument, not as a Mode.
        bot.SetAction(parse => Bot.BotRun.Run(
            new HostOptions
            {
                Scene = Safe(parse, BotSceneOption),
                DataDir = Safe(parse, BotDataDirOption),
                Seed = Safe(parse, BotSeedOption),
                Screenshot = Safe(parse, BotScreenshotOption),
                Frames = Safe(parse, BotFramesOption),
            },
            parse.GetValue(BotWindowFlag), parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        root.Add(bot);
        return root;
    }

    /// <summary>
    /// Reads the root's options and the arguments of validate and schema. The bot's options are not
    /// read here; its action builds its own HostOptions.
    /// </summary>
    private static HostOptions ToOptions(ParseResult parse)
    {
        var command = parse.CommandResult.Command;
        var headless = parse.GetValue(HeadlessFlag);
        // Null stands for both a missing and a refused --screen, so both give 540x960; in the
        // second case FirstError has the error.
        var screen = Safe(parse, ScreenOption) ?? (540, 960);
        // SizeGiven asks for a result that is not implicit, because width and height have
        // defaults: "--width 540" counts as given although the number is the default. ContentDir
        // has a different meaning per command: for schema it carries the file to write. Values
        // that can be refused go through Safe, while flags without a value are read directly.
        return new HostOptions
        {
            Mode = command.Name switch
            {
                "validate" => HostMode.Validate,
                "schema" => HostMode.Schema,
                _ => headless ? HostMode.Headless : HostMode.Window,
            },
            Width = Safe(parse, WidthOption),
            Height = Safe(parse, HeightOption),
            Fullscreen = parse.GetValue(FullscreenFlag),
            SizeGiven = parse.GetResult(WidthOption) is { Implicit: false } || parse.GetResult(HeightOption) is { Implicit: false },
            Scene = Safe(parse, SceneOption),
            DataDir = Safe(parse, DataDirOption),
            Seed = Safe(parse, SeedOption),
            InputFile = Safe(parse, InputOption),
            Screenshot = Safe(parse, ScreenshotOption),
            Frames = Safe(parse, FramesOption),
            Seconds = Safe(parse, SecondsOption),
            ScreenWidth = screen.Width,
            ScreenHeight = screen.Height,
            ContentDir = command.Name switch
            {
                "validate" => Safe(parse, ValidateFolder),
                "schema" => Safe(parse, SchemaFile),
                _ => Safe(parse, ContentOption),
            },
            FrameTime = Safe(parse, FrameTimeOption) ?? FrameTimes.Default,
            FrameJitter = Safe(parse, FrameJitterOption),
            ShowHelp = parse.Action is HelpAction,
            NoAnalytics = parse.GetValue(NoAnalyticsFlag),
            Fps = parse.GetValue(FpsFlag),
            FpsSlowdown = Safe(parse, FpsSlowdownOption),
        };
    }

    // A flag whose value was refused has no value to read; the caller sees the error instead.
    private static T? Safe<T>(ParseResult parse, Option<T> option) =>
        parse.GetResult(option) is { Errors: var errors } && errors.Any() ? default : parse.GetValue(option);

    /// <summary>
    /// The same rule for arguments: a refused path gives null, which looks like a missing one, so
    /// only the error tells them apart.
    /// </summary>
    private static T? Safe<T>(ParseResult parse, Argument<T> argument) =>
        parse.GetResult(argument) is { Errors: var errors } && errors.Any() ? default : parse.GetValue(argument);

    private static void CheckFlagsGoTogether(CommandResult result)
    {
        // True only for a flag that was typed. Options with a default have a result on every line,
        // marked Implicit, and would otherwise always count as given.
        bool Given(Option option) => result.GetResult(option) is { Implicit: false };
        if (result.GetValue(HeadlessFlag))
        {
            if (Given(ScreenshotOption) || result.GetValue(FullscreenFlag))
            {
                result.AddError("--screenshot and --fullscreen need the window; drop --headless");
            }
        }
        else if (Given(FrameTimeOption) || Given(FrameJitterOption))
        {
            result.AddError("--frame-time and --frame-jitter need --headless (a window's frames take as long as they take)");
        }

        // The delay belongs to the meter, which adds nothing while it is off: alone, the flag would do nothing.
        if (Given(FpsSlowdownOption) && !result.GetValue(FpsFlag))
        {
            result.AddError("--fps-slowdown slows frames through the frame-rate meter; give --fps with it");
        }

        // Without --headless, a line with both flags gets the error above as well, and FirstError
        // shows that one first; this one appears once --headless is there.
        if (Given(FrameTimeOption) && Given(FrameJitterOption))
        {
            result.AddError("give one of --frame-time and --frame-jitter, not both");
        }
    }

    private static void CheckNoGameFlags(CommandResult result)
    {
        // A flag typed before the subcommand word belongs to the root, so "--width 500 validate"
        // is caught by looking at the parent's children. Implicit results are skipped, or the
        // default of --width alone would make every subcommand refuse. Help is let through.
        if (result.Parent is CommandResult root &&
            root.Children.OfType<OptionResult>().FirstOrDefault(o => !o.Implicit && o.Option is not HelpOption) is { } given)
        {
            result.AddError($"{result.Command.Name} takes no game flags ({given.Option.Name}); give it first, on its own");
        }
    }

    private static Option<bool> Flag(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>
    /// Builds a whole-number option whose range is inclusive at both ends. The fallback is used as
    /// it stands, without a range check, so it must be chosen inside the range.
    /// </summary>
    private static Option<int> Whole(string name, string helpName, int min, int max, int fallback, string description) => new(name)
    {
        HelpName = helpName,
        Description = description,
        DefaultValueFactory = _ => fallback,
        CustomParser = result =>
        {
            var text = ValueOf(result, name);
            // ValueOf has already added the error; the 0 only satisfies the return type.
            if (text is null)
            {
                return 0;
            }

            // Invariant culture keeps the accepted form the same on every machine. A number too
            // large for int fails the parse and gets the same message as one out of range:
            // "--width 20000" and "--width 99999999999" both name 1 to 16384.
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            {
                result.AddError($"{name} takes a whole number from {min} to {max}, not '{text}'");
            }

            return value;
        },
    };

    /// <summary>
    /// ValueOf runs first to catch a forgotten value, and PathValue then checks the text as a path;
    /// stopping at null keeps one mistake from adding two errors.
    /// </summary>
    private static Option<string?> PathOption(string name, string helpName, string description) => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = result => ValueOf(result, name) is null ? null : PathValue(result, name),
    };

    /// <summary>
    /// No word at all is allowed and gives null, which the command's action turns into its default.
    /// Errors name the command, as an argument has no flag to name.
    /// </summary>
    private static Argument<string?> PathArgument(string name, string command, string description) => new(name)
    {
        Description = description,
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = result => result.Tokens.Count == 0 ? null : PathValue(result, command),
    };

    /// <summary>
    /// The flag's value, or null (with the error) when there is none. A value that starts with "--" is taken for
    /// the next flag, as a forgotten value is far more likely than a name that starts that way.
    /// </summary>
    private static string? ValueOf(ArgumentResult result, string name)
    {
        // Only a double dash is refused, so a negative number such as "--seed -5" still gets
        // through.
        if (result.Tokens.Count != 1 || result.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal))
        {
            result.AddError($"{name} needs a value");
            return null;
        }

        return result.Tokens[0].Value;
    }

    /// <summary>An empty path would mean the working directory to some calls and throw in others: refused.</summary>
    private static string? PathValue(ArgumentResult result, string owner)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (text.Length == 0)
        {
            result.AddError($"{owner} needs a path, not an empty text");
            return null;
        }

        // Looks at characters only, and the set depends on the platform; whether the path exists
        // is left to the code that opens it.
        if (text.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            result.AddError($"{owner} needs a path; '{text}' holds a character no path can");
            return null;
        }

        return text;
    }

    private static float ParseSeconds(ArgumentResult result)
    {
        var text = ValueOf(result, "--seconds");
        if (text is null)
        {
            return default;
        }

        // Both ends are allowed: 0 is a valid length and 86400 is one day.
        if (TryNumber(text, out var seconds) && seconds is >= 0 and <= 86400)
        {
            return seconds;
        }

        result.AddError($"--seconds takes a number of seconds from 0 to 86400, not '{text}'");
        return 0;
    }

    private static (int, int)? ParseScreen(ArgumentResult result)
    {
        var text = ValueOf(result, "--screen");
        if (text is null)
        {
            return default;
        }

        // Either case of the letter separates, so "540X960" works. "540x960x2" splits into three
        // parts and "540x" leaves a part that is no number; both are refused, as is a side outside
        // 1 to 16384.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var width) &&
            int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var height) &&
            width is >= 1 and <= MaxPixels && height is >= 1 and <= MaxPixels)
        {
            return (width, height);
        }

        result.AddError($"--screen takes WIDTHxHEIGHT, for example 540x960, not '{text}'");
        return null;
    }

    private static float? ParseFrameTime(ArgumentResult result)
    {
        var text = ValueOf(result, "--frame-time");
        if (text is null)
        {
            return default;
        }

        if (TryFrameSeconds(text, out var seconds))
        {
            return seconds;
        }

        result.AddError($"--frame-time takes a number of seconds above 0 and up to 1/3 (the longest frame the game takes), not '{text}'");
        return null;
    }

    private static (float, float)? ParseFrameJitter(ArgumentResult result)
    {
        var text = ValueOf(result, "--frame-jitter");
        if (text is null)
        {
            return default;
        }

        // The comma separates the two numbers, so decimals need a point: "0.01,0.03" is accepted.
        // Equal ends are allowed, while "0.03,0.01" is refused.
        var parts = text.Split(',');
        if (parts.Length == 2 && TryFrameSeconds(parts[0], out var min) && TryFrameSeconds(parts[1], out var max) && min <= max)
        {
            return (min, max);
        }

        result.AddError($"--frame-jitter takes MIN,MAX: two numbers of seconds above 0 and up to 1/3, MIN no more than MAX, not '{text}'");
        return null;
    }

    /// <summary>
    /// Zero is refused, the longest frame is allowed. The limit is read from GameTime, but the
    /// error texts and descriptions spell it out as 1/3, so they must be changed along with it. A
    /// fraction typed as "1/3" is not a number here.
    /// </summary>
    private static bool TryFrameSeconds(string text, out float seconds) =>
        TryNumber(text, out seconds) && seconds > 0 && seconds <= GameTime.MaximumDeltaTime;

    /// <summary>
    /// The finite check is needed because the parse itself accepts "NaN" and "Infinity". Invariant
    /// culture makes the point the decimal sign whatever the machine's language.
    /// </summary>
    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
