using System.Reflection;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Content;
using Shared;

namespace RibbonRoll;

/// <summary>
/// One run of the game: the world, its services and the scene list, wired the same way for the window and
/// for headless runs. Bad content, an unusable data folder or a corrupt save end up as log lines here, never
/// as a crash.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly FileLogSink? _fileLog;
    private readonly ILogSink[] _sinks;
    private HostAnalytics? _analytics;

    private GameSession(World world, string dataDir, string contentDir, FileLogSink? fileLog, ILogSink[] sinks)
    {
        World = world;
        DataDir = dataDir;
        ContentDir = contentDir;
        _fileLog = fileLog;
        _sinks = sinks;
    }

    public World World { get; }

    public string DataDir { get; }

    public string ContentDir { get; }

    /// <summary>Assemblies whose components content files may name.</summary>
    public static IReadOnlyList<Assembly> ComponentAssemblies { get; } =
        [typeof(World).Assembly, typeof(LevelInfo).Assembly];

    private static readonly Lazy<ContentTypes> SharedTypes = new(() => new ContentTypes(ComponentAssemblies));

    /// <summary>
    /// The types of <see cref="ComponentAssemblies"/>, scanned once per process: the scan is a large part of
    /// start-up, and the start-up rehearsal and the real run would otherwise each pay for it.
    /// </summary>
    public static ContentTypes ContentTypes => SharedTypes.Value;

    /// <summary>The same types, for a content library that can be opened before the scan is done.</summary>
    internal static Lazy<ContentTypes> LazyContentTypes => SharedTypes;

    /// <summary>
    /// The content folder: the repository's own when the program runs from a build inside it (so F5 and a new
    /// run see a designer's edits at once), else the copy next to the program, else ./content.
    /// </summary>
    public static string DefaultContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "RibbonRoll.slnx")) && Directory.Exists(content))
            {
                return content;
            }
        }

        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        return Directory.Exists(beside) ? beside : Path.Combine(Directory.GetCurrentDirectory(), "content");
    }

    /// <summary>
    /// Builds the run. The content's scene list is read and the asked-for scene checked before the data folder
    /// is touched, so a bad command line leaves nothing behind. Returns null with an error text for the user.
    /// </summary>
    public static GameSession? Start(HostOptions options, TextWriter? stdout, out string? error, IHaptics? haptics = null) =>
        Start(options, stdout, out error, out _, haptics);

    /// <summary>
    /// Builds the run, as above; when it returns null, <paramref name="exitCode"/> is 2 for a bad command line
    /// (an unknown scene) and 1 for a headless run whose content has no scene at all. The window opens on such
    /// content anyway, to show what is wrong.
    /// </summary>
    public static GameSession? Start(HostOptions options, TextWriter? stdout, out string? error, out int exitCode, IHaptics? haptics = null) =>
        Start(options, stdout, out error, out exitCode, haptics, sceneChecked: null);

    /// <summary>
    /// Builds the run, as above, calling <paramref name="sceneChecked"/> once the asked-for scene is known to
    /// exist, before the data folder is touched: from then on the run does not fail on its command line.
    /// </summary>
    internal static GameSession? Start(HostOptions options, TextWriter? stdout, out string? error, out int exitCode, IHaptics? haptics, Action? sceneChecked)
    {
        error = null;
        var log = new Logger();
        var sinks = new List<ILogSink>(2);
        if (stdout is not null)
        {
            sinks.Add(new TextWriterLogSink(stdout));
            log.AddSink(sinks[0]);
        }

        var contentDir = options.ContentDir ?? DefaultContentDir();
        var library = ContentScenes.Open(contentDir, log);
        var scenes = library.Scenes;
        if (options.Mode == HostMode.Headless && scenes.Count == 0)
        {
            error = Directory.Exists(contentDir)
                ? $"no scenes to play: the scene list in {contentDir} is empty or missing"
                : $"no scenes to play: the content folder {contentDir} does not exist";
            exitCode = 1;
            return null;
        }

        var firstScene = 0;
        if (options.Scene is not null)
        {
            firstScene = ResolveScene(scenes, options.Scene);
            if (firstScene < 0)
            {
                var names = string.Join(", ", scenes.Select((e, i) => $"{i} '{e.Name}'"));
                error = $"unknown scene '{options.Scene}'; the scene list has: {(names.Length == 0 ? "no scenes" : names)}";
                exitCode = 2;
                return null;
            }
        }

        sceneChecked?.Invoke();
        var dataDir = DataDirOf(options);
        var fileLog = new FileLogSink(dataDir);
        if (fileLog.IsWriting)
        {
            sinks.Add(fileLog);
            log.AddSink(fileLog);
        }

        var store = JsonFileStore.Open(dataDir, log);
        var world = new World(new WorldOptions { Log = log, Store = store, Seed = options.Seed, Haptics = haptics });
        world.ScreenSize = new System.Numerics.Vector2(options.ScreenWidth, options.ScreenHeight);
        if (!fileLog.IsWriting)
        {
            log.Warning($"Log file in {dataDir} cannot be written; logging to the console only");
        }

        EngineModules.Install(world);
        var analytics = HostAnalytics.Start(world, dataDir, options.NoAnalytics);
        world.Scenes.SetList(scenes);
        var meter = FrameRateMeter.Install(world, options);
        exitCode = 0;
        return new GameSession(world, dataDir, contentDir, fileLog, [.. sinks]) { FirstScene = firstScene, Content = library, _analytics = analytics, Meter = meter };
    }

    /// <summary>The data folder a run with these options uses; naming it touches nothing.</summary>
    internal static string DataDirOf(HostOptions options) => options.DataDir ?? DataFolder.Default();

    /// <summary>
    /// Holds the log's lines back from the console and the log file until <see cref="HeldLog.Release"/>, so
    /// lines written on a worker thread can wait for those the main thread must write before them.
    /// </summary>
    internal HeldLog HoldLog() => HeldLog.Hold(World.Log, _sinks);

    /// <summary>The content folder the scenes come from; also clones templates and reloads scenes.</summary>
    public ContentLibrary Content { get; private init; } = null!;

    /// <summary>The host's frame-rate meter, kept across scene loads; F3 switches it.</summary>
    public Testing.FPS? Meter { get; private init; }

    /// <summary>The scene the run opens with: the one named on the command line, or scene 0.</summary>
    public int FirstScene { get; private init; }

    /// <summary>Loads the first scene; false (with an error line) when it could not be loaded.</summary>
    public bool LoadFirstScene()
    {
        if (World.Scenes.Count == 0)
        {
            World.Log.Error($"No scenes to play: the scene list in {ContentDir} is empty or missing");
            return false;
        }

        return World.Scenes.LoadNow(FirstScene);
    }

    /// <summary>A scene named by its name or its index in the list, or -1.</summary>
    public static int ResolveScene(IReadOnlyList<SceneEntry> scenes, string scene)
    {
        if (int.TryParse(scene, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var index))
        {
            return index >= 0 && index < scenes.Count ? index : -1;
        }

        for (var i = 0; i < scenes.Count; i++)
        {
            if (string.Equals(scenes[i].Name, scene, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The run is ending, however it ends: the game hears it once (later calls do nothing). No frame may follow.</summary>
    public void NotifyQuitting() => platform.ApplicationEvents.NotifyQuitting(World);

    /// <summary>The run's analytics services; null only for a session that was never started.</summary>
    internal HostAnalytics? Analytics => _analytics;

    public void Dispose()
    {
        // Before the log closes: an outbox or a save that cannot be written says so in the log.
        _analytics?.Dispose();
        (World.Store as IDisposable)?.Dispose();
        _fileLog?.Dispose();
    }
}
