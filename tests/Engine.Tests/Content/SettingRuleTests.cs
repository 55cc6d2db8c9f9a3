/*
 * Pins down which fields of a component are settings: public ones unless marked NonSerialized, and
 * private ones marked Setting. RuleProbe holds one field for each case, and the same split is
 * checked in the settings list, the schema, cloning and content validation. Public fields count
 * because the test assembly carries PublicFieldsAreSettings.
 */
using System.Text.Json.Nodes;
using RibbonRoll.Engine.Content;

namespace RibbonRoll.Engine.Tests.Content;

/// <summary>One field of each kind the rule tells apart.</summary>
public sealed class RuleProbe : Component
{
    /// <summary>
    /// The four initialisers differ, so a value read later tells which field it came from and
    /// whether it was reset.
    /// </summary>
    public float open = 3f;
    [NonSerialized] public float handle = 4f;
    [Setting] private float _authored = 1f;
    private float _runtime = 2f;

    public float Authored { get => _authored; set => _authored = value; }

    public float Runtime { get => _runtime; set => _runtime = value; }
}

/// <summary>The loader, the schema and the cloner draw the line between settings and runtime state in one place.</summary>
public class SettingRuleTests
{
    /// <summary>
    /// In ordinal order, as "_" sorts before lower-case letters.
    /// </summary>
    private static readonly string[] Settings = ["_authored", "open"];

    [Fact]
    public void SettingsList_AndSchema_HoldExactlyTheSettings()
    {
        var schema = JsonNode.Parse(SchemaGenerator.Generate(ContentFolder.Assemblies))!["$defs"]!["component.RuleProbe"]!["properties"]!.AsObject();

        Assert.Equal(Settings, SettingFields.Of(typeof(RuleProbe)).Keys.Order(StringComparer.Ordinal));
        // "type" and "enabled" are schema keys that are not fields of the probe, so they are taken
        // out first.
        Assert.Equal(Settings, schema.Select(p => p.Key).Except(["type", "enabled"]).Order(StringComparer.Ordinal));
        Assert.Equal(1f, schema["_authored"]!["default"]!.GetValue<float>());
    }

    [Fact]
    public void Clone_CopiesSettings_AndStartsRuntimeStateAsANewComponent()
    {
        var (world, _) = TestWorld.WithScene((_, _) => { });
        var template = world.CreateObject("T").AddComponent<RuleProbe>();
        // All four get 9, a value no initialiser uses, so a copied field cannot be mistaken for a
        // fresh one.
        template.open = template.handle = template.Authored = template.Runtime = 9f;

        var clone = world.Instantiate(template.GameObject).GetComponent<RuleProbe>()!;

        Assert.Equal((9f, 9f), (clone.open, clone.Authored));
        Assert.Equal((4f, 2f), (clone.handle, clone.Runtime));
    }

    [Theory]
    [InlineData("_runtime")]
    [InlineData("handle")]
    public void ContentSettingARuntimeField_IsAnErrorNamingFilePathAndField(string field)
    {
        using var folder = new ContentFolder(SceneLookup.OneScene($$"""{ "components": [ { "type": "RuleProbe", "{{field}}": 1 } ] }"""));

        var error = Assert.Single(ContentValidator.Validate(folder.Root, ContentFolder.Assemblies));

        Assert.Equal(("scenes/test.scene.json", $"$.objects[0].components[0].{field}", ContentErrorKind.UnknownSetting), (error.File, error.JsonPath, error.Kind));
        Assert.Equal($"RuleProbe.{field} is runtime state, not a setting", error.Message);
    }
}
