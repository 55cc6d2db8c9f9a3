/*
 * Checks the turn-taking of colour wells along z: one well is active, GetColor spends it, and the
 * next one in z order is then shown. The order is kept in the static WellColoring._ActivationList,
 * so wells of an unloaded level have to be gone from it before the next level's wells line up.
 * Most tests build a row with Level and compare its state as a short text from Shown. The restart
 * event sets the row back to its first well.
 */
using System.Numerics;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;
using Shared;

namespace RibbonRoll.Game.Tests.Colours;

public class WellColoringTests
{
    /// <summary>
    /// The same instance goes to every well built here, as source material and on its view
    /// renderer, so tinting it in place would show as a lost white.
    /// </summary>
    private static readonly Material WellMaterial = new("well") { Color = new Vector4(1, 1, 1, 1) };

    /// <summary>A well at <paramref name="z"/>: a view renderer, an apply renderer painted <paramref name="paint"/>, sparkles.</summary>
    internal static WellColoring Well(World w, string name, float z, Vector4? paint = null)
    {
        using var batch = w.BeginCreation();
        var obj = w.CreateObject(name);
        // Set inside the batch, so the well wakes at its final place; its z decides when its turn
        // comes.
        obj.Transform.Position = new Vector3(0, 0, z);
        var view = w.CreateObject("Basin", obj.Transform).AddComponent<MeshRenderer>();
        view.SharedMaterial = WellMaterial;
        var apply = w.CreateObject("Paint", obj.Transform).AddComponent<MeshRenderer>();
        apply.SharedMaterial = new Material("paint " + name) { Color = paint ?? new Vector4(0, 0, 1, 1) };
        var sparkles = w.CreateObject("Sparkles", obj.Transform).AddComponent<ParticleSystem>();
        var well = obj.AddComponent<WellColoring>();
        well._materialWell = WellMaterial;
        well._viewRender = view;
        well._applyRender = apply;
        well._particalSystems = [sparkles];
        // Differs from the default paint and from the white source, so a test can tell the basin's
        // tint from the colour handed over by GetColor.
        well._color = new Vector4(0.5f, 0.5f, 1, 1);
        return well;
    }

    /// <summary>
    /// Wells are keyed by z, so the values must differ: a repeated z would replace the earlier
    /// entry in the dictionary though both wells exist.
    /// </summary>
    private static (GameFixture Game, Dictionary<float, WellColoring> Wells) Level(params float[] zs)
    {
        var wells = new Dictionary<float, WellColoring>();
        var game = new GameFixture().WithScenes(("L", (w, _) =>
        {
            foreach (var z in zs)
            {
                wells[z] = Well(w, "Well" + z, z);
            }
        }
        ));
        game.Frames();
        return (game, wells);
    }

    /// <summary>
    /// Lists the wells by rising z: "10*" is active, "10" is visible but spent, and "-" is switched
    /// off. So "10 20* -" means the first is used, the second is waiting and the third is still
    /// hidden.
    /// </summary>
    private static string Shown(Dictionary<float, WellColoring> wells) =>
        string.Join(" ", wells.OrderBy(p => p.Key).Select(p =>
            p.Value.GameObject.ActiveSelf ? (p.Value.IsActive ? $"{p.Key}*" : $"{p.Key}") : "-"));

