/*
 * Checks objects built from template files, both as scene entries and through InstantiateTemplate
 * at run time. The coin and row templates are shared by the first tests, row nesting coin twice,
 * while the later ones add files of their own. Throughout, values layer from the innermost
 * template outwards to the scene, and each instance must own its objects, lists, references and
 * event targets.
 */
using System.Numerics;

namespace RibbonRoll.Engine.Tests.Content;

public class TemplateTests
{
    /// <summary>
    /// The coin's reference "Sparkle" is written relative to the template's root, without the
    /// coin's own name. Row places two coins and raises only the second one's _speed to 2, through
    /// the path "." for the nested root.
    /// </summary>
    private static readonly (string, string)[] Templates =
    [
        ("templates/coin.template.json", """
            { "root": {
                "name": "Coin", "tag": "Coin",
                "components": [ { "type": "TestMover", "_speed": 1, "target": { "ref": "Sparkle" }, "keys": [ { "time": 1 } ] } ],
                "children": [ { "name": "Sparkle", "position": [0, 1, 0], "components": [ { "type": "TestCounter" } ] } ]
            } }
            """),
        ("templates/row.template.json", """
            { "root": {
                "name": "Row",
                "children": [
                  { "template": "templates/coin.template.json", "name": "Coin1" },
                  { "template": "templates/coin.template.json", "name": "Coin2", "position": [2, 0, 0],
                    "overrides": { ".": { "components": { "TestMover": { "_speed": 2 } } } } }
                ]
            } }
            """),
    ];

    [Fact]
    public void TemplateInstance_AppliesOverrides_ThroughNestedTemplates()
    {
        // Override paths start below the instance's root, so "Coin2/Sparkle" passes through the
        // row template into the coin nested in it.
        using var folder = new ContentFolder(SceneLookup.OneScene("""
            { "name": "Target" },
            { "template": "templates/row.template.json", "name": "Row A", "position": [0, 0, 10],
              "overrides": {
                "Coin2/Sparkle": { "active": false, "tag": "Dim" },
                "Coin1": { "components": { "TestMover": { "label": "first", "other": { "ref": "Target" } } } }
              } }
            """, Templates));
        var (world, _, _) = folder.Load();

        var row = world.Get("Row A");
        Assert.Equal(new Vector3(0, 0, 10), row.Transform.LocalPosition);
        Assert.Equal(["Coin1", "Coin2"], row.Transform.Children.Select(c => c.GameObject.Name));
        var coin1 = world.Get("Row A/Coin1").GetComponent<TestMover>()!;
        var coin2 = world.Get("Row A/Coin2").GetComponent<TestMover>()!;
        // Coin1 keeps _speed 1 from the coin file and takes its label from the scene; Coin2 has 2
        // from the row file and the label's initialiser. Each layer changes only the settings it
        // names.
        Assert.Equal((1f, "first"), (coin1._speed, coin1.label));
        Assert.Equal((2f, "default"), (coin2._speed, coin2.label));
        Assert.Equal(new Vector3(2, 0, 0), coin2.Transform.LocalPosition);
        // An override's reference is looked up in the file that writes it, the scene here.
        Assert.Same(world.Get("Target"), coin1.other);
        // The scene's override went to Coin1 alone, though both coins come from one template file.
        Assert.Null(coin2.other);
        // A reference inside the template points into its own instance.
        Assert.Same(world.Get("Row A/Coin1/Sparkle").Transform, coin1.target);
        Assert.Same(world.Get("Row A/Coin2/Sparkle").Transform, coin2.target);
        var sparkle2 = world.Get("Row A/Coin2/Sparkle");
        Assert.Equal((false, "Dim"), (sparkle2.ActiveSelf, sparkle2.Tag));
        Assert.True(world.Get("Row A/Coin1/Sparkle").ActiveSelf);
        // A shared list would let a change to one coin's keys show up in the other.
        Assert.NotSame(coin1.keys, coin2.keys);
    }

