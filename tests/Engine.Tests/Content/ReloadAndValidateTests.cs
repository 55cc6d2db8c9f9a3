/*
 * Covers two ways of meeting broken content: reloading the active scene from an edited file, and
 * validating a whole content folder without a world. The reload test rewrites the scene on disk,
 * asks the library to reload and steps the world one frame before looking. The validation tests
 * compare errors by file and JSON path, in places by kind too, and one reads the library's file
 * counters to show that shared files are handled once.
 */
using RibbonRoll.Engine.Content;

namespace RibbonRoll.Engine.Tests.Content;

public class ReloadAndValidateTests
{
    private const string Scene = "scenes/test.scene.json";

    [Fact]
    public void ReloadActiveScene_ShowsEdit_AndKeepsSceneWhenEditIsBad()
    {
        using var folder = new ContentFolder(SceneLookup.OneScene("""{ "name": "A", "components": [ { "type": "TestMover", "_speed": 1 } ] }"""));
        var (world, log, library) = folder.Load();

        // The new text leaves out the scene's own "name", which a reload accepts.
        folder.Write(Scene, """{ "objects": [ { "name": "A", "components": [ { "type": "TestMover", "_speed": 2 } ] } ] }""");
        Assert.True(library.ReloadActiveScene(world));
        world.Frame(1f / 60f);
        var reloaded = world.Get("A");
        Assert.Equal(2f, reloaded.GetComponent<TestMover>()!._speed);

        folder.Write(Scene, """{ "objects": [ { "name": "A", "components": [ { "type": "TestMover", "_speed": "three" } ] } ] }""");
        // The result is not asserted here; the refusal is read below from LastLoadError and the
        // log.
        library.ReloadActiveScene(world);
        world.Frame(1f / 60f);

        // The very same object must survive, not an equal one: the old scene may be taken down
        // only once the new text has proved good.
        Assert.Same(reloaded, world.Get("A"));
        Assert.False(reloaded.IsDestroyed);
        Assert.Contains($"{Scene}: $.objects[0].components[0]._speed", world.Scenes.LastLoadError);
        Assert.Contains(log.Texts, t => t.Contains("_speed", StringComparison.Ordinal));
    }

    [Fact]
    public void Validate_ReportsEveryError_AcrossScenesTemplatesAndAssets()
    {
        // The template t is used twice, yet its fault must appear once. The unlisted scene, the
        // unused template and the loose asset are named by no other file and must still be
        // checked. The schema file has no asset "type", so its absence from the expected errors
        // shows that it is not read as an asset.
        using var folder = new ContentFolder(
            ("scenes.json", """{ "scenes": [ { "name": "A", "path": "scenes/a.scene.json" }, { "path": "scenes/missing.scene.json" } ] }"""),
            ("scenes/a.scene.json", """{ "objects": [ { "template": "templates/t.template.json" }, { "template": "templates/t.template.json" }, { "components": [ { "type": "Nope" } ] } ] }"""),
            ("scenes/unlisted.scene.json", """{ "objects": [ { "layer": -1 } ] }"""),
            ("templates/t.template.json", """{ "root": { "components": [ { "type": "TestMover", "_speed": [] } ] } }"""),
            ("templates/unused.template.json", """{ "root": { "children": [ { "nmae": "x" } ] } }"""),
            ("assets/loose.json", """{ "type": "OtherAsset", "size": 1.5 }"""),
            ("content.schema.json", """{ "not": "an asset" }"""));

        var errors = ContentValidator.Validate(folder.Root, ContentFolder.Assemblies);

        // The order is asserted too. What the scene list reaches comes first, with the template's
        // fault ahead of the scene that uses it, and the missing scene is charged to the entry in
        // scenes.json that names it. The files nothing names follow, here in alphabetical order of
        // path.
        Assert.Equal(
            [
                ("templates/t.template.json", "$.root.components[0]._speed", ContentErrorKind.WrongType),
                ("scenes/a.scene.json", "$.objects[2].components[0].type", ContentErrorKind.UnknownComponent),
                ("scenes.json", "$.scenes[1].path", ContentErrorKind.FileNotFound),
                ("assets/loose.json", "$.size", ContentErrorKind.WrongType),
                ("scenes/unlisted.scene.json", "$.objects[0].layer", ContentErrorKind.OutOfRange),
                ("templates/unused.template.json", "$.root.children[0].nmae", ContentErrorKind.BadKey),
            ],
            errors.Select(e => (e.File, e.JsonPath, e.Kind)));
    }

