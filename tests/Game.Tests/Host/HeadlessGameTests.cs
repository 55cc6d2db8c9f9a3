using RibbonRoll;

namespace RibbonRoll.Game.Tests.Host;

/// <summary>The shipped game, run headless through its command line, in-process.</summary>
public class HeadlessGameTests
{
    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Host", "Scripts", name);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static string TempDir() => Path.Combine(Path.GetTempPath(), "rr-test-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Slice_PlaysStartFailRestartCompleteAndNext_AndTheSameScriptGivesTheSameBytes()
    {
        var first = TempDir();
        var second = TempDir();
        var piloted = TempDir();
        var route = Path.Combine(Path.GetTempPath(), "rr-slice-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            // The level is played for real: a careless attempt that is used up, the restart, a steered one to the win.
            var pilot = new Finish.LevelPilot(Finish.LevelPilot.Level1Route, releaseZ: 221f) { FailFirst = true, NextAfterWin = true };
            var played = pilot.Play(null, piloted, 62f);
            File.WriteAllText(route, pilot.Script);
            var a = Run("--headless", "--seconds", "62", "--data-dir", first, "--input", route, "--seed", "3");
            var b = Run("--headless", "--seconds", "62", "--data-dir", second, "--input", route, "--seed", "3");
            Assert.Equal(0, a.Code);
            Assert.Equal(a.Out, b.Out);
            // The recorded pointer events replayed through the command line play the very game the pilot played.
            Assert.Equal(played, a.Out);

            var texts = a.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(RibbonRoll.Engine.MemoryLogSink.StripStamp)
                .Where(t => !t.StartsWith("SwitchColor", StringComparison.Ordinal)).ToList();
            Assert.Equal(
                ["Level loaded 1", "Level start", "Lose scale reached", "Level failed", "Restart level", "Level start", "Finish trigger",
                 "Finish reached", "counter 12 speed 45", "Finish end reached", "Level completed", "Next level 2", "Level loaded 2"],
                texts);
            Assert.Contains("0.517 31 INFO Level start", a.Out);
            Assert.Contains("\"LevelId\": 2", File.ReadAllText(Path.Combine(first, "prefs.json")));
            Assert.Equal(a.Out, File.ReadAllText(Path.Combine(first, "logs", "ribbonroll.log")));

            // The next run opens on the saved level.
            var again = Run("--headless", "--seconds", "0.5", "--data-dir", first);
            Assert.Contains("INFO Level loaded 2", again.Out);
        }
        finally
        {
            foreach (var dir in new[] { first, second, piloted })
            {
                if (Directory.Exists(dir))
                {
                    Directory.Delete(dir, recursive: true);
                }
            }

            File.Delete(route);
        }
    }

    [Theory]
    [InlineData("scene", "unknown scene 'Nowhere'")]
    [InlineData("input", "slice-bad.jsonl:2: ")]
    [InlineData("flag", "unknown argument '--frobnicate'")]
    public void BadCommandLine_ExitsWith2_AndWritesNothingToTheDataFolder(string what, string message)
    {
        var dir = TempDir();
        var bad = Path.Combine(Path.GetTempPath(), "slice-bad.jsonl");
        File.WriteAllLines(bad, ["{\"t\": 0, \"type\": \"down\", \"x\": 1, \"y\": 1}", "{\"t\": 1, \"type\": \"wave\"}"]);
        try
        {
            string[] args = what switch
            {
                "scene" => ["--headless", "--scene", "Nowhere", "--data-dir", dir],
                "input" => ["--headless", "--input", bad, "--data-dir", dir],
                _ => ["--headless", "--frobnicate", "--data-dir", dir],
            };
            var (code, _, err) = Run(args);
            Assert.Equal(2, code);
            Assert.Contains(message, err);
            Assert.False(Directory.Exists(dir));
        }
        finally
        {
            File.Delete(bad);
        }
    }

    [Theory]
    [InlineData("Level 2", "Level loaded 1")]
    [InlineData("2", "Level loaded 1")]
    public void SceneFlag_OpensThatSceneDirectly(string scene, string expected)
    {
        var dir = TempDir();
        try
        {
            var (code, output, _) = Run("--headless", "--scene", scene, "--seconds", "0.2", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Contains(expected, output);
            Assert.DoesNotContain("Level loaded 2", output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void CorruptSave_IsMovedAside_AndTheGameStartsFromDefaults()
    {
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ \"LevelId\": 2, oops");
        try
        {
            var (code, output, _) = Run("--headless", "--seconds", "0.2", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Contains(" ERROR Saved progress at ", output);
            Assert.Contains("INFO Level loaded 1", output);
            var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
            Assert.Equal("{ \"LevelId\": 2, oops", File.ReadAllText(aside));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Validate_PassesTheShippedContent_AndListsEveryErrorOfABadFolder()
    {
        var good = Run("validate");
        Assert.True(good.Code == 0, good.Out);

        var dir = TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "scenes.json"), """{ "scenes": [ { "name": "A", "path": "scenes/a.scene.json" }, { "name": "B", "path": "../outside.json" } ] }""");
        File.WriteAllText(Path.Combine(dir, "scenes", "a.scene.json"), """{ "name": "A", "objects": [ { "components": [ { "type": "NoSuchThing" } ] } ] }""");
        try
        {
            var (code, output, _) = Run("validate", dir);
            Assert.Equal(1, code);
            Assert.Contains("NoSuchThing", output);
            Assert.Contains("../outside.json", output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
