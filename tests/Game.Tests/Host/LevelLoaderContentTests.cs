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
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to));
        }
    }

    // {scenes} is the number of scenes in the shipped list and {levels} of those from index 2 on, so the cases
    // hold while levels are added.
    [Theory]
    [InlineData("\"firstLevelScene\": 99, \"_tutorialSceneCount\": 0", "firstLevelScene", "Scene list has no level scene: {scenes} scenes, first level scene 99")]
    [InlineData("\"firstLevelScene\": 2, \"_tutorialSceneCount\": {levels}", "_tutorialSceneCount", "Scene list has no looping level scene: {levels} level scenes, {levels} tutorial scenes")]
    public void Validate_AndTheGame_ReportTheSameError_WhenTheLoaderCannotReachALevel(string settings, string setting, string message)
    {
        var root = Path.Combine(Path.GetTempPath(), "rr-test-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        Copy(GameSession.DefaultContentDir(), content);
        var scenes = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "scenes.json"))).RootElement.GetProperty("scenes").GetArrayLength();
        string Counted(string text) => text.Replace("{scenes}", scenes.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{levels}", (scenes - 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
        settings = Counted(settings);
        message = Counted(message);
        var startup = Path.Combine(content, "scenes", "startup.scene.json");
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
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"LevelId": 2, "Gold": "12"}""");
        try
        {
            var (code, output) = Run("--headless", "--seconds", "0.2", "--data-dir", dir);

            Assert.Equal(0, code);
            Assert.Contains("had keys that could not be read: dropped \"Gold\" (a text, not a number)", output);
            Assert.Contains("INFO Level loaded 2", output);
            Assert.Equal("""{"LevelId": 2, "Gold": "12"}""", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"))));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
