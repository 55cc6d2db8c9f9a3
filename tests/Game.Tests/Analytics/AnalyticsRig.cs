/*
 * Builds a game world whose analytics components talk to two recording fakes in place of the SDKs.
 * AnalyticsRig connects both fakes to the world, loads a scene with the hub and the components,
 * and gives the fakes one shared list, so the order of calls across the SDKs can be checked. Tests
 * can set up the app-events fake before the scene exists, then act through Take and compare the
 * strings it returns.
 */
using System.Globalization;
using Morvane;
using platform;
using Shared;
using Zelt.Analitics;

namespace RibbonRoll.Game.Tests.Analytics;

/// <summary>
/// A level scene with the hub and the three analytics components on one object, both SDKs stood in by fakes
/// that write every call into one ordered list ("fb ..." and "ga ...").
/// </summary>
internal sealed class AnalyticsRig
{
    public AnalyticsRig(int levelId = 1, Action<FakeAppEvents>? setUp = null)
    {
        Game = new GameFixture();
        Game.Store.SetInt(LevelInfo._LevelIdKey, levelId);
        AppEvents = new FakeAppEvents(Calls);
        // Must run before the scene is built, because FBManager uses the SDK as soon as it is
        // created.
        setUp?.Invoke(AppEvents);
        GameAnalytics = new FakeGameAnalytics(Calls);
        AnalyticsSdks.Connect(Game.World, AppEvents, GameAnalytics);
        Game.WithScenes(("Level", (w, s) =>
        {
            Build.Object(w, "Hub", components: o => o.AddComponent<LevelInfo>());
            Build.Object(w, "Analytics", components: o =>
            {
                o.AddComponent<Analitics>();
                o.AddComponent<FBManager>();
                o.AddComponent<GAEvents>();
            });
        }
        ));
    }

    public GameFixture Game { get; }

    public List<string> Calls { get; } = new();

    public FakeAppEvents AppEvents { get; }

    public FakeGameAnalytics GameAnalytics { get; }

    /// <summary>
    /// Looked up on each read and not kept, so it is the hub of the scene loaded at that moment.
    /// </summary>
    public LevelInfo Hub => Game.World.Find("Hub")!.GetComponent<LevelInfo>()!;

    public FBManager FB => Game.World.Find("Analytics")!.GetComponent<FBManager>()!;

    public GAEvents GA => Game.World.Find("Analytics")!.GetComponent<GAEvents>()!;

    /// <summary>The calls from now on.</summary>
    public List<string> Take(Action act)
    {
        var from = Calls.Count;
        act();
        return Calls.Skip(from).ToList();
    }
}

internal sealed class FakeAppEvents(List<string> calls) : IAppEventsSdk
{
    /// <summary>Whether initialising works; when false the init callback still comes, as the real one's does.</summary>
    public bool InitWorks { get; set; } = true;

    /// <summary>When false, Init only keeps the callback until <see cref="CompleteInit"/>.</summary>
    public bool InitAtOnce { get; set; } = true;

    public bool IsInitialized { get; set; }

    public Action<bool>? HideCallback { get; private set; }

    /// <summary>
    /// Holds the callback between Init and CompleteInit; null when none is waiting.
    /// </summary>
    private Action? _pending;

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        calls.Add("fb init");
        HideCallback = onHideUnity;
        _pending = onInitComplete;
        if (InitAtOnce)
        {
            CompleteInit();
        }
    }

    public void CompleteInit()
    {
        // Set before the callback runs, so the receiver can see from IsInitialized whether the
        // start worked. The callback is cleared before it is invoked, so a second call does not
        // run it again.
        IsInitialized = InitWorks;
        var callback = _pending;
        _pending = null;
        callback?.Invoke();
    }

    public void ActivateApp() => calls.Add("fb activate");

    /// <summary>
    /// Invariant culture keeps the decimal point the same on any machine. A null value is left out,
    /// and parameters are recorded only as present, so lvl_start with 5 and no parameters gives "fb
    /// lvl_start 5".
    /// </summary>
    public void LogAppEvent(string logEvent, float? valueToSum = null, IReadOnlyDictionary<string, string>? parameters = null) =>
        calls.Add($"fb {logEvent}{(valueToSum is { } v ? " " + v.ToString(CultureInfo.InvariantCulture) : "")}{(parameters is null ? "" : " +parameters")}");
}

internal sealed class FakeGameAnalytics(List<string> calls) : IGameAnalyticsSdk
{
    public void Initialize() => calls.Add("ga init");

    public void NewDesignEvent(string eventId) => calls.Add($"ga design {eventId}");

    public void NewDesignEvent(string eventId, float value) => calls.Add($"ga design {eventId} {value.ToString(CultureInfo.InvariantCulture)}");

    public void NewProgressionEvent(GAProgressionStatus status, string progression01) => calls.Add($"ga progression {status} {progression01}");

    public void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02) =>
        calls.Add($"ga progression {status} {progression01} {progression02}");
}