    [Theory]
    [InlineData(30f, 10f, 20f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(20f, 30f, 10f)]
    public void Wells_AreUsedInZOrder_WhateverTheirCreationOrder(float a, float b, float c)
    {
        var (game, wells) = Level(a, b, c);
        Assert.Equal("10* - -", Shown(wells));

        wells[10].GetColor();
        game.Frames();
        Assert.Equal("10 20* -", Shown(wells));
        wells[20].GetColor();
        game.Frames();
        Assert.Equal("10 20 30*", Shown(wells));
        wells[30].GetColor();
        game.Frames();
        Assert.Equal("10 20 30", Shown(wells));
    }

    [Fact]
    public void GetColor_HandsOverTheApplyMaterialsColour_WithASuccessImpulse_AndSpendsTheWell()
    {
        var paint = new Vector4(0.1f, 0.2f, 0.3f, 1f);
        WellColoring well = null!;
        var game = new GameFixture().WithScenes(("L", (w, _) => well = Well(w, "W", 4, paint)));
        game.Frames();

        // The colour comes from the apply renderer's material, not from the well's _color, which
        // the helper sets to another value.
        Assert.Equal(paint, well.GetColor());
        Assert.Equal([HapticKind.Success], game.Haptics.Played);
        Assert.False(well.IsActive);
        Assert.True(well.GameObject.ActiveSelf);
    }

    [Fact]
    public void Restart_ShowsOnlyTheFirstWellAgain_AfterTwoWereSpent()
    {
        var (game, wells) = Level(10, 20, 30);
        wells[10].GetColor();
        game.Frames();
        wells[20].GetColor();
        game.Frames();

        LevelInfo.RestartEvent.Raise();
        game.Frames();
        Assert.Equal("10* - -", Shown(wells));
        wells[10].GetColor();
        // No frame lies between this and the call above, so the next well has to be shown within
        // GetColor itself.
        Assert.Equal("10 20* -", Shown(wells));
    }

    [Fact]
    public void TwoWellsAtOneZ_AreBothUsed_InCreationOrder_WithAWarning()
    {
        WellColoring first = null!, second = null!, third = null!;
        var game = new GameFixture().WithScenes(("L", (w, _) =>
        {
            first = Well(w, "First", 12);
            second = Well(w, "Second", 12);
            third = Well(w, "Third", 20);
        }
        ));
        game.Frames();

        // The warning names the later well first, and the turns below follow the same order:
        // First, Second, and then Third at z 20.
        Assert.Contains("Colour well 'Second' has the same z 12 as 'First'; it is used after it.", game.Texts);
        Assert.True(first.IsActive);
        first.GetColor();
        Assert.True(second.IsActive);
        second.GetColor();
        Assert.True(third.IsActive);
    }

    [Fact]
    public void NextLevelsWells_StartFromAnEmptyOrder_WhenTheOldLevelIsUnloaded()
    {
        var wells = new List<WellColoring>();
        var game = new GameFixture().WithScenes(
            ("A", (w, _) => wells.Add(Well(w, "A1", 50))),
            ("B", (w, _) =>
            {
                wells.Add(Well(w, "B1", 8));
                wells.Add(Well(w, "B2", 3));
            }
        ));
        game.Frames();
        game.World.Scenes.LoadNow(1);
        game.Frames();

        // Sorted by z, B2 at 3 comes before B1 at 8 although it was created later. A1 at 50 must
        // be missing, as its level is gone.
        Assert.Equal(["B2", "B1"], WellColoring._ActivationList.Values.Select(v => v.GameObject.Name));
        // The list holds A1, B1 and B2 in creation order, so index 2 is B2, the well with the
        // lowest z in the new level.
        Assert.True(wells[2].IsActive);
        Assert.False(wells[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void FirstShow_TintsAnOwnCopyOfTheWellMaterial_AndTheEffectsOwnMaterials()
    {
        WellColoring well = null!;
        var game = new GameFixture().WithScenes(("L", (w, _) => well = Well(w, "W", 1)));
        game.Frames();

        var view = well._viewRender!.SharedMaterial!;
        Assert.NotSame(WellMaterial, view);
        Assert.Equal(well._color, view.Color);
        Assert.Equal(Vector4.One, WellMaterial.Color);
        var effect = well._particalSystems[0];
        Assert.Equal(well._color, effect.SharedMaterial.Color);
        // Settings without a material count as white here, which differs from _color too, so the
        // check passes for them as well.
        Assert.NotEqual(well._color, effect.Settings.material?.Color ?? Vector4.One);
    }
}
