/*
 * Loads scenes written as inline JSON into a test world and checks that the objects match the
 * file: setting values, defaults, references, event bindings, shared assets and inactive state.
 * Each test wraps one scene in a ContentFolder and calls Load, which opens the library, loads
 * scene 0 and itself asserts that both went without error. Objects are then fetched by their
 * slash-separated names, where each name must match exactly one object at its level.
 */
using System.Numerics;

namespace RibbonRoll.Engine.Tests.Content;

public class SceneLoadingTests
{
    [Fact]
    public void Loader_SetsEveryValueKind_WhenFileGivesThem()
    {
        // Several values use a short form or sit on a limit: one number for "scale", three numbers
        // for the colour "tint", 255 as the largest byte, and a private field, _count, that
        // content reaches through its Setting attribute.
        using var folder = new ContentFolder(SceneLookup.OneScene("""
            {
              "name": "Mover", "tag": "Player", "layer": 8, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
              "components": [ {
                "type": "TestMover", "_speed": 7.5, "_count": 9, "flag": true, "label": "hi", "mode": "Fast",
                "small": 255, "precise": 0.125, "size2": [1, 2], "offset": [3, 4, 5], "tint4": "#ff000080",
                "turn": [90, 0, 0], "tint": [0.5, 0.25, 1],
                "keys": [ { "time": 0.5, "value": 2 }, { "time": 1 } ], "steps": [1, 2, 3], "single": { "time": 4 }
              } ]
            }
            """));
        var (world, _, _) = folder.Load();

        var obj = world.Get("Mover");
        Assert.Equal(("Player", 8), (obj.Tag, obj.Layer));
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), obj.Transform.LocalScale);
        // Angles are in degrees: a quarter turn about Y carries +Z onto +X. The comparison allows
        // a small distance because the rotation is computed in floats and need not land exactly on
        // the axis.
        Assert.True(Vector3.Distance(Vector3.UnitX, obj.Transform.Forward) < 1e-5f, $"forward {obj.Transform.Forward}");
        var m = obj.GetComponent<TestMover>()!;
        Assert.Equal((7.5f, 9, true, "hi", TestMode.Fast, (byte)255, 0.125), (m._speed, m.Count, m.flag, m.label, m.mode, m.small, m.precise));
        Assert.Equal((new Vector2(1, 2), new Vector3(3, 4, 5)), (m.size2, m.offset));
        // Eight hex digits carry alpha last: 80 is 128, so alpha is 128/255, about 0.502.
        Assert.Equal(new Vector4(1, 0, 0, 128 / 255f), m.tint4);
        Assert.True(Vector3.Distance(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, m.turn)) < 1e-5f);
        // With three numbers given, alpha is filled in as 1, not left at the struct's default of
        // 0.
        Assert.Equal((0.5f, 0.25f, 1f, 1f), (m.tint.r, m.tint.g, m.tint.b, m.tint.a));
        // The second key gives only a time, so its value stays at the 1 set by TestKey's
        // initialiser; the same holds for "single" below.
        Assert.Equal([(0.5f, 2f), (1f, 1f)], m.keys.Select(k => (k.time, k.value)));
        Assert.Equal([1, 2, 3], m.steps);
        Assert.Equal((4f, 1f), (m.single.time, m.single.value));
    }

    [Fact]
    public void Loader_KeepsFieldInitialisers_WhenFileGivesNoValue()
    {
        using var folder = new ContentFolder(SceneLookup.OneScene("""{ "components": [ { "type": "TestMover" } ] }"""));
        var (world, _, _) = folder.Load();

        // An object without a "name" in the file is called "Object".
        var obj = world.Get("Object");
        Assert.Equal(("Untagged", 0, true), (obj.Tag, obj.Layer, obj.ActiveSelf));
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (obj.Transform.LocalPosition, obj.Transform.LocalRotation, obj.Transform.LocalScale));
        var m = obj.GetComponent<TestMover>()!;
        Assert.Equal((5f, 3, "default", TestMode.Slow), (m._speed, m.Count, m.label, m.mode));
        Assert.True(m.Enabled);
    }

    [Fact]
    public void References_FindObjectsTransformsAndComponents_ByScenePath()
    {
        // A refers to B, which stands later in the file, so references can be resolved only when
        // all objects exist. anyComponent has the base type Component, which fits more than one
        // component on Child, so the reference names the one it wants.
        using var folder = new ContentFolder(SceneLookup.OneScene("""
            {
              "name": "A",
              "components": [ {
                "type": "TestMover",
                "target": { "ref": "B/Child" }, "other": { "ref": "B" }, "peer": { "ref": "B" },
                "anyComponent": { "ref": "B/Child", "component": "TestCounter" },
                "points": [ { "ref": "A" }, { "ref": "B/Child" } ]
              } ]
            },
            {
              "name": "B",
              "components": [ { "type": "TestMover", "_speed": 42 } ],
              "children": [ { "name": "Child", "components": [ { "type": "TestMover" }, { "type": "TestCounter" } ] } ]
            }
            """));
        var (world, _, _) = folder.Load();

        var a = world.Get("A").GetComponent<TestMover>()!;
        var b = world.Get("B");
        var child = world.Get("B/Child");
        // The type of the field decides what a reference yields: the same form gives a Transform
        // here, the GameObject for other and the TestMover for peer.
        Assert.Same(child.Transform, a.target);
        Assert.Same(b, a.other);
        Assert.Same(b.GetComponent<TestMover>(), a.peer);
        Assert.Same(child.GetComponent<TestCounter>(), a.anyComponent);
        Assert.Equal([world.Get("A").Transform, child.Transform], a.points);
        // The creation hook runs only after every object and setting of the scene is in place.
        Assert.Equal(42f, a.PeerSpeedAtAwake);
    }

    [Fact]
    public void EventBinding_InvokesBoundOperation_AfterLoad()
    {
        // The argument is written once as a number and once as text; Add takes an int, so both
        // must be converted before the calls.
        using var folder = new ContentFolder(SceneLookup.OneScene("""
            {
              "name": "Button",
              "components": [ { "type": "TestButton", "onClick": [
                { "target": { "ref": "Hud/Counter" }, "method": "TestCounter.Add", "argument": 2 },
                { "target": { "ref": "Hud/Counter" }, "method": "TestCounter.Add", "argument": "3" }
              ] } ]
            },
            { "name": "Hud", "children": [ { "name": "Counter", "components": [ { "type": "TestCounter" } ] } ] }
            """));
        var (world, log, _) = folder.Load();

        world.Get("Button").GetComponent<TestButton>()!.Click();

        // Both entries ran on the one counter: 2 + 3 = 5.
        Assert.Equal(5, world.Get("Hud/Counter").GetComponent<TestCounter>()!.total);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Assets_AreShared_WhenTwoObjectsNameOneFile()
    {
        // B writes the asset's path with a backslash, so sharing depends on both spellings being
        // normalised to one key.
        using var folder = new ContentFolder(SceneLookup.OneScene("""
            { "name": "A", "components": [ { "type": "TestMover", "material": "assets/roll.material.json" } ] },
            { "name": "B", "components": [ { "type": "TestMover", "material": "assets\\roll.material.json" } ] }
            """,
            ("assets/roll.material.json", """{ "type": "TestMaterial", "_Color": "#00ff00", "_emm": 0.5, "fallback": "assets/base.material.json" }"""),
            ("assets/base.material.json", """{ "type": "TestMaterial" }""")));
        var (world, _, library) = folder.Load();

        var a = world.Get("A").GetComponent<TestMover>()!.material!;
        var b = world.Get("B").GetComponent<TestMover>()!.material!;
        Assert.Same(a, b);
        // LoadedCalls is 1 although two components name the asset, so the hook ran once per loaded
        // asset, not once per use. The name is the path without ".material.json", and a colour of
        // six hex digits gets alpha 1.
        Assert.Equal((new Vector4(0, 1, 0, 1), 0.5f, 1, "assets/roll"), (a._Color, a._emm, a.LoadedCalls, a.Name));
        Assert.Equal(Vector4.One, a.fallback!._Color);

        // The asset cache belongs to the library, not the scene: loading the scene again hands out
        // the same material until ClearCache is called, after which the next load builds a new
        // one.
        world.Scenes.LoadNow(0);
        Assert.Same(a, world.Get("A").GetComponent<TestMover>()!.material);
        library.ClearCache();
        world.Scenes.LoadNow(0);
        Assert.NotSame(a, world.Get("A").GetComponent<TestMover>()!.material);
    }

    [Fact]
    public void Components_StayDisabledAndObjectsInactive_WhenFileSaysSo()
    {
        // Inner says nothing about "active" and is switched off only through its parent. On is an
        // active object with a disabled component, so the two causes can be told apart.
        using var folder = new ContentFolder(SceneLookup.OneScene("""
            { "name": "Off", "active": false, "components": [ { "type": "TestCounter" } ],
              "children": [ { "name": "Inner", "components": [ { "type": "TestCounter", "enabled": false } ] } ] },
            { "name": "On", "components": [ { "type": "TestCounter", "enabled": false } ] }
            """));
        var (world, _, _) = folder.Load();

        Assert.False(world.Get("Off").ActiveSelf);
        Assert.False(world.Get("Off/Inner").ActiveInHierarchy);
        Assert.False(world.Get("Off/Inner").GetComponent<TestCounter>()!.Enabled);
        var on = world.Get("On").GetComponent<TestCounter>()!;
        Assert.False(on.Enabled);
        // The object is active here, so the component's own "enabled" is what makes this false.
        Assert.False(on.IsActiveAndEnabled);
    }
}