    [Fact]
    public void Validate_ReportsOnlyTheCause_WhenOverridesAndReferencesNameARejectedComponent()
    {
        // The template's component type "Lable" is unknown, and three things in the scene lean on
        // that object: an override of the component, a peer reference and a bound method. Each
        // would fail in turn, but only the unknown type is to be reported, so one mistake does not
        // hide among its consequences.
        using var folder = new ContentFolder(SceneLookup.OneScene(
            """
            { "template": "templates/t.template.json", "name": "T", "overrides": { "Label": { "components": { "Lable": { "text": "x" } } } } },
            { "components": [ { "type": "TestMover", "peer": { "ref": "T/Label" } },
                              { "type": "TestButton", "onClick": [ { "target": { "ref": "T/Label" }, "method": "Lable.Show" } ] } ] }
            """,
            ("templates/t.template.json", """{ "root": { "children": [ { "name": "Label", "components": [ { "type": "Lable" } ] } ] } }""")));

        var error = Assert.Single(ContentValidator.Validate(folder.Root, ContentFolder.Assemblies));

        Assert.Equal(("templates/t.template.json", "$.root.children[0].components[0].type"), (error.File, error.JsonPath));
    }

    [Fact]
    public void Validate_FindsNothing_WhenContentIsGood()
    {
        // Forms that must pass without complaint: a "$schema" key in a template, "." as the
        // override path for the template's root, and a whole number for the float _emm.
        using var folder = new ContentFolder(SceneLookup.OneScene(
            """{ "template": "templates/t.template.json", "overrides": { ".": { "components": { "TestMover": { "material": "assets/m.json" } } } } }""",
            ("templates/t.template.json", """{ "$schema": "../content.schema.json", "root": { "components": [ { "type": "TestMover" } ] } }"""),
            ("assets/m.json", """{ "type": "TestMaterial", "_emm": 1 }""")));

        Assert.Empty(ContentValidator.Validate(folder.Root, ContentFolder.Assemblies));
    }

    [Fact]
    public void Validate_ReadsAndPlansEachFileOnce_WhenManyEntriesShareFiles()
    {
        // Twenty entries use each spelling. The four backslashes in the C# literal become two in
        // the JSON and one in the path, so the odd entries name ./scenes\a.scene.json, the same
        // file as the even ones.
        var entries = string.Join(", ", Enumerable.Range(0, 40).Select(i => $$"""{ "name": "S{{i}}", "path": "{{(i % 2 == 0 ? "scenes/a.scene.json" : "./scenes\\\\a.scene.json")}}" }"""));
        using var folder = new ContentFolder(
            ("scenes.json", $$"""{ "scenes": [ {{entries}} ] }"""),
            ("scenes/a.scene.json", """{ "objects": [ { "template": "templates/t.template.json" }, { "template": "templates/t.template.json" }, { "template": "templates/t.template.json" } ] }"""),
            ("templates/t.template.json", """{ "root": { "components": [ { "type": "TestMover", "material": "assets/m.json" } ] } }"""),
            ("assets/m.json", """{ "type": "TestMaterial" }"""));
        // The library is opened here, rather than by Validate from a root path, so that its
        // counters can be read afterwards.
        var library = folder.Open();

        Assert.Empty(ContentValidator.Validate(library));

        // Four files, four reads: the list, the scene, the template and the asset, although forty
        // entries name the scene and three objects the template.
        Assert.Equal(4, library.Files.DiskReads);
        // Counted under the normalised path, so a second use through the other spelling would
        // raise this number as well.
        Assert.Equal(1, library.Files.Handouts["scenes/a.scene.json"]);
        Assert.Equal(1, library.Files.Handouts["templates/t.template.json"]);
        // Each path as written is checked against the disk once: two spellings of the scene, the template, the asset, the list.
        Assert.Equal(5, library.Files.PathWalks);
    }
}
