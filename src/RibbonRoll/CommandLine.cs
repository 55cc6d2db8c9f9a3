using System.Globalization;

namespace RibbonRoll;

public enum HostMode
{
    Window,
    Headless,
    Validate,
    Schema,
}

/// <summary>What the command line asked for. Parsing touches no file and no folder.</summary>
public sealed class HostOptions
{
    public HostMode Mode { get; set; } = HostMode.Window;
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Fullscreen { get; set; }
    public string? Scene { get; set; }
    public string? DataDir { get; set; }
    public int Seed { get; set; }
    public string? InputFile { get; set; }
    public string? Screenshot { get; set; }
    public int Frames { get; set; } = 60;
    public float Seconds { get; set; } = 10f;
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public string? ContentDir { get; set; }
    public bool ShowHelp { get; set; }
}

public static class CommandLine
{
    public const string Usage = """
        Usage:
          ribbonroll [--width W] [--height H] [--fullscreen] [--scene NAME|INDEX] [--data-dir DIR]
                     [--seed N] [--input FILE] [--screenshot FILE --frames N] [--content DIR]
          ribbonroll --headless [--scene NAME|INDEX] [--input FILE] [--seconds N] [--seed N]
                     [--data-dir DIR] [--screen WxH] [--content DIR]
          ribbonroll validate [DIR]
          ribbonroll schema [FILE]
        """;

    /// <summary>Parses the arguments, or returns an error text (the host prints it and exits with 2).</summary>
    public static HostOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = ParseInto(args, out var problem);
        error = problem;
        return options;
    }

    private static HostOptions ParseInto(IReadOnlyList<string> args, out string? problem)
    {
        var options = new HostOptions();
        string? error = null;
        var i = 0;
        if (args.Count > 0 && args[0] == "schema")
        {
            options.Mode = HostMode.Schema;
            if (args.Count > 2)
            {
                error = "schema takes at most one file";
            }
            else if (args.Count == 2)
            {
                options.ContentDir = args[1];
            }

            problem = error;
            return options;
        }

        if (args.Count > 0 && args[0] == "validate")
        {
            options.Mode = HostMode.Validate;
            if (args.Count > 2)
            {
                error = "validate takes at most one folder";
            }
            else if (args.Count == 2)
            {
                options.ContentDir = args[1];
            }

            problem = error;
            return options;
        }

        string? Next(string flag)
        {
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error ??= $"{flag} needs a value";
                return null;
            }

            return args[++i];
        }

        int? Int(string flag, int min, int max)
        {
            var text = Next(flag);
            if (text is null)
            {
                return null;
            }

            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            {
                error ??= $"{flag} takes a whole number from {min} to {max}, not '{text}'";
                return null;
            }

            return value;
        }

        for (; i < args.Count && error is null; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--headless": options.Mode = HostMode.Headless; break;
                case "--width": options.Width = Int(arg, 1, 16384) ?? options.Width; break;
                case "--height": options.Height = Int(arg, 1, 16384) ?? options.Height; break;
                case "--fullscreen": options.Fullscreen = true; break;
                case "--scene": options.Scene = Next(arg); break;
                case "--data-dir": options.DataDir = Next(arg); break;
                case "--seed": options.Seed = Int(arg, int.MinValue, int.MaxValue) ?? 0; break;
                case "--input": options.InputFile = Next(arg); break;
                case "--screenshot": options.Screenshot = Next(arg); break;
                case "--frames": options.Frames = Int(arg, 1, 1_000_000) ?? options.Frames; break;
                case "--content": options.ContentDir = Next(arg); break;
                case "--help" or "-h": options.ShowHelp = true; break;
                case "--seconds":
                    var text = Next(arg);
                    if (text is not null)
                    {
                        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) &&
                            float.IsFinite(seconds) && seconds >= 0 && seconds <= 86400)
                        {
                            options.Seconds = seconds;
                        }
                        else
                        {
                            error = $"--seconds takes a number of seconds from 0 to 86400, not '{text}'";
                        }
                    }

                    break;
                case "--screen":
                    var size = Next(arg);
                    if (size is not null && !TryParseSize(size, out var w, out var h))
                    {
                        error = $"--screen takes WIDTHxHEIGHT, for example 540x960, not '{size}'";
                    }
                    else if (size is not null)
                    {
                        TryParseSize(size, out w, out h);
                        options.ScreenWidth = w;
                        options.ScreenHeight = h;
                    }

                    break;
                default:
                    error = $"unknown argument '{arg}'";
                    break;
            }
        }

        if (error is null && options.Mode == HostMode.Headless && (options.Screenshot is not null || options.Fullscreen))
        {
            error = "--screenshot and --fullscreen need the window; drop --headless";
        }

        problem = error;
        return options;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out height) &&
               width is >= 1 and <= 16384 && height is >= 1 and <= 16384;
    }
}
