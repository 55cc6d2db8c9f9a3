using System.Numerics;
using CustomInput;
using Morvane;
using platform;
using RibbonRoll.Engine;
using Zelt.Analitics;

namespace Shared;

/// <summary>
/// The game's class-wide state for one run: what <see cref="LevelInfo"/>, <see cref="PlayerMark"/>,
/// <see cref="GameInput"/>, <see cref="global::Game.Money"/> and <see cref="WellColoring"/> offer as static members
/// lives here, one object per running <see cref="World"/>, and their static names forward to it. Scene loads
/// keep it; a new world is a new run and starts from a fresh one, so nothing is ever reset by hand. Each owner
/// keeps its block below; a new class-wide member goes into its owner's block, or a new block for a new owner.
/// Main thread of its world only, like the world itself.
/// </summary>
public sealed class GameContext : IWorldContext<GameContext>
{
    private GameContext()
    {
    }

    /// <summary>The context of the world current on this thread.</summary>
    internal static GameContext Current => Services.World.GetContext<GameContext>();

    static GameContext IWorldContext<GameContext>.Create(World world) => new();

    // LevelInfo
    internal LevelInfo? LevelInfoInstance;
    internal readonly CallbackList LevelStartEvent = new();
    internal readonly CallbackList RestartEvent = new();
    internal readonly CallbackList LevelFailedEvent = new();
    internal readonly CallbackList FinishReachedEvent = new();
    internal readonly CallbackList LevelCompletedEvent = new();
    internal readonly CallbackList NextLevelEvent = new();
    internal readonly CallbackList<Vector3> CoinGainEvent = new();
    internal PlayerMark? LookTarget;
    internal Transform? FinishTransform;
    internal bool IsStarted;
    internal bool Finished;

    // PlayerMark
    internal readonly CallbackList FinishTaskCompeteEvent = new();
    internal readonly CallbackList DeathEvent = new();
    internal readonly CallbackList<float> ScaleEvent = new();

    // GameInput
    internal readonly CallbackList<float> HorisontalPlayerInput = new();
    internal readonly CallbackList<bool> TouchScreen = new();
    internal bool Touch;

    // Money
    internal readonly CallbackList<int> MoneyValueChangedEvent = new();
    internal bool MoneyInitialized;
    internal int MoneyValue;

    // WellColoring
    internal readonly SortedList<float, WellColoring> WellActivationList = new();

    // Finish: the level's bonus, and whether a win screen may still pay it
    internal int MoneyBonus;
    internal bool BonusOwed;

    // EventDispatcher, the analytics SDKs the host connects, and the end of the run
    internal readonly List<EventDispatcher.IEventHandler> AnalyticsHandlerList = new();
    internal IAppEventsSdk AppEventsSdk = new AnalyticsSdks.SilentAppEvents();
    internal IGameAnalyticsSdk GameAnalyticsSdk = new AnalyticsSdks.SilentGameAnalytics();
    internal readonly CallbackList QuittingEvent = new();
    internal bool QuitNotified;

    // Sounds (Game.UI/Sound): ids by GameSound, filled on first use
    internal readonly RibbonRoll.Engine.Audio.SoundId[] SoundIds = new RibbonRoll.Engine.Audio.SoundId[global::Game.UI.GameSoundNames.Count];
    internal bool SoundsLoaded;

    // Biome (Morvane/Track): the name of the level's biome, for the road map
    internal string BiomeName = "";

    // PauseMenu (Game.UI/Pause): the screen, and what it asks of the host
    internal global::Game.UI.PauseMenu? PauseMenuInstance;
    internal bool QuitRequested;
    internal bool? FullscreenRequest;
    internal bool? FrameRateMeterRequest;

    // GameSettings (Game.UI/Pause): who hears the high-contrast switch
    internal readonly CallbackList<bool> HighContrastChanged = new();

    // ColourCue (Morvane/Cues): the signs' meshes and default looks, made on first use
    internal CueShapes? CueShapes;
}
