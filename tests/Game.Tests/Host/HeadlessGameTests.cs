/*
 * Runs the whole game through Program.Run with captured output, then checks the exit code, the log
 * text and what is left in the data folder. The exit code is 0 for a good run, 1 when content
 * cannot be loaded and 2 when the command line or input script is refused. A test usually names
 * temp folders, writes the save, script or content it needs, calls Run and deletes its files in a
 * finally block. The scripted F5 reload drives GameSession and HeadlessRunner directly instead,
 * because it has to change a file between loading and running.
 */
namespace RibbonRoll.Game.Tests.Host;

/// <summary>The shipped game, run headless through its command line, in-process.</summary>
public class HeadlessGameTests
{
    /// <summary>
    /// Looked up beside the test binaries, so the current directory does not matter.
    /// </summary>
    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Host", "Scripts", name);

    /// <summary>
    /// In a headless run the game's log goes to stdout, so Out is what the tests compare line by
    /// line or byte for byte. Reasons for refusing to start arrive in Err.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Only makes up a name. The folder does not exist until a test or the game creates it, which
    /// is what lets tests assert that a refused run made no data folder.
    /// </summary>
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
            // The three runs must begin from the same saved progress, because the game opens on
            // the saved level and the outputs are compared byte for byte.
            foreach (var dir in new[] { first, second, piloted })
            {
                ShippedLevels.SaveLevel(dir);
            }

            // The level is played for real: a careless attempt straight down the middle (over the switch door's plate,
            // whittled down by the spikes and shrink field until the dead trap ends it), the restart, a steered one to the win.
            var pilot = new Finish.LevelPilot(Finish.LevelPilot.Level1Route, releaseZ: 221f) { FailFirst = true, NextAfterWin = true };
            // The 62 seconds must match the --seconds of the two runs below, or the pilot's log
            // could not equal theirs.
            var played = pilot.Play(null, piloted, 62f);
            // Written only after Play, since the script is the record of the pointer events sent
            // during that game.
            File.WriteAllText(route, pilot.Script);
            var a = Run("--headless", "--seconds", "62", "--data-dir", first, "--input", route, "--seed", "3");
            var b = Run("--headless", "--seconds", "62", "--data-dir", second, "--input", route, "--seed", "3");
            Assert.Equal(0, a.Code);
            Assert.Equal(a.Out, b.Out);
            // The recorded pointer events replayed through the command line play the very game the pilot played.
            Assert.Equal(played, a.Out);

            // The route's lines in order; a timer door's switches come with game time alone, wherever they fall among them.
            var all = a.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(RibbonRoll.Engine.MemoryLogSink.StripStamp).ToList();
            // Assert.All passes on an empty collection, so this keeps the next check from proving
            // nothing.
            Assert.NotEmpty(pilot.TimedLines);
            Assert.All(pilot.TimedLines, line => Assert.Contains(line, all));
            // Colour switches and timer lines are taken out, which leaves only lines whose order
            // the route fixes. They can then be compared as one exact list.
            var texts = all.Where(t => !t.StartsWith("SwitchColor", StringComparison.Ordinal) && !pilot.TimedLines.Contains(t)).ToList();
            Assert.Equal(
                ["Level loaded 3", "Level start", "Switch door SwitchDoor1", "PlayerDeath", "Level failed", "Restart level", "Level start",
                 "Switch door SwitchDoor1", "Finish trigger",
                 "Finish reached", "counter 12 speed 45", "Finish end reached", "Level completed", "Next level 4", "Level loaded 4"],
                texts);
            // Time and frame number agree at the default step: 31 frames of 1/60 s make 0.5167 s,
            // printed as 0.517.
            Assert.Contains("0.517 31 INFO Level start", a.Out);
            // Winning level 3 and going on must have saved level 4, which the next run then opens.
            Assert.Contains("\"LevelId\": 4", File.ReadAllText(Path.Combine(first, "prefs.json")));
            // The log file in the data folder must hold exactly what went to stdout.
            Assert.Equal(a.Out, File.ReadAllText(Path.Combine(first, "logs", "ribbonroll.log")));

