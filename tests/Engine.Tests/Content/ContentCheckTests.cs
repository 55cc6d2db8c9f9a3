/*
 * Checks problems in content that is well-formed JSON: component settings that fail their own
 * IContentCheck, and scene lists or scene files with nothing in them. Two test components supply
 * the checks, one comparing an index with the scene list and one throwing. The tests place them in
 * scenes, templates and overrides and compare the validator's errors and the log with what is
 * expected. A failed setting check is only reported and the object still loads, while a scene file
 * without objects is refused.
 */
using RibbonRoll.Engine.Content;

namespace RibbonRoll.Engine.Tests.Content;

/// <summary>Jumps to a scene by index, so the index has to fall inside the scene list.</summary>
public sealed class TestSceneJump : Component, IContentCheck
{
    /// <summary>
    /// The default lies past the end of a one-scene list, so a component that leaves it unset must
    /// be reported too. The expected message in the placement test repeats the 5.
    /// </summary>
    public int scene = 5;

    public IEnumerable<SettingProblem> CheckContent(IReadOnlyList<SceneEntry> scenes)
    {
        // Indexes count from zero, so the last valid one is Count - 1. With one scene only 0
        // passes, and with an empty list no value does.
        if (scene < 0 || scene >= scenes.Count)
        {
            // The field name given here ends up as the last part of the reported path, as in
            // $.objects[0].components[0].scene.
            yield return new SettingProblem(nameof(scene), $"scene {scene} is past the end of the scene list ({scenes.Count} scenes)");
        }
    }
}

/// <summary>A check that wrongly reaches for its object, which a check-only instance does not have.</summary>
public sealed class TestNosyCheck : Component, IContentCheck
{
    public IEnumerable<SettingProblem> CheckContent(IReadOnlyList<SceneEntry> scenes)
    {
        // This is an iterator, so the exception comes out when the result is enumerated and not
        // from the call to CheckContent itself.
        yield return new SettingProblem("name", GameObject.Name);
    }
}

/// <summary>Scene lists and scene files that load without a single error but leave the game nothing to show.</summary>
public class ContentCheckTests
{
    private const string Scene = "scenes/test.scene.json";
    private const string Template = "templates/t.template.json";

