using System.Text.Json;
using platform;
using RibbonRoll.Analytics;
using RibbonRoll.Engine;

namespace RibbonRoll;

/// <summary>
/// The run's two analytics services: our SDK adapters, with their outboxes in <c>&lt;data dir&gt;/analytics/</c>,
/// connected to the game. The player's switch (the stored key "Analytics", default on) is read before every call
/// and at the end of every frame, so switching it off stops storing and sending at once; <c>--no-analytics</c>
/// opens no outbox at all. Nothing leaves the machine unless <c>analytics/settings.json</c> names an endpoint.
/// Session ids and wall-clock times go into the outboxes only, never into the game's log.
/// </summary>
internal sealed class HostAnalytics : IEngineSystem, IDisposable
{
    public const string SwitchKey = "Analytics";
    public const string FolderName = "analytics";
    public const string SettingsFileName = "settings.json";

    private readonly World _world;

    private HostAnalytics(World world, AppEventsSdk appEvents, GameAnalyticsSdk gameAnalytics)
    {
        _world = world;
        AppEvents = appEvents;
        GameAnalytics = gameAnalytics;
    }

    public AppEventsSdk AppEvents { get; }

    public GameAnalyticsSdk GameAnalytics { get; }

    /// <summary>Makes the services and connects them; call before the first scene loads.</summary>
    public static HostAnalytics Start(World world, string dataDir, bool noAnalytics)
    {
        Func<double> clock = () => world.Time.Time;
        HostAnalytics host;
        if (noAnalytics)
        {
            host = new HostAnalytics(world, new AppEventsSdk(null, clock), new GameAnalyticsSdk(null, clock));
        }
        else
        {
            var folder = Path.Combine(dataDir, FolderName);
            var endpoints = ReadEndpoints(Path.Combine(folder, SettingsFileName), world.Log);
            var on = IsSwitchedOn(world);
            void Warn(string text) => world.Log.Warning(text);
            Outbox Open(string service) =>
                Outbox.Open(folder, service, new OutboxOptions { Endpoint = endpoints.GetValueOrDefault(service), Enabled = on }, Warn);
            host = new HostAnalytics(
                world,
                new AppEventsSdk(Open(AppEventsSdk.Service), clock),
                new GameAnalyticsSdk(Open(GameAnalyticsSdk.Service), clock));
        }

        host.Refresh();
        AnalyticsSdks.Connect(world, new AppEventsAdapter(host), new GameAnalyticsAdapter(host));
        world.AddSystem(host);
        return host;
    }

    /// <summary>
    /// <c>{"endpoints": {"app-events": "https://…", "game-analytics": "https://…"}}</c>. A missing file means no
    /// endpoint; anything but an absolute http or https address is refused with a warning.
    /// </summary>
    public static Dictionary<string, Uri> ReadEndpoints(string path, Logger log)
    {
        var endpoints = new Dictionary<string, Uri>(StringComparer.Ordinal);
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return endpoints;
            }

            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Analytics settings {SettingsFileName} cannot be read, nothing is sent: {e.Message}");
            return endpoints;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object ||
                !document.RootElement.TryGetProperty("endpoints", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"Analytics settings {SettingsFileName} have no \"endpoints\" object, nothing is sent");
                return endpoints;
            }

            foreach (var entry in list.EnumerateObject())
            {
                if (entry.Name is not (AppEventsSdk.Service or GameAnalyticsSdk.Service))
                {
                    log.Warning($"Analytics settings {SettingsFileName}: unknown service \"{entry.Name}\" ignored");
                    continue;
                }

                if (entry.Value.ValueKind == JsonValueKind.String &&
                    Uri.TryCreate(entry.Value.GetString(), UriKind.Absolute, out var uri) &&
                    (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                {
                    endpoints[entry.Name] = uri;
                }
                else
                {
                    log.Warning($"Analytics settings {SettingsFileName}: the endpoint of \"{entry.Name}\" is not an http or https address, nothing is sent there");
                }
            }
        }
        catch (JsonException e)
        {
            log.Warning($"Analytics settings {SettingsFileName} are not valid JSON, nothing is sent: {e.Message}");
        }

        return endpoints;
    }

    /// <summary>Applies the player's switch. Reads one stored integer; allocates nothing.</summary>
    public void Refresh()
    {
        var on = IsSwitchedOn(_world);
        if (AppEvents.Outbox is { } appOutbox)
        {
            appOutbox.Enabled = on;
        }

        if (GameAnalytics.Outbox is { } gameOutbox)
        {
            gameOutbox.Enabled = on;
        }
    }

    void IEngineSystem.EndOfFrame() => Refresh();

    private static bool IsSwitchedOn(World world) => world.Store.GetInt(SwitchKey, 1) != 0;

    /// <summary>Waits (briefly, bounded) for queued events to reach the disk and stops sending.</summary>
    public void Dispose()
    {
        AppEvents.Dispose();
        GameAnalytics.Dispose();
        // Said once, at the end: a line from the worker mid-run would land at a different frame every run.
        foreach (var outbox in new[] { AppEvents.Outbox, GameAnalytics.Outbox })
        {
            if (outbox is { WriteFailures: > 0 })
            {
                _world.Log.Warning($"Analytics outbox {Path.GetFileName(outbox.FilePath)} could not be written, {outbox.WriteFailures} events lost: {outbox.LastFailure}");
            }
        }
    }

    private sealed class AppEventsAdapter(HostAnalytics host) : IAppEventsSdk
    {
        public bool IsInitialized => host.AppEvents.IsInitialized;

        public void Init(Action onInitComplete, Action<bool> onHideUnity)
        {
            host.Refresh();
            host.AppEvents.Init(onInitComplete, onHideUnity);
        }

        public void ActivateApp()
        {
            host.Refresh();
            host.AppEvents.ActivateApp();
        }

        public void LogAppEvent(string logEvent, float? valueToSum = null, IReadOnlyDictionary<string, string>? parameters = null)
        {
            host.Refresh();
            host.AppEvents.LogAppEvent(logEvent, valueToSum, parameters);
        }
    }

    private sealed class GameAnalyticsAdapter(HostAnalytics host) : IGameAnalyticsSdk
    {
        public void Initialize()
        {
            host.Refresh();
            host.GameAnalytics.Initialize();
        }

        public void NewDesignEvent(string eventId)
        {
            host.Refresh();
            host.GameAnalytics.NewDesignEvent(eventId);
        }

        public void NewDesignEvent(string eventId, float value)
        {
            host.Refresh();
            host.GameAnalytics.NewDesignEvent(eventId, value);
        }

        public void NewProgressionEvent(GAProgressionStatus status, string progression01)
        {
            host.Refresh();
            host.GameAnalytics.NewProgressionEvent(Status(status), progression01);
        }

        public void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02)
        {
            host.Refresh();
            host.GameAnalytics.NewProgressionEvent(Status(status), progression01, progression02);
        }

        private static ProgressionStatus Status(GAProgressionStatus status) => status switch
        {
            GAProgressionStatus.Start => ProgressionStatus.Start,
            GAProgressionStatus.Complete => ProgressionStatus.Complete,
            _ => ProgressionStatus.Fail,
        };
    }
}
