/*
 * Feeds broken content to the loader and the validator and checks that both point at the right
 * place. The main theory writes one entry of Cases into a ContentFolder next to a good scene,
 * starts the good one and asks for the broken one. It then compares the scene state, LastLoadError
 * and the log with the entry, and runs ContentValidator on the same folder to check the error kind
 * too. Two smaller tests cover the position given for a syntax error and faults in scenes.json
 * itself, which are read from the opened library's ListErrors.
 */
using RibbonRoll.Engine.Content;

namespace RibbonRoll.Engine.Tests.Content;

/// <summary>Broken files: each is rejected with its file, JSON path and kind, and the running scene stays.</summary>
public class BadContentTests
{
    /// <summary>
    /// The scene lists below spell this path out again, so they have to change together with it.
    /// Otherwise the listed scene would be a missing file and the fault under test would not be
    /// reached.
    /// </summary>
    private const string Scene = "scenes/bad.scene.json";

    /// <summary>
    /// Objects is the inside of the scene's root array without its brackets, so it can hold several
    /// objects separated by commas. File and JsonPath say where the error must be reported, which
    /// may be a template or an asset instead of the scene. Files adds what else the case needs and
    /// is empty when nothing is given.
    /// </summary>
    private sealed record Case(string Objects, string File, string JsonPath, ContentErrorKind Kind, params (string Path, string Json)[] Files);