            // The next run opens on the saved level.
            var again = Run("--headless", "--seconds", "0.5", "--data-dir", first);
            Assert.Contains("INFO Level loaded 4", again.Out);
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
        // The name is fixed, unlike the other temp files, because the expected message contains
        // it.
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
            // TempDir did not create the folder, so its absence shows that the run was refused
            // before anything was saved or logged.
            Assert.False(Directory.Exists(dir));
        }
        finally
        {
            File.Delete(bad);
        }
    }

    /// <summary>
    /// A scene can be given by name or by a bare number. Opening "Level 2" still logs "Level loaded
    /// 1", so the number in that line does not come from the scene's name.
    /// </summary>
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
        // The text breaks off after a readable LevelId of 2. Nothing is rescued from a file that
        // is not valid JSON, so the game is expected to open on level 1.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ \"LevelId\": 2, oops");
        try
        {
            var (code, output, _) = Run("--headless", "--seconds", "0.2", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Contains(" ERROR Saved progress at ", output);
            Assert.Contains("INFO Level loaded 1", output);
            // Exactly one copy is set aside, with the broken text unchanged, so a player's
            // progress could still be recovered by hand.
            var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
            Assert.Equal("{ \"LevelId\": 2, oops", File.ReadAllText(aside));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--content")]
    [InlineData("--input")]
    public void EmptyPathFlag_ExitsWith2_NamingTheFlag_AndWritesNothing(string flag)
    {
        var dir = TempDir();
        // When --data-dir is the flag under test it is given only once, since a second one could
        // bring up the error for repeated flags instead.
        string[] args = flag == "--data-dir" ? ["--headless", flag, ""] : ["--headless", flag, "", "--data-dir", dir];
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains($"{flag} needs a path", err);
        Assert.False(Directory.Exists(dir));
    }

    /// <summary>
    /// An empty path is refused, while leaving the path out is allowed for validate, which then
    /// checks the shipped content.
    /// </summary>
    [Theory]
    [InlineData("validate")]
    [InlineData("schema")]
    public void Subcommand_WithAnEmptyPath_ExitsWith2(string command)
    {
        var (code, _, err) = Run(command, "");
        Assert.Equal(2, code);
        Assert.Contains($"{command} needs a path", err);
    }

    /// <summary>A content folder of its own: a scene list and scene files, each given as JSON text.</summary>
    private static string Content(string sceneList, params (string Path, string Json)[] files)
    {
        // The folder is created here but belongs to the caller, who must delete it. File paths are
        // relative to it, as they are in the scene list.
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "scenes.json"), sceneList);
        foreach (var (path, json) in files)
        {
            // A path such as scenes/a.scene.json needs its subfolder made first, because
            // WriteAllText does not create folders.
            var full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, json);
        }

        return dir;
    }

    /// <summary>
    /// A single named object without components is enough for a scene that loads with no error.
    /// </summary>
    private const string GoodScene = """{ "name": "A", "objects": [ { "name": "Thing" } ] }""";

    /// <summary>
    /// The two cases fail at different stages. In "list" the second entry has no path, so the scene
    /// list itself is at fault. In "scene" the list is good, but the scene names a component type
    /// that does not exist.
    /// </summary>
    [Theory]
    [InlineData("list", "scenes.json")]
    [InlineData("scene", "NoSuchThing")]
    public void HeadlessRun_WithBadContent_ExitsWith1_AfterSayingWhy(string what, string message)
    {
        var content = what == "list"
            ? Content("""{ "scenes": [ { "name": "A", "path": "scenes/a.scene.json" }, { "name": "B" } ] }""", ("scenes/a.scene.json", GoodScene))
            : Content("""{ "scenes": [ { "name": "A", "path": "scenes/a.scene.json" } ] }""",
                ("scenes/a.scene.json", """{ "name": "A", "objects": [ { "components": [ { "type": "NoSuchThing" } ] } ] }"""));
        var data = TempDir();
        try
        {
            var (code, output, _) = Run("--headless", "--seconds", "0.2", "--content", content, "--data-dir", data);
            Assert.Equal(1, code);
            Assert.Contains(" ERROR ", output);
            Assert.Contains(message, output);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
            // Directory.Delete throws on a missing folder, and this test does not demand that the
            // failed run got as far as making one.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    [Fact]
    public void HeadlessRun_WithGoodContentOfItsOwn_ExitsWith0()
    {
        var content = Content("""{ "scenes": [ { "name": "A", "path": "scenes/a.scene.json" } ] }""", ("scenes/a.scene.json", GoodScene));
        var data = TempDir();
        try
        {
            var (code, output, _) = Run("--headless", "--seconds", "0.2", "--content", content, "--data-dir", data);
            // The log is passed as the failure message, so a wrong exit code shows its cause.
            Assert.True(code == 0, output);
            Assert.DoesNotContain(" ERROR ", output);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void HeadlessRun_WithNoContentFolder_ExitsWith1_BeforeTheDataFolderIsMade()
    {
        var data = TempDir();
        // The reason is expected on stderr here, whereas bad content inside an existing folder is
        // reported in the log on stdout.
        var (code, _, err) = Run("--headless", "--seconds", "0.2", "--content", Path.Combine(TempDir(), "nowhere"), "--data-dir", data);
        Assert.Equal(1, code);
        Assert.Contains("nowhere", err);
        Assert.False(Directory.Exists(data));
    }

    /// <summary>
    /// The whole log must match, so each row also says what must not happen. Pausing at 0.3 s keeps
    /// the tap at 0.5 s from starting the level. After the reload at 1.0 s no tap follows, so there
    /// is no second "Level start". F11 and F12 leave no line and do not disturb the start.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "Level loaded 1", "Level start" })]
    [InlineData("escape 0.3", new[] { "Level loaded 1", "Paused" })]
    [InlineData("f5 1.0", new[] { "Level loaded 1", "Level start", "Level loaded 1" })]
    [InlineData("f11 0.3 f12 0.4", new[] { "Level loaded 1", "Level start" })]
    public void ScriptedKeys_ActAsTheRealKeysDo_InAHeadlessRun(string keys, string[] expected)
    {
        // A tap at 0.5 s starts the level; each key is pressed at its time and let go 0.05 s later.
        var lines = new List<string> { """{"t": 0.5, "type": "down", "x": 270, "y": 300}""", """{"t": 0.6, "type": "up", "x": 270, "y": 300}""" };
        var words = keys.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The words come in pairs of key and time, so "f11 0.3 f12 0.4" gives two presses.
        for (var i = 0; i < words.Length; i += 2)
        {
            var t = double.Parse(words[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            lines.Add($$"""{"t": {{t}}, "type": "key_down", "key": "{{words[i]}}"}""");
            lines.Add($$"""{"t": {{t + 0.05}}, "type": "key_up", "key": "{{words[i]}}"}""");
        }

        var script = Path.Combine(Path.GetTempPath(), $"rr-keys-{Guid.NewGuid():N}.jsonl");
        // Sorting is needed because InputScript.Load refuses times that go back: an escape at 0.3
        // and 0.35 is added after the tap but must stand before its 0.5 and 0.6.
        File.WriteAllLines(script, lines.OrderBy(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("t").GetDouble()));
        var dir = TempDir();
        try
        {
            var (code, output, err) = Run("--headless", "--seconds", "1.5", "--data-dir", dir, "--input", script);
            Assert.True(code == 0, err + output);
            Assert.Equal(expected, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(RibbonRoll.Engine.MemoryLogSink.StripStamp));
        }
        finally
        {
            File.Delete(script);
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--frame-time", "0.025")]
    [InlineData("--frame-jitter", "0.008,0.05")]
    public void FrameTimeFlags_StepWithThoseFrames_AndTheSameFlagsGiveTheSameBytes(string flag, string value)
    {
        // Each run gets a folder of its own, so no run opens on progress saved by another.
        var dirs = new[] { TempDir(), TempDir(), TempDir() };
        try
        {
            string[] Args(string dir) => ["--headless", "--seconds", "6", "--data-dir", dir, "--input", Script("level1-careless.jsonl"), "--seed", "3"];
            var a = Run([.. Args(dirs[0]), flag, value]);
            var b = Run([.. Args(dirs[1]), flag, value]);
            var sixtieths = Run(Args(dirs[2]));
            Assert.Equal((0, 0), (a.Code, b.Code));
            Assert.Equal(a.Out, b.Out);
            // Two equal outputs would also come from a flag that is ignored. Differing from the
            // run with default frames shows that it took effect.
            Assert.NotEqual(sixtieths.Out, a.Out);
            if (flag == "--frame-time")
            {
                // The tap at 0.5 s lands on frame 20 of 1/40 s, where 1/60 s frames put it on frame 30.
                Assert.Contains("0.500 20 INFO Level start", a.Out);
                Assert.Contains("0.500 30 INFO Level start", sixtieths.Out);
            }
        }
        finally
        {
            foreach (var dir in dirs)
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// Help counts as success: exit code 0, text on stdout and nothing on stderr. The last row also
    /// covers the short form -h.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, new[] { "Usage:", "ribbonroll [command] [options]", "--frame-time <SECONDS>", "--frame-jitter <MIN,MAX>", "validate", "schema" })]
    [InlineData(new[] { "validate", "--help" }, new[] { "ribbonroll validate [<DIR>]" })]
    [InlineData(new[] { "schema", "-h" }, new[] { "ribbonroll schema [<FILE>]" })]
    public void Help_IsGeneratedForTheProgramAndEachSubcommand(string[] args, string[] expected)
    {
        var (code, output, err) = Run(args);
        Assert.Equal((0, ""), (code, err));
        foreach (var text in expected)
        {
            Assert.Contains(text, output);
        }
    }

    [Fact]
    public void ScriptedF5_ReloadsTheSceneFromDisk_InAHeadlessRun()
    {
        var content = TempDir();
        // The test breaks a scene file further down, so it works on a copy and leaves the shipped
        // content intact for the other tests.
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var dir = TempDir();
        var script = Path.Combine(Path.GetTempPath(), $"rr-f5-{Guid.NewGuid():N}.jsonl");
        File.WriteAllLines(script, ["""{"t": 0.5, "type": "key_down", "key": "f5"}""", """{"t": 0.6, "type": "key_up", "key": "f5"}"""]);
        try
        {
            var options = CommandLine.Parse(["--headless", "--scene", "Level 1", "--content", content, "--data-dir", dir], out var error);
            Assert.Null(error);
            // Declared inside the try block, so the session is disposed before the finally block
            // deletes the data folder that holds its log.
            using var session = GameSession.Start(options, TextWriter.Null, out error)!;
            Assert.Null(error);
            // The first load has to succeed while the file is still good. That way the error found
            // later can only come from the reload.
            Assert.True(session.LoadFirstScene());
            var log = new RibbonRoll.Engine.MemoryLogSink();
            session.World.Log.AddSink(log);

            // The file changes on disk after the scene was read: only a reload from disk sees it.
            File.WriteAllText(Path.Combine(content, "scenes", "level1.scene.json"), "{ broken");
            // One second of play covers the key press at 0.5 s and its release at 0.6 s. The
            // failed reload turns the exit code into 1.
            var code = HeadlessRunner.Run(session, InputScript.Load(script, out error)!, 1f);

            Assert.Equal(1, code);
            Assert.Contains(log.Lines, l => l.Contains("ERROR Scene 'Level 1' could not be loaded", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(script);
            Directory.Delete(content, recursive: true);
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Only files are listed and their folders are made as needed, so empty folders are not
        // copied. File.Copy throws if the target exists, so the destination must be fresh.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void Validate_PassesTheShippedContent_AndListsEveryErrorOfABadFolder()
    {
        // Without a folder argument, validate checks the shipped content. Its output is the
        // failure message, so a broken scene names itself.
        var good = Run("validate");
        Assert.True(good.Code == 0, good.Out);

        var dir = TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        // The folder has two separate faults: scene A uses an unknown component type, and the path
        // of B leads out of the content folder. Both must be reported, so validation may not stop
        // at the first.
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
