/*
 * Checks that three views of what content may set on a component agree: the schema shipped with
 * the content, the schema generated from the component assemblies, and the setting fields found by
 * reflection. The generated schema is built once and only read by the tests that use it. The last
 * test comes from the other side: it writes a small content folder that sets runtime state and
 * expects the validator to name each such field with its place.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Content;

namespace RibbonRoll.Game.Tests.Host;

public class SchemaTests
{
    /// <summary>
    /// Static because xunit makes a new instance of the class for each test case, and generating
    /// the schema again each time would be wasted work.
    /// </summary>
    private static readonly string Schema = SchemaGenerator.Generate(GameSession.ComponentAssemblies);

    [Fact]
    public void CommittedSchema_MatchesTheComponentTypes()
    {
        // This is the copy in the test's output folder, so a schema regenerated in the source tree
        // counts only once a build has copied it here.
        var committed = Path.Combine(AppContext.BaseDirectory, "content", "ribbonroll.schema.json");
        var generated = Schema;
        // Compared with == inside Assert.True so that a failure prints the command to run. The
        // match is exact, line endings included.
        Assert.True(File.ReadAllText(committed) == generated,
            "content/ribbonroll.schema.json is out of date: run `dotnet run --project src/RibbonRoll -- schema content/ribbonroll.schema.json`");
    }

    /// <summary>What a designer may set on each component: its authored settings, none of the state the code writes.</summary>
    public static TheoryData<Type, string[]> AuthoredFields() => new()
    {
        {
            typeof(global::Morvane.Player),
            [
                "_colorSet", "_trail", "_playerMark", "_characterModel", "_collider", "_blockLayerMask", "_scaleCurve",
                "_growUpCurve", "_startScale", "_ratioGrowLine", "_ratioGrowUpField", "_ratioGrowDownColor", "_ratioGrowDown", "_scaleSpeed",
            ]
        },
        {
            typeof(Movement),
            [
                "_movementType", "_speedForward", "_forceUp", "_speedJump", "_acceleration", "_speedAfterAcceleration",
                "_durationAcceleration", "_groundLayer", "BounceX", "_railPath", "_finishTapTarget", "_finishMinSpeed", "_finishMaxSpeed",
            ]
        },
        { typeof(Rotation), ["_sensivityRotate", "_rotationSpeed", "_angleRotation", "_zAngleCoef", "_restoreAngle"] },
    };

    [Theory]
    [MemberData(nameof(AuthoredFields))]
    public void SettingsAndSchema_ListExactlyTheAuthoredFields(Type type, string[] authored)
    {
        // Both sides are sorted the same way, so the order of the lists above is free, while a
        // missing or extra name fails.
        var expected = authored.Order(StringComparer.Ordinal).ToArray();
        var schema = JsonNode.Parse(Schema)!["$defs"]!["component." + type.Name]!["properties"]!.AsObject();

        Assert.Equal(expected, SettingFields.Of(type).Keys.Order(StringComparer.Ordinal));
        // The schema also describes "type" and "enabled", which are no setting fields, so they are
        // taken out before comparing.
        Assert.Equal(expected, schema.Select(p => p.Key).Except(["type", "enabled"]).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Walks the types of the assembly that holds Movement. DeclaredOnly keeps an inherited field
    /// from being listed again under each derived type.
    /// </summary>
    [Fact]
    public void EveryMarkedGameField_IsASettingContentCanWrite()
    {
        // A mark on a readonly field or on a type content cannot write would silently offer nothing.
        var ignored = typeof(Movement).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => f.IsDefined(typeof(SettingAttribute), inherit: false) && !SettingFields.IsSetting(f))
            .Select(f => f.DeclaringType!.Name + "." + f.Name);

        Assert.Empty(ignored);
    }

    [Fact]
    public void ContentSettingRuntimeState_IsAnErrorNamingFilePathAndField()
    {
        var root = Path.Combine(Path.GetTempPath(), "ribbonroll-runtime-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Runtime state is set in three ways: directly on a scene object, through a template
            // override, and in the template itself. The valid _startScale beside _normalizedScale
            // must bring no error.
            Write(root, "scenes.json", """{ "scenes": [ { "name": "L", "path": "scenes/l.scene.json" } ] }""");
            Write(root, "scenes/l.scene.json", """
                { "objects": [
                  { "name": "Runner", "components": [ { "type": "Player", "_startScale": 0.4, "_normalizedScale": 0.5 } ] },
                  { "template": "templates/r.template.json", "overrides": { ".": { "components": { "Movement": { "_currentSpeed": 9 } } } } }
                ] }
                """);
            Write(root, "templates/r.template.json", """{ "root": { "components": [ { "type": "Rotation", "_targetAngle": 30 }, { "type": "Movement" } ] } }""");

            // Sorted so that the order in which the validator visits the files does not matter.
            var errors = ContentValidator.Validate(root, GameSession.ComponentAssemblies).Select(e => e.ToString()).Order(StringComparer.Ordinal);

            Assert.Equal(
            [
                "scenes/l.scene.json: $.objects[0].components[0]._normalizedScale: Player._normalizedScale is runtime state, not a setting",
                "scenes/l.scene.json: $.objects[1].overrides['.'].components.Movement._currentSpeed: Movement._currentSpeed is runtime state, not a setting",
                "templates/r.template.json: $.root.components[0]._targetAngle: Rotation._targetAngle is runtime state, not a setting",
            ], errors);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Write(string root, string path, string json)
    {
        // The folders in the path are made first, so the first call also creates the root.
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }
}
