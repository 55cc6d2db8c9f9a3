/*
 * Checks when a bound UI call may leave out its argument although the operation takes a bool. Both
 * tests build one object, T, that holds a BoolBindingProbe and a control whose call targets that
 * same object. The toggle's call must pass validation and hand over the new value, while the
 * button's call must be rejected by the validator.
 */
using RibbonRoll.Engine.Content;
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Engine.Tests.Content;

public sealed class BoolBindingProbe : Component
{
    /// <summary>
    /// Keeps one entry per call, so a test sees how often SetOn ran as well as with which value.
    /// </summary>
    public readonly List<bool> Calls = new();

    public void SetOn(bool on) => Calls.Add(on);
}

/// <summary>A toggle's value-changed calls may name an operation taking one bool without an argument; other bindings may not.</summary>
public class BoolBindingContentTests
{
    /// <summary>
    /// The control comes second, after the probe, which is why its errors are expected under
    /// components[1].
    /// </summary>
    private static string Scene(string component) => $$"""
        { "objects": [ { "name": "T", "components": [ { "type": "BoolBindingProbe" }, {{component}} ] } ] }
        """;

    [Fact]
    public void ToggleCall_WithoutArgument_ToABoolOperation_LoadsAndGetsTheValue()
    {
        using var folder = new ContentFolder(
            ("scenes.json", """{ "scenes": [ { "name": "A", "path": "scenes/a.scene.json" } ] }"""),
            ("scenes/a.scene.json", Scene("""{ "type": "Toggle", "onValueChanged": [ { "target": { "ref": "T" }, "method": "BoolBindingProbe.SetOn" } ] }""")));

        Assert.Empty(ContentValidator.Validate(folder.Root, ContentFolder.Assemblies));
        var (world, _, _) = folder.Load();
        var toggle = world.Get("T").GetComponent<Toggle>()!;
        toggle.IsOn = false;
        // Exactly one entry is expected: loading made no call, and the change to false made one.
        Assert.Equal([false], world.Get("T").GetComponent<BoolBindingProbe>()!.Calls);
    }

    [Fact]
    public void ButtonCall_WithoutArgument_ToABoolOperation_IsStillRejected()
    {
        using var folder = new ContentFolder(
            ("scenes.json", """{ "scenes": [ { "name": "A", "path": "scenes/a.scene.json" } ] }"""),
            ("scenes/a.scene.json", Scene("""{ "type": "TestButton", "onClick": [ { "target": { "ref": "T" }, "method": "BoolBindingProbe.SetOn" } ] }""")));

        var error = Assert.Single(ContentValidator.Validate(folder.Root, ContentFolder.Assemblies));
        Assert.Equal(("$.objects[0].components[1].onClick[0].method", ContentErrorKind.BadEventCall), (error.JsonPath, error.Kind));
    }
}