    /// <summary>
    /// The columns are the case name, the scene's objects, the template file, and the file and path
    /// expected in the error, where two nulls mean no error. In the override case the template
    /// holds a valid 0 and the scene replaces it with 7, so the scene is blamed.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?> Placements => new()
    {
        { "within the list", """{ "components": [ { "type": "TestSceneJump", "scene": 0 } ] }""", """{ "root": { } }""", null, null },
        { "in the scene", """{ "components": [ { "type": "TestSceneJump", "scene": 7 } ] }""", """{ "root": { } }""", Scene, "$.objects[0].components[0].scene" },
        { "left at its default", """{ "components": [ { "type": "TestSceneJump" } ] }""", """{ "root": { } }""", Scene, "$.objects[0].components[0].scene" },
        { "in a template", """{ "template": "templates/t.template.json" }""", """{ "root": { "components": [ { "type": "TestSceneJump", "scene": 7 } ] } }""",
            Template, "$.root.components[0].scene" },
        { "in an override", """{ "template": "templates/t.template.json", "overrides": { ".": { "components": { "TestSceneJump": { "scene": 7 } } } } }""",
            """{ "root": { "components": [ { "type": "TestSceneJump", "scene": 0 } ] } }""", Scene, "$.objects[0].overrides['.'].components.TestSceneJump.scene" },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ComponentCheck_ReportsTheSettingWhereItWasWritten_InValidateAndAtRunTime(string name, string objects, string template, string? file, string? jsonPath)
    {
        using var folder = new ContentFolder(SceneLookup.OneScene(objects, (Template, template)));

        var errors = ContentValidator.Validate(folder.Root, ContentFolder.Assemblies);
        var (world, log, _) = folder.Load();

        // The component exists whether or not its setting is valid: a failed check does not keep
        // the scene from loading.
        Assert.NotNull(world.Scenes.ActiveScene!.RootObjects.Single().GetComponentInChildren<TestSceneJump>());
        if (file is null)
        {
            Assert.Empty(errors);
            Assert.Empty(log.Lines);
            return;
        }

        var error = Assert.Single(errors);
        Assert.Equal((file, jsonPath, ContentErrorKind.SettingCheck), (error.File, error.JsonPath, error.Kind));
        Assert.Equal($"scene {(name == "left at its default" ? 5 : 7)} is past the end of the scene list (1 scenes)", error.Message);
        // The world must log the validator's text word for word, and only once.
        Assert.Equal([error.ToString()], log.Texts);
        Assert.Contains(" ERROR ", Assert.Single(log.Lines));
    }

    [Fact]
    public void ComponentCheck_RunsOnClonedTemplates_AgainstTheWorldsSceneList()
    {
        using var folder = new ContentFolder(SceneLookup.OneScene("""{ "name": "A" }""", (Template, """{ "root": { "components": [ { "type": "TestSceneJump", "scene": 3 } ] } }""")));
        var (world, log, library) = folder.Load();

        // The scene does not use the template, so the check has to run when the template is
        // instantiated, and the error names the template file.
        Assert.NotNull(library.InstantiateTemplate(world, Template));

        Assert.Equal([$"{Template}: $.root.components[0].scene: scene 3 is past the end of the scene list (1 scenes)"], log.Texts);
    }

    [Fact]
    public void SceneList_ReportsAnEmptyList_InValidate()
    {
        using var folder = new ContentFolder(("scenes.json", """{ "scenes": [] }"""));

        var error = Assert.Single(ContentValidator.Validate(folder.Root, ContentFolder.Assemblies));

        Assert.Equal(("scenes.json", "$.scenes", ContentErrorKind.BadKey), (error.File, error.JsonPath, error.Kind));
        Assert.Equal("the scene list is empty: the game has no scene to start with", error.Message);
        // Opening the folder is enough to find the same error, without running the validator.
        Assert.Equal([error], folder.Open().ListErrors);
    }

    [Fact]
    public void SceneFile_WithoutObjects_IsRejectedWithItsFile_AndRunningSceneStays()
    {
        // The second scene misspells its key, so it is valid JSON without "objects". The error is
        // expected at the root, as the missing key has no path of its own.
        using var folder = new ContentFolder(
            ("scenes.json", """{ "scenes": [ { "name": "Good", "path": "scenes/good.scene.json" }, { "name": "Bare", "path": "scenes/test.scene.json" } ] }"""),
            ("scenes/good.scene.json", """{ "objects": [ { "name": "Kept" } ] }"""),
            (Scene, """{ "name": "Bare", "obejcts": [ { "name": "Lost" } ] }"""));
        var (world, log, _) = folder.Load();

        // LoadNow returns the outcome directly, so no frame is run before the checks.
        Assert.False(world.Scenes.LoadNow(1));
        var errors = ContentValidator.Validate(folder.Root, ContentFolder.Assemblies);

        Assert.Equal("Good", world.Scenes.ActiveScene!.Name);
        var expected = $"{Scene}: $: a scene file needs \"objects\": the array of its root objects";
        Assert.Contains(expected, world.Scenes.LastLoadError);
        Assert.Contains(log.Texts, t => t.Contains(expected, StringComparison.Ordinal));
        Assert.Contains(errors, e => (e.File, e.JsonPath, e.Kind) == (Scene, "$", ContentErrorKind.BadKey));
    }

    [Fact]
    public void ComponentCheck_IsReportedNotThrown_WhenItReachesForItsObject()
    {
        using var folder = new ContentFolder(SceneLookup.OneScene("""{ "name": "A", "components": [ { "type": "TestNosyCheck" } ] }"""));

        var error = Assert.Single(ContentValidator.Validate(folder.Root, ContentFolder.Assemblies));
        var (world, log, _) = folder.Load();

        // The exception names no setting, so the path stops at the component.
        Assert.Equal((Scene, "$.objects[0].components[0]", ContentErrorKind.SettingCheck), (error.File, error.JsonPath, error.Kind));
        Assert.StartsWith("TestNosyCheck could not check its settings: InvalidOperationException: ", error.Message);
        Assert.Equal([error.ToString()], log.Texts);
        Assert.Equal("A", world.Get("A").Name);
    }
}

