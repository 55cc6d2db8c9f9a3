using platform;
using RibbonRoll.Engine;
using Shared;

namespace Game;

/// <summary>
/// Lives in the start-up scene and survives every load. Maps the stored level number to a level scene:
/// tutorial scenes are played once, then the other level scenes repeat in order while the number grows.
/// </summary>
public sealed class LevelLoader : Component, IContentCheck
{
    [Setting] public int firstLevelScene = 1;
    [Setting] internal int _tutorialSceneCount;

    protected override void Awake()
    {
        World.DontDestroyOnLoad(GameObject);
        LevelInfo.NextLevelEvent.Add(LoadScene);
    }

    protected override void Start()
    {
        World.TargetFrameRate = 60;
        if (World.Scenes.ActiveScene?.BuildIndex == 0)
        {
            LoadScene();
        }
    }

    /// <summary>Reloads the active scene by its name; offered to on-screen controls.</summary>
    public void Restart()
    {
        var active = World.Scenes.ActiveScene;
        if (active is not null)
        {
            World.Scenes.Load(active.Name);
        }
    }

    private void LoadScene()
    {
        var levelId = LevelInfo.LevelId;
        if (levelId < 1)
        {
            GameLog.Warning("Stored level number " + levelId.ToString(Formats.EnUs) + " is below 1, playing level 1");
            levelId = 1;
        }

        if (!TryGetSceneIndex(levelId, World.Scenes.Count, firstLevelScene, _tutorialSceneCount, out var index, out var error))
        {
            GameLog.Error(error, this);
            return;
        }

        World.Scenes.Load(index);
    }

    /// <summary>The scene list must hold what <see cref="TryGetSceneIndex"/> needs, checked when content is loaded or validated.</summary>
    public IEnumerable<SettingProblem> CheckContent(IReadOnlyList<SceneEntry> scenes)
    {
        if (!TryGetSceneIndex(1, scenes.Count, firstLevelScene, _tutorialSceneCount, out _, out var error))
        {
            var blamed = firstLevelScene < 0 || firstLevelScene >= scenes.Count ? nameof(firstLevelScene) : nameof(_tutorialSceneCount);
            yield return new SettingProblem(blamed, error);
        }
    }

    /// <summary>
    /// The level-to-scene rule. Levels 1..N play the level scenes in list order; later levels cycle through
    /// the non-tutorial ones. Refuses (with a message) a list with no level scene or no looping level scene.
    /// </summary>
    public static bool TryGetSceneIndex(int levelId, int sceneCount, int firstLevelScene, int tutorialSceneCount,
        out int sceneIndex, out string error)
    {
        sceneIndex = -1;
        error = "";
        var levelScenes = sceneCount - firstLevelScene;
        var looping = levelScenes - tutorialSceneCount;
        if (firstLevelScene < 0 || levelScenes < 1)
        {
            error = $"Scene list has no level scene: {sceneCount} scenes, first level scene {firstLevelScene}";
            return false;
        }

        if (tutorialSceneCount < 0 || looping < 1)
        {
            error = $"Scene list has no looping level scene: {levelScenes} level scenes, {tutorialSceneCount} tutorial scenes";
            return false;
        }

        var i = levelId - 1;
        if (i < 0)
        {
            error = $"Level number {levelId} is below 1";
            return false;
        }

        sceneIndex = i < levelScenes
            ? firstLevelScene + i % levelScenes
            : firstLevelScene + tutorialSceneCount + (i - levelScenes) % looping;
        return true;
    }
}