    [Fact]
    public void InstantiateTemplate_MakesIndependentClones_UnderParent()
    {
        using var folder = new ContentFolder(SceneLookup.OneScene("""{ "name": "Pool" }""", Templates));
        var (world, _, library) = folder.Load();
        var pool = world.Get("Pool").Transform;

        var first = library.InstantiateTemplate(world, "templates/coin.template.json", pool)!;
        var second = library.InstantiateTemplate(world, "templates/coin.template.json", pool)!;

        Assert.Equal([first.Transform, second.Transform], pool.Children);
        var a = first.GetComponent<TestMover>()!;
        var b = second.GetComponent<TestMover>()!;
        // Children[0] is the clone's own Sparkle, so the reference was pointed at the new object
        // and not at a common source.
        Assert.Same(first.Transform.Children[0], a.target);
        Assert.Same(second.Transform.Children[0], b.target);
        // Writes through the list into a key object: copying the list but sharing its elements
        // would make the second clone read 99 here.
        a.keys[0].time = 99f;
        Assert.Equal(1f, b.keys[0].time);
    }

    [Fact]
    public void InstantiateTemplate_LogsAndCreatesNothing_WhenTemplateIsBad()
    {
        // The scene does not mention the bad template, so Load passes its own assertions and the
        // fault first shows in InstantiateTemplate.
        using var folder = new ContentFolder(SceneLookup.OneScene("""{ "name": "Pool" }""",
            ("templates/bad.template.json", """{ "root": { "name": "Bad", "components": [ { "type": "TestMover", "_speed": "x" } ] } }""")));
        var (world, log, library) = folder.Load();

        Assert.Null(library.InstantiateTemplate(world, "templates/bad.template.json"));

        // A half-built object would appear here as a second root named "Bad".
        Assert.Equal(["Pool"], world.Scenes.ActiveScene!.RootObjects.Select(r => r.Name));
        Assert.Contains(log.Texts, t => t.Contains("templates/bad.template.json: $.root.components[0]._speed", StringComparison.Ordinal));
    }

    [Fact]
    public void TemplateInstances_InOneScene_EachBindAndReferToTheirOwnObjects()
    {
        // B's override gives Lamp the name it already has, so B has an override but the same
        // objects as A and C, which have none.
        using var folder = new ContentFolder(SceneLookup.OneScene("""
            { "template": "templates/switch.template.json", "name": "A" },
            { "template": "templates/switch.template.json", "name": "B", "overrides": { "Lamp": { "name": "Lamp" } } },
            { "template": "templates/switch.template.json", "name": "C" }
            """,
            ("templates/switch.template.json", """
                { "root": {
                    "components": [
                      { "type": "TestButton", "onClick": [ { "target": { "ref": "Lamp" }, "method": "TestCounter.Add", "argument": "1" } ] },
                      { "type": "TestMover", "peer": { "ref": "Lamp" }, "keys": [ { "time": 1 } ] } ],
                    "children": [ { "name": "Lamp", "components": [ { "type": "TestCounter" }, { "type": "TestMover", "_speed": 3 } ] } ]
                } }
                """)));
        var (world, _, _) = folder.Load();

        world.Get("B").GetComponent<TestButton>()!.Click();
        world.Get("B").GetComponent<TestButton>()!.Click();
        world.Get("C").GetComponent<TestButton>()!.Click();

        // B was clicked twice and C once, each adding 1, and A not at all. A binding that led to
        // another instance's Lamp would move these counts.
        Assert.Equal([0, 2, 1], new[] { "A", "B", "C" }.Select(n => world.Get(n + "/Lamp").GetComponent<TestCounter>()!.total));
        foreach (var name in new[] { "A", "B", "C" })
        {
            // Both the root and its Lamp carry a TestMover; the reference must yield the one on
            // Lamp.
            Assert.Same(world.Get(name + "/Lamp").GetComponent<TestMover>(), world.Get(name).GetComponent<TestMover>()!.peer);
        }

        // A and C are built from the same template without overrides and must still not share one
        // list.
        Assert.NotSame(world.Get("A").GetComponent<TestMover>()!.keys, world.Get("C").GetComponent<TestMover>()!.keys);
    }
}