    /// <summary>
    /// JsonPath points at where the fault is written: in the scene for a bad override, in the
    /// template or asset for a fault inside it. In a cycle it is the reference that closes the
    /// loop. In "template cycle" the scene uses a, a uses b and b uses a again, so the error
    /// belongs to b at $.root.children[0].template. Out-of-range numbers do not fit the field's
    /// type, such as 256 for a byte or 1e39 for a float, which ends near 3.4e38. Array indexes
    /// count from zero, so a fault in the second object is under $.objects[1].
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["syntax"] = new("""{ "name": "A", }, { "name" "B" }""", Scene, "$", ContentErrorKind.Syntax),
        ["unknown object key"] = new("""{ "positon": [0, 0, 0] }""", Scene, "$.objects[0].positon", ContentErrorKind.BadKey),
        ["duplicate key"] = new("""{ "name": "A", "name": "B" }""", Scene, "$.objects[0].name", ContentErrorKind.BadKey),
        ["layer out of range"] = new("""{ "layer": 40 }""", Scene, "$.objects[0].layer", ContentErrorKind.OutOfRange),
        ["short vector"] = new("""{ "position": [1, 2] }""", Scene, "$.objects[0].position", ContentErrorKind.WrongType),
        ["component without type"] = new("""{ "components": [ { "_speed": 1 } ] }""", Scene, "$.objects[0].components[0].type", ContentErrorKind.BadKey),
        ["unknown component"] = new("""{ "components": [ { "type": "TestMovr" } ] }""", Scene, "$.objects[0].components[0].type", ContentErrorKind.UnknownComponent),
        ["ambiguous component"] = new("""{ "components": [ { "type": "Twin" } ] }""", Scene, "$.objects[0].components[0].type", ContentErrorKind.AmbiguousType),
        ["unknown setting"] = new("""{ "components": [ { "type": "TestMover", "_sped": 1 } ] }""", Scene, "$.objects[0].components[0]._sped", ContentErrorKind.UnknownSetting),
        ["readonly field"] = new("""{ "components": [ { "type": "TestMover", "cache": [] } ] }""", Scene, "$.objects[0].components[0].cache", ContentErrorKind.UnknownSetting),
        ["runtime field"] = new("""{ "components": [ { "type": "TestMover", "_progress": 1 } ] }""", Scene, "$.objects[0].components[0]._progress", ContentErrorKind.UnknownSetting),
        ["engine field"] = new("""{ "components": [ { "type": "TestMover", "_enabled": false } ] }""", Scene, "$.objects[0].components[0]._enabled", ContentErrorKind.UnknownSetting),
        ["string for float"] = new("""{ "components": [ { "type": "TestMover", "_speed": "fast" } ] }""", Scene, "$.objects[0].components[0]._speed", ContentErrorKind.WrongType),
        ["fraction for int"] = new("""{ "components": [ { "type": "TestMover", "_count": 1.5 } ] }""", Scene, "$.objects[0].components[0]._count", ContentErrorKind.WrongType),
        ["byte out of range"] = new("""{ "components": [ { "type": "TestMover", "small": 256 } ] }""", Scene, "$.objects[0].components[0].small", ContentErrorKind.OutOfRange),
        ["float overflow"] = new("""{ "components": [ { "type": "TestMover", "_speed": 1e39 } ] }""", Scene, "$.objects[0].components[0]._speed", ContentErrorKind.OutOfRange),
        ["unknown enum name"] = new("""{ "components": [ { "type": "TestMover", "mode": "Medium" } ] }""", Scene, "$.objects[0].components[0].mode", ContentErrorKind.OutOfRange),
        ["bad colour"] = new("""{ "components": [ { "type": "TestMover", "tint": "#ff00" } ] }""", Scene, "$.objects[0].components[0].tint", ContentErrorKind.WrongType),
        ["bad list item"] = new("""{ "components": [ { "type": "TestMover", "keys": [ { "time": 1 }, { "tme": 2 } ] } ] }""", Scene, "$.objects[0].components[0].keys[1].tme", ContentErrorKind.UnknownSetting),
        ["dangling reference"] = new("""{ "components": [ { "type": "TestMover", "target": { "ref": "Nobody" } } ] }""", Scene, "$.objects[0].components[0].target", ContentErrorKind.DanglingReference),
        ["reference to a missing component"] = new("""{ "name": "A", "components": [ { "type": "TestCounter" } ] }, { "components": [ { "type": "TestMover", "peer": { "ref": "A" } } ] }""",
            Scene, "$.objects[1].components[0].peer", ContentErrorKind.DanglingReference),
        ["ambiguous reference path"] = new("""{ "name": "A" }, { "name": "A" }, { "components": [ { "type": "TestMover", "other": { "ref": "A" } } ] }""",
            Scene, "$.objects[2].components[0].other", ContentErrorKind.DanglingReference),
        ["reference with unknown key"] = new("""{ "components": [ { "type": "TestMover", "other": { "ref": "A", "comp": "X" } } ] }""", Scene, "$.objects[0].components[0].other.comp", ContentErrorKind.BadKey),
        ["bound call to a missing operation"] = new("""{ "name": "C", "components": [ { "type": "TestCounter" }, { "type": "TestButton", "onClick": [ { "target": { "ref": "C" }, "method": "TestCounter.Ad", "argument": "1" } ] } ] }""",
            Scene, "$.objects[0].components[1].onClick[0].method", ContentErrorKind.BadEventCall),
        ["bound call with an unusable argument"] = new("""{ "name": "C", "components": [ { "type": "TestCounter" }, { "type": "TestButton", "onClick": [ { "target": { "ref": "C" }, "method": "TestCounter.Add", "argument": "many" } ] } ] }""",
            Scene, "$.objects[0].components[1].onClick[0].method", ContentErrorKind.BadEventCall),
        ["missing template"] = new("""{ "template": "templates/none.template.json" }""", Scene, "$.objects[0].template", ContentErrorKind.FileNotFound),
        ["template path escape"] = new("""{ "template": "../outside.template.json" }""", Scene, "$.objects[0].template", ContentErrorKind.PathOutsideContent),
        ["absolute template path"] = new("""{ "template": "/etc/passwd" }""", Scene, "$.objects[0].template", ContentErrorKind.PathOutsideContent),
        ["template cycle"] = new("""{ "template": "templates/a.template.json" }""", "templates/b.template.json", "$.root.children[0].template", ContentErrorKind.TemplateCycle,
            ("templates/a.template.json", """{ "root": { "name": "A", "children": [ { "template": "templates/b.template.json" } ] } }"""),
            ("templates/b.template.json", """{ "root": { "name": "B", "children": [ { "template": "templates/a.template.json" } ] } }""")),
        ["template that contains itself"] = new("""{ "template": "templates/a.template.json" }""", "templates/a.template.json", "$.root.template", ContentErrorKind.TemplateCycle,
            ("templates/a.template.json", """{ "root": { "template": "templates/a.template.json" } }""")),
        ["error inside a template"] = new("""{ "template": "templates/a.template.json" }""", "templates/a.template.json", "$.root.components[0]._speed", ContentErrorKind.WrongType,
            ("templates/a.template.json", """{ "root": { "components": [ { "type": "TestMover", "_speed": true } ] } }""")),
        ["override of a missing child"] = new("""{ "template": "templates/a.template.json", "overrides": { "Body/Wheel": { "active": false } } }""",
            Scene, "$.objects[0].overrides['Body/Wheel']", ContentErrorKind.DanglingReference,
            ("templates/a.template.json", """{ "root": { "children": [ { "name": "Body" } ] } }""")),
        ["override of a missing component"] = new("""{ "template": "templates/a.template.json", "overrides": { ".": { "components": { "TestMover": { "_speed": 1 } } } } }""",
            Scene, "$.objects[0].overrides['.'].components.TestMover", ContentErrorKind.UnknownComponent,
            ("templates/a.template.json", """{ "root": { "components": [ { "type": "TestCounter" } ] } }""")),
        ["mistyped override"] = new("""{ "template": "templates/a.template.json", "overrides": { ".": { "components": { "TestCounter": { "total": "x" } } } } }""",
            Scene, "$.objects[0].overrides['.'].components.TestCounter.total", ContentErrorKind.WrongType,
            ("templates/a.template.json", """{ "root": { "components": [ { "type": "TestCounter" } ] } }""")),
        ["missing asset"] = new("""{ "components": [ { "type": "TestMover", "material": "assets/none.material.json" } ] }""", Scene, "$.objects[0].components[0].material", ContentErrorKind.AssetNotFound),
        ["asset of the wrong type"] = new("""{ "components": [ { "type": "TestMover", "material": "assets/other.json" } ] }""", Scene, "$.objects[0].components[0].material", ContentErrorKind.AssetNotFound,
            ("assets/other.json", """{ "type": "OtherAsset", "size": 2 }""")),
        ["asset of an unknown type"] = new("""{ "components": [ { "type": "TestMover", "material": "assets/m.json" } ] }""", "assets/m.json", "$.type", ContentErrorKind.AssetNotFound,
            ("assets/m.json", """{ "type": "Materal" }""")),
        ["mistyped asset field"] = new("""{ "components": [ { "type": "TestMover", "material": "assets/m.json" } ] }""", "assets/m.json", "$._emm", ContentErrorKind.WrongType,
            ("assets/m.json", """{ "type": "TestMaterial", "_emm": "bright" }""")),
        ["asset cycle"] = new("""{ "components": [ { "type": "TestMover", "material": "assets/a.json" } ] }""", "assets/b.json", "$.fallback", ContentErrorKind.AssetNotFound,
            ("assets/a.json", """{ "type": "TestMaterial", "fallback": "assets/b.json" }"""),
            ("assets/b.json", """{ "type": "TestMaterial", "fallback": "assets/a.json" }""")),
    };

    /// <summary>
    /// Only the keys are passed and the test looks the case up again, so a failing run is listed
    /// under a readable name and the private Case type stays out of the public signature.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void BadScene_IsRejectedWithFileAndPath_AndRunningSceneStays(string name)
    {
        var bad = Cases[name];
        // Good is first in the list and is the scene running after Load; Bad has index 1. The
        // case's own files are spread in last. In the $$ string only double braces are filled in,
        // so the single braces of the JSON stay as they are.
        using var folder = new ContentFolder(
        [
            ("scenes.json", """{ "scenes": [ { "name": "Good", "path": "scenes/good.scene.json" }, { "name": "Bad", "path": "scenes/bad.scene.json" } ] }"""),
            ("scenes/good.scene.json", """{ "objects": [ { "name": "Kept", "components": [ { "type": "TestCounter" } ] } ] }"""),
            (Scene, $$"""{ "objects": [ {{bad.Objects}} ] }"""),
            .. bad.Files,
        ]);
        var (world, log, library) = folder.Load();
        // Fetched before the failed load, so the checks below can tell the surviving object from
        // one rebuilt under the same name.
        var kept = world.Get("Kept");

        // One frame is run after the request and before anything is checked, so the outcome is not
        // read too early.
        world.Scenes.Load(1);
        world.Frame(1f / 60f);

        // A rejected scene must leave nothing behind: Good is still active with its one root
        // object, that object is not destroyed, and nothing has ended up in the persistent scene.
        Assert.Equal("Good", world.Scenes.ActiveScene!.Name);
        Assert.Equal([kept], world.Scenes.ActiveScene.RootObjects);
        Assert.False(kept.IsDestroyed);
        Assert.Empty(world.PersistentScene.RootObjects);
        // The closing colon pins the end of the path. An error at $.objects[0].layer does not
        // contain "$.objects[0]: ", so a report that goes deeper than expected fails the test.
        var expected = $"{bad.File}: {bad.JsonPath}: ";
        Assert.Contains(expected, world.Scenes.LastLoadError);
        Assert.Contains(log.Texts, t => t.Contains(expected, StringComparison.Ordinal));

        var errors = ContentValidator.Validate(folder.Root, ContentFolder.Assemblies);
        // A case may raise further errors as long as the expected file, path and kind are among
        // them. The kind is compared only here, because the text expected above holds just the
        // file and the path.
        Assert.Contains(errors, e => (e.File, e.JsonPath, e.Kind) == (bad.File, bad.JsonPath, bad.Kind));
        _ = library;
    }

    [Fact]
    public void SyntaxError_NamesLineAndPosition()
    {
        using var folder = new ContentFolder(("scenes.json", "{ \"scenes\": [ { \"path\": \"scenes/bad.scene.json\" } ] }"), (Scene, "{\n  \"objects\": [\n    { \"name\" \"B\" }\n  ]\n}"));

        var error = Assert.Single(ContentValidator.Validate(folder.Root, ContentFolder.Assemblies));

        Assert.Equal((Scene, ContentErrorKind.Syntax), (error.File, error.Kind));
        // The third line is four spaces and then { "name" "B" }. Counting from 1, the brace is at
        // 5, "name" opens at 7 and "B" opens at 14, where a colon was due.
        Assert.Contains("line 3, position 14", error.Message);
    }

    /// <summary>
    /// The path goes as deep as there is something to point at: a bad value is reported at its own
    /// key, a missing path at the entry that lacks it, and a missing scene list at the root. For a
    /// repeated name the second entry is blamed, hence $.scenes[1].name.
    /// </summary>
    [Theory]
    [InlineData("""{ "scenes": [ { "name": "A", "path": "../a.scene.json" } ] }""", "$.scenes[0].path", ContentErrorKind.PathOutsideContent)]
    [InlineData("""{ "scenes": [ { "name": "A" } ] }""", "$.scenes[0]", ContentErrorKind.BadKey)]
    [InlineData("""{ "scenes": [ { "name": "A", "path": "a.json" }, { "name": "A", "path": "b.json" } ] }""", "$.scenes[1].name", ContentErrorKind.BadKey)]
    [InlineData("""{ "levels": [] }""", "$", ContentErrorKind.BadKey)]
    public void SceneList_ReportsBadEntries(string json, string jsonPath, ContentErrorKind kind)
    {
        using var folder = new ContentFolder(("scenes.json", json));

        // Opening must succeed even with a faulty list, since the errors are read from the library
        // afterwards. The scene files that the lists name are not written to the folder, so only
        // the expected error is looked for.
        var library = folder.Open();

        Assert.Contains(library.ListErrors, e => (e.File, e.JsonPath, e.Kind) == ("scenes.json", jsonPath, kind));
    }
}
