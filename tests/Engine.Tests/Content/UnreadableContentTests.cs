/*
 * Puts a FIFO, a socket or an oversized file where content is expected and checks that the engine
 * answers with an error. Cases feeds the validation theory, which swaps one path of a valid
 * content folder for a special file. A second test loads a scene through a FIFO in a running
 * world, and a third validates a file just over the size limit. Calls that touch a special file
 * run under NonRegularFiles.WithinSeconds, because opening a FIFO with no writer blocks.
 */
using RibbonRoll.Engine.Content;

namespace RibbonRoll.Engine.Tests.Content;

/// <summary>Content files that are FIFOs, endless devices, sockets or too large: an error each, never a hang.</summary>
public class UnreadableContentTests
{
    private const string Scene = "scenes/test.scene.json";
    private const string Template = "templates/t.template.json";

    /// <summary>A link to a device is not among them: a link out of the content folder is already refused as such.</summary>
    public static TheoryData<string, string> Cases()
    {
        // Two kinds times four paths give eight cases, covering the scene list, a scene, a
        // template and a loose asset.
        var cases = new TheoryData<string, string>();
        foreach (var kind in new[] { NonRegularFiles.Fifo, NonRegularFiles.Socket })
        {
            foreach (var file in new[] { ContentLibrary.SceneListFile, Scene, Template, "assets/loose.json" })
            {
                cases.Add(kind, file);
            }
        }

        return cases;
    }

    [UnixTheory]
    [MemberData(nameof(Cases))]
    public void Validate_ReportsTheFile_WhenItIsNotARegularFile(string kind, string file)
    {
        using var folder = new ContentFolder(SceneLookup.OneScene("""{ "template": "templates/t.template.json" }""", (Template, """{ "root": { "name": "T" } }""")));
        // The path has to be free before the special file is made there. The scene list, scene and
        // template may already exist as ordinary files, while a loose asset may not.
        if (File.Exists(Path.Combine(folder.Root, file)))
        {
            File.Delete(Path.Combine(folder.Root, file));
        }
        using var special = NonRegularFiles.Make(kind, Path.Combine(folder.Root, file));

        var errors = NonRegularFiles.WithinSeconds(() => ContentValidator.Validate(folder.Root, ContentFolder.Assemblies), Path.Combine(folder.Root, file));

        // The predicate allows errors about other files, since replacing one file can upset those
        // that refer to it, but only one may name this file.
        var error = Assert.Single(errors, e => e.File == file);
        Assert.Equal((JsonPathText.Root, ContentErrorKind.FileNotFound), (error.JsonPath, error.Kind));
        Assert.StartsWith("cannot be read: it is ", error.Message);
        Assert.EndsWith("not a regular file", error.Message);
    }

    [UnixFact]
    public void SceneLoad_LogsTheErrorAndKeepsRunning_WhenTheSceneFileIsAFifo()
    {
        using var folder = new ContentFolder(
            ("scenes.json", """{ "scenes": [ { "name": "Good", "path": "scenes/good.scene.json" }, { "name": "Pipe", "path": "scenes/test.scene.json" } ] }"""),
            ("scenes/good.scene.json", """{ "objects": [ { "name": "Kept" } ] }"""));
        var fifo = Path.Combine(folder.Root, Scene);
        NonRegularFiles.Make(NonRegularFiles.Fifo, fifo);
        var (world, log, _) = folder.Load();

        // Index 1 is the Pipe entry. The load returns false, and Good must still be the active
        // scene after another frame.
        var loaded = NonRegularFiles.WithinSeconds(() => world.Scenes.LoadNow(1), fifo);
        world.Frame(1f / 60f);

        Assert.False(loaded);
        Assert.Equal("Good", world.Scenes.ActiveScene!.Name);
        Assert.Contains(log.Texts, t => t.Contains($"{Scene}: $: cannot be read: it is a FIFO (named pipe), not a regular file", StringComparison.Ordinal));
    }

    [Fact]
    public void Validate_ReportsTheFile_WhenItIsLargerThan16MiB()
    {
        using var folder = new ContentFolder(SceneLookup.OneScene("""{ "name": "A" }"""));
        // The padding alone is 16 << 20 = 16,777,216 characters, so the JSON text before it takes
        // the file over 16 MiB. Trailing spaces are valid JSON, which leaves size as the only
        // complaint.
        folder.Write("assets/huge.json", """{ "type": "OtherAsset", "size": 1 }""" + new string(' ', 16 << 20));

        var error = Assert.Single(ContentValidator.Validate(folder.Root, ContentFolder.Assemblies));

        Assert.Equal(("assets/huge.json", "cannot be read: it is larger than 16 MiB"), (error.File, error.Message));
    }
}
