/*
 * Checks how a stored level number becomes a scene, first as a pure calculation and then with a
 * loader running in a fixture world. The calculation tests call LevelLoader.TryGetSceneIndex
 * directly. Most of the others build a scene list through the Game helper, write "LevelId" to the
 * store, run frames and compare the names of the scenes that were built. The number has to be
 * stored before the frames in which the loader reads it. The last test covers wiping the saved
 * progress.
 */
using Game;
using RibbonRoll.Engine;
using Shared;

namespace RibbonRoll.Game.Tests;

public class LevelLoaderTests
{
    /// <summary>
    /// Levels first run straight through the scenes, then cycle through those after the tutorials.
    /// With 12 scenes, first 1 and 2 tutorials, levels 1 to 11 use scenes 1 to 11. Level 12 starts
    /// the loop at scene 3, level 20 ends it at 11, and level 21 is back at 3.
    /// </summary>
    [Theory]
    // sceneCount, first, tutorials, level -> scene
    [InlineData(12, 1, 2, 1, 1)]
    [InlineData(12, 1, 2, 11, 11)]
    [InlineData(12, 1, 2, 12, 3)]
    [InlineData(12, 1, 2, 20, 11)]
    [InlineData(12, 1, 2, 21, 3)]
    [InlineData(4, 1, 0, 4, 1)]
    [InlineData(4, 1, 0, 7, 1)]
    [InlineData(4, 1, 0, 6, 3)]
    [InlineData(5, 1, 3, 5, 4)]
    [InlineData(5, 1, 3, 9, 4)]
    [InlineData(3, 2, 0, 7, 2)]
    public void SceneRule_MapsLevelsToScenes(int sceneCount, int first, int tutorials, int level, int expected)
    {
        Assert.True(LevelLoader.TryGetSceneIndex(level, sceneCount, first, tutorials, out var index, out _));
        Assert.Equal(expected, index);
    }

    /// <summary>
    /// The first two rows leave no scene at or after the first level index. The last two have two
    /// level scenes but 2 or 5 tutorials, so the loop length would be 0 or -3.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, "no level scene")]
    [InlineData(3, 3, 0, "no level scene")]
    [InlineData(3, 1, 2, "no looping level scene")]
    [InlineData(3, 1, 5, "no looping level scene")]
    public void SceneRule_RefusesListsItCannotCycle_InsteadOfDividingByZero(int sceneCount, int first, int tutorials, string reason)
    {
        Assert.False(LevelLoader.TryGetSceneIndex(7, sceneCount, first, tutorials, out var index, out var error));
        Assert.Equal(-1, index);
        Assert.Contains(reason, error);
    }

    private static (GameFixture Game, List<string> Loaded) Game(int levelScenes, int firstLevelScene = 1)
    {
        var game = new GameFixture();
        var loaded = new List<string>();
        var scenes = new List<(string, Action<World, Scene>)>
        {
            ("Startup", (w, s) => Build.Object(w, "Loader", components: o => o.AddComponent<LevelLoader>().firstLevelScene = firstLevelScene)),
        };
        // Startup takes index 0, so "Level" + i sits at index i. Each builder notes its scene's
        // name as it runs, so a reload appears as a repeated entry.
        for (var i = 1; i <= levelScenes; i++)
        {
            var name = "Level" + i;
            scenes.Add((name, (w, s) =>
            {
                loaded.Add(s.Name);
                Build.Object(w, "Hub", components: o => o.AddComponent<LevelInfo>());
            }
            ));
        }

        game.WithScenes(scenes.ToArray());
        return (game, loaded);
    }

    [Fact]
    public void Loader_LoadsTheStoredLevelsScene_FromTheStartupScene()
    {
        var (game, loaded) = Game(3);
        game.Store.SetInt("LevelId", 2);
        game.Frames(2);
        Assert.Equal(["Level2"], loaded);
        Assert.Equal(60, game.World.TargetFrameRate);
        Assert.Contains("Level loaded 2", game.Texts);
    }

    [Fact]
    public void Loader_SurvivesLoadsAndAnswersNextLevel()
    {
        var (game, loaded) = Game(2);
        game.Frames(2);
        // The hub belongs to the level scene and goes with it, so it is looked up again after each
        // load. With two level scenes the third level wraps round to Level1.
        var hub = game.World.Scenes.ActiveScene!.Find("Hub")!.GetComponent<LevelInfo>()!;
        hub.NextLevel();
        game.Frames(2);
        game.World.Scenes.ActiveScene!.Find("Hub")!.GetComponent<LevelInfo>()!.NextLevel();
        game.Frames(2);
        Assert.Equal(["Level1", "Level2", "Level1"], loaded);
        Assert.NotNull(game.World.PersistentScene.Find("Loader"));
    }

    [Fact]
    public void Loader_InALevelSceneLoadsNothing_ButStillAnswersNextLevel()
    {
        // Built by hand because the helper puts the loader in Startup, while here it must wake
        // inside a level scene.
        var game = new GameFixture();
        var loaded = new List<string>();
        game.WithScenes(
            ("Startup", (w, s) => { }
        ),
            ("Level1", (w, s) =>
            {
                loaded.Add(s.Name);
                Build.Object(w, "Loader", components: o => o.AddComponent<LevelLoader>());
            }
        ),
            ("Level2", (w, s) => loaded.Add(s.Name)));
        game.World.Scenes.LoadNow(1);
        game.Frames(3);
        Assert.Equal(["Level1"], loaded);

        // No hub exists here to advance the level, so the test stores the number itself and raises
        // the event directly.
        game.Store.SetInt("LevelId", 2);
        LevelInfo.NextLevelEvent.Raise();
        game.Frames(1);
        Assert.Equal(["Level1", "Level2"], loaded);
    }

    [Fact]
    public void Loader_LogsAnErrorAndStays_WhenTheListHasNoLevelScene()
    {
        // Zero level scenes leave only Startup, the same case as the first refused row: 1 scene
        // with first index 1.
        var (game, loaded) = Game(0);
        game.Frames(2);
        Assert.Empty(loaded);
        Assert.Contains(game.Log.Lines, l => l.Contains("ERROR Scene list has no level scene"));
        Assert.Equal("Startup", game.World.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Loader_PlaysLevelOne_WhenTheStoredNumberIsBelowOne()
    {
        var (game, loaded) = Game(2);
        game.Store.SetInt("LevelId", -4);
        game.Frames(2);
        Assert.Equal(["Level1"], loaded);
        Assert.Contains(game.Log.Lines, l => l.Contains("WARN Stored level number -4 is below 1"));
    }

    [Fact]
    public void Restart_ReloadsTheActiveSceneByName()
    {
        var (game, loaded) = Game(2);
        game.Frames(2);
        game.World.PersistentScene.Find("Loader")!.GetComponent<LevelLoader>()!.Restart();
        game.Frames(1);
        Assert.Equal(["Level1", "Level1"], loaded);
    }

    [Fact]
    public void ResetPlayerProgress_WipesEveryKey_AndTheWalletRereads()
    {
        var game = new GameFixture();
        game.Store.SetInt("LevelId", 5);
        game.Store.SetInt("Gold", 70);
        // Reading the balance makes the wallet hold 70, so the 0 at the end shows that it dropped
        // the held value as well.
        Assert.Equal(70, Money.Value);
        game.WithScenes(("Reset", (w, _) => Build.Object(w, "Reset", components: o => o.AddComponent<Misc.ResetPlayerProgress>())));
        game.Frames(1);
        Assert.Empty(game.Store.Snapshot());
        Assert.Equal(0, Money.Value);
    }
}
