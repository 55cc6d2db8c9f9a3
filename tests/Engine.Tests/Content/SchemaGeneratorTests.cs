/*
 * Checks the JSON schema that SchemaGenerator derives from the component and asset types of the
 * test assembly. The text is generated once into a static field and shared by the tests, while
 * Defs parses it afresh at each access, so no test can alter the nodes another one reads.
 */
using System.Text.Json.Nodes;
using RibbonRoll.Engine.Content;

namespace RibbonRoll.Engine.Tests.Content;

public class SchemaGeneratorTests
{
    private static readonly string Schema = SchemaGenerator.Generate(ContentFolder.Assemblies);

    private static JsonNode Defs => JsonNode.Parse(Schema)!["$defs"]!;

    [Fact]
    public void Generate_ListsSettingsWithInitialiserDefaults_AndLeavesRuntimeStateOut()
    {
        var mover = Defs["component.TestMover"]!["properties"]!.AsObject();

        Assert.Equal(5f, mover["_speed"]!["default"]!.GetValue<float>());
        Assert.Equal(3m, mover["_count"]!["default"]!.GetValue<decimal>());
        Assert.Equal("Slow", mover["mode"]!["default"]!.GetValue<string>());
        Assert.Equal("#/$defs/value.TestKey", mover["keys"]!["items"]!["$ref"]!.GetValue<string>());
        Assert.Equal(255, mover["small"]!["maximum"]!.GetValue<int>());
        // The field starts at positive infinity, which JSON cannot write as a number, so the
        // setting is listed without a default.
        Assert.False(mover["reach"]!.AsObject().ContainsKey("default"));
        Assert.False(mover.ContainsKey("cache"));
        Assert.False(mover.ContainsKey("callback"));
        Assert.False(mover.ContainsKey("_enabled"));
        Assert.Equal(1f, Defs["value.TestKey"]!["properties"]!["value"]!["default"]!.GetValue<float>());
    }

    [Fact]
    public void Generate_NamesComponentAndAssetTypes_ButNotAmbiguousOnes()
    {
        var components = Defs["component"]!["properties"]!["type"]!["enum"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();
        var assets = Defs["assetFile"]!["properties"]!["type"]!["enum"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();

        Assert.Contains("TestMover", components);
        Assert.Contains("TestButton", components);
        // Two namespaces each declare a Twin, so the short name would not say which is meant.
        Assert.DoesNotContain("Twin", components);
        Assert.Equal(components.Order(StringComparer.Ordinal), components);
        Assert.Contains("TestMaterial", assets);
        Assert.DoesNotContain("TestMover", assets);
    }

    [Fact]
    public void Generate_GivesSameText_EveryRun()
    {
        // Compares whole texts, so even a changed order of types or properties would fail.
        Assert.Equal(Schema, SchemaGenerator.Generate(ContentFolder.Assemblies));
        Assert.Equal("https://json-schema.org/draft/2020-12/schema", JsonNode.Parse(Schema)!["$schema"]!.GetValue<string>());
    }
}
