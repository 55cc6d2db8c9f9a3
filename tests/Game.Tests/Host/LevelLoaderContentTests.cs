/*
 * Runs validate and the headless game on an altered copy of the shipped content and expects the
 * same error text from both, then checks that a save with one unreadable key keeps the rest. Copy
 * and KeepFirstScenes prepare the content, in that order, before the start-up scene's settings are
 * replaced. The exit codes differ: validate returns 1, while the game logs the error and still
 * returns 0.
 */
using RibbonRoll.Engine;

namespace RibbonRoll.Game.Tests.Host;

/// <summary>The start-up scene's level loader against the shipped scene list: validate and the game say the same.</summary>
public class LevelLoaderContentTests
{
    private static (int Code, string Out) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var code = Program.Run(args, stdout, new StringWriter());
        return (code, stdout.ToString());
    }

    private static void Copy(string from, string to)
    {
        // Folders come first because File.Copy does not create them. The target root is made only
        // along with its subfolders, so the source needs at least one.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to));
        }
    }

    // The cases count scenes: the copy keeps the list's first ones (start-up, Rail Test, Level 1, Level 2), so
    // levels added to the list later do not change what the loader can reach here.
    private static void KeepFirstScenes(string content, int count)
    {
        var path = Path.Combine(content, "scenes.json");
        var list = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        var scenes = list["scenes"]!.AsArray();
        // Removing from the end leaves the remaining scenes at their positions, which
        // firstLevelScene refers to.
        while (scenes.Count > count)
        {
            scenes.RemoveAt(scenes.Count - 1);
        }

        File.WriteAllText(path, list.ToJsonString());
    }

    /// <summary>
    /// In the first row scene 9 lies beyond the 4 scenes kept. In the second, 4 scenes with levels
    /// from 2 on leave 2 level scenes, and 2 tutorials use up both, so none is left to loop.
    /// </summary>
    [Theory]
    [InlineData("\"firstLevelScene\": 9, \"_tutorialSceneCount\": 0", "firstLevelScene", "Scene list has no level scene: 4 scenes, first level scene 9")]
    [InlineData("\"firstLevelScene\": 2, \"_tutorialSceneCount\": 2", "_tutorialSceneCount", "Scene list has no looping level scene: 2 level scenes, 2 tutorial scenes")]
    public void Validate_AndTheGame_ReportTheSameError_WhenTheLoaderCannotReachALevel(string settings, string setting, string message)
    {
        var root = Path.Combine(Path.GetTempPath(), "rr-test-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        Copy(GameSession.DefaultContentDir(), content);
        KeepFirstScenes(content, 4);
        var startup = Path.Combine(content, "scenes", "startup.scene.json");
        // This relies on the exact text in the shipped file. If that text changes, Replace alters
        // nothing and the test fails because validate finds no error.
        File.WriteAllText(startup, File.ReadAllText(startup).Replace("\"firstLevelScene\": 2, \"_tutorialSceneCount\": 0", settings));
        try
        {
            var expected = $"scenes/startup.scene.json: $.objects[0].components[0].{setting}: {message}";

            var validate = Run("validate", content);
            var game = Run("--headless", "--seconds", "0.2", "--content", content, "--data-dir", Path.Combine(root, "data"));

            Assert.Equal(1, validate.Code);
            Assert.Contains(expected + "\n", validate.Out);
            Assert.Equal(0, game.Code);
            Assert.Contains(expected, game.Out.Split('\n').Select(MemoryLogSink.StripStamp));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void PartlyBadSave_KeepsTheLevel_AndTheGameOpensOnIt()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Only Gold has the wrong type, so it alone is dropped and level 2 survives. A save that
        // is not valid JSON loses everything instead.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"LevelId": 2, "Gold": "12"}""");
        try
        {
            var (code, output) = Run("--headless", "--seconds", "0.2", "--data-dir", dir);

            Assert.Equal(0, code);
            Assert.Contains("had keys that could not be read: dropped \"Gold\" (a text, not a number)", output);
            Assert.Contains("INFO Level loaded 2", output);
            // The copy set aside must hold the whole save as it was, including the dropped key.
            Assert.Equal("""{"LevelId": 2, "Gold": "12"}""", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"))));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
