using System.Globalization;
using System.Text;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Audio;

namespace RibbonRoll.Game.Tests.Desktop;

/// <summary>Lines of an input script, written the way a player's hands would make them.</summary>
internal static class Script
{
    private static string T(double t) => t.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The tap that starts a level (a mouse press and release in the upper middle).</summary>
    public static IEnumerable<string> StartTap(double t = 0.5) =>
    [
        $$"""{"t": {{T(t)}}, "type": "down", "x": 270, "y": 300}""",
        $$"""{"t": {{T(t + 0.1)}}, "type": "up", "x": 270, "y": 300}""",
    ];

    /// <summary>A key pressed at <paramref name="t"/> and held for <paramref name="hold"/> seconds.</summary>
    public static IEnumerable<string> Key(string key, double t, double hold = 0.05) =>
    [
        $$"""{"t": {{T(t)}}, "type": "key_down", "key": "{{key}}"}""",
        $$"""{"t": {{T(t + hold)}}, "type": "key_up", "key": "{{key}}"}""",
    ];

    public static IEnumerable<string> Button(string button, double t, double hold = 0.05) =>
    [
        $$"""{"t": {{T(t)}}, "type": "button_down", "button": "{{button}}"}""",
        $$"""{"t": {{T(t + hold)}}, "type": "button_up", "button": "{{button}}"}""",
    ];

    /// <summary>The stick pushed to <paramref name="value"/> at <paramref name="t"/> and let go (centred) after <paramref name="hold"/>.</summary>
    public static IEnumerable<string> Stick(string axis, double value, double t, double hold) =>
    [
        $$"""{"t": {{T(t)}}, "type": "axis", "axis": "{{axis}}", "value": {{T(value)}}}""",
        $$"""{"t": {{T(t + hold)}}, "type": "axis", "axis": "{{axis}}", "value": 0}""",
    ];

    /// <summary>Keys pressed one after another, a fifth of a second apart from <paramref name="t"/>.</summary>
    public static IEnumerable<string> Keys(double t, params string[] keys) =>
        keys.SelectMany((k, i) => Key(k, t + (i * 0.2)));
}

/// <summary>One headless run of the shipped content with a script, kept open so a test can look at the world afterwards.</summary>
internal sealed class DesktopRun : IDisposable
{
    private readonly string _dataDir;
    private readonly StringWriter _stdout;

    private DesktopRun(GameSession session, string dataDir, StringWriter stdout)
    {
        Session = session;
        _dataDir = dataDir;
        _stdout = stdout;
    }

    public GameSession Session { get; }

    public World World => Session.World;

    public RecordingAudio Audio => (RecordingAudio)World.Audio;

    public string Log => _stdout.ToString();

    /// <summary>The log's lines without their stamps.</summary>
    public IReadOnlyList<string> Lines => Log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(MemoryLogSink.StripStamp).ToList();

    /// <summary>
    /// Starts the game (at the start-up scene unless <paramref name="scene"/> is named, on a save of
    /// <paramref name="levelId"/> if one is given) and plays the script lines.
    /// </summary>
    public static DesktopRun Start(string? scene = null, IEnumerable<string>? lines = null, float seconds = 0f, int? levelId = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "rr-desk-" + Guid.NewGuid().ToString("N"));
        if (levelId is { } stored)
        {
            ShippedLevels.SaveLevel(dataDir, stored);
        }

        var stdout = new StringWriter(new StringBuilder(8192), CultureInfo.InvariantCulture);
        var options = new HostOptions { Mode = HostMode.Headless, Scene = scene, DataDir = dataDir };
        var session = GameSession.Start(options, stdout, out var error) ?? throw new InvalidOperationException(error);
        var run = new DesktopRun(session, dataDir, stdout);
        Assert.True(session.LoadFirstScene(), run.Log);
        if (seconds > 0f)
        {
            run.Play(lines ?? [], seconds);
        }

        return run;
    }

    /// <summary>Plays <paramref name="seconds"/> more with a script of its own (its times count from now). Returns the frames it ran.</summary>
    public long Play(IEnumerable<string> lines, float seconds)
    {
        var path = _dataDir + "-" + Guid.NewGuid().ToString("N") + ".jsonl";
        File.WriteAllLines(path, lines.OrderBy(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("t").GetDouble()));
        try
        {
            var script = InputScript.Load(path, out var error) ?? throw new InvalidOperationException(error);
            var before = World.Time.FrameCount;
            HeadlessRunner.Run(Session, script, seconds);
            return World.Time.FrameCount - before;
        }
        finally
        {
            File.Delete(path);
        }
    }

    public void Dispose()
    {
        Session.Dispose();
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }
}
