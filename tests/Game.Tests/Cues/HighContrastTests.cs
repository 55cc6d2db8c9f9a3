using System.Numerics;
using Game.UI;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;
using RibbonRoll.Game.Tests.Desktop;

namespace RibbonRoll.Game.Tests.Cues;

/// <summary>The "HighContrast" setting: stored, read by a new run, and restyling the cues while playing.</summary>
public class HighContrastTests
{
    /// <summary>What a field and its signs look like now: sign mesh, sign material, sign size, surface colour.</summary>
    private static (string Mesh, Material Material, float Size, Vector4 Surface) Look(ColourCue cue)
    {
        var sign = cue.Signs.First();
        var surface = cue.GetComponent<MeshRenderer>()!.GetSharedMaterial(1)!.Color;
        return (sign.GetComponent<MeshFilter>()!.sharedMesh!.Name, sign.GetComponent<MeshRenderer>()!.GetSharedMaterial(0)!, sign.Transform.LocalScale.X, surface);
    }

    private static ColourCue FieldGame(GameFixture game)
    {
        ColourCue cue = null!;
        game.WithScenes(("L", (w, _) => cue = ColourCueTests.Field(w, positive: false, new Vector3(3f, 1f, 16f)).Cue));
        game.Frames(2);
        return cue;
    }

    [Fact]
    public void HighContrast_IsStored_ReadBackByANewWorld_AndRestylesTheCuesAtOnce()
    {
        var store = new MemoryStore();
        var first = new GameFixture(store);
        var cue = FieldGame(first);
        var plain = Look(cue);
        Assert.Equal("Cue Minus", plain.Mesh);
        Assert.Equal(ShaderKind.Transparent, plain.Material.Shader);
        Assert.Equal(new Vector4(0.94f, 0.32f, 0.36f, 1f), plain.Surface);

        GameSettings.Set(GameSettings.HighContrast, 1);
        // No frame in between: the switch on the pause page restyles what is behind it.
        var strong = Look(cue);
        Assert.Equal(1, store.GetInt(GameSettings.HighContrast, -1));
        Assert.Equal("Cue Minus outlined", strong.Mesh);
        Assert.Equal(ShaderKind.Unlit, strong.Material.Shader);
        Assert.True(strong.Size > plain.Size * 1.2f, $"{strong.Size} m against {plain.Size} m");
        // A darker red than the plain one, so it stands apart from a growing field in lightness too.
        Assert.True(strong.Surface.X + strong.Surface.Y + strong.Surface.Z < 0.8f * (plain.Surface.X + plain.Surface.Y + plain.Surface.Z), $"{strong.Surface}");

        var second = new GameFixture(store);
        var again = FieldGame(second);
        Assert.Equal(strong, Look(again) with { Material = strong.Material });
        Assert.Equal(ShaderKind.Unlit, Look(again).Material.Shader);

        GameSettings.Set(GameSettings.HighContrast, 0);
        Assert.Equal(plain, Look(again) with { Material = plain.Material });
        Assert.Equal(0, store.GetInt(GameSettings.HighContrast, -1));
    }

    [Fact]
    public void HighContrast_IsOffByDefault()
    {
        var cue = FieldGame(new GameFixture());
        Assert.False(GameSettings.IsOn(GameSettings.HighContrast));
        Assert.Equal("Cue Minus", Look(cue).Mesh);
    }

    [Fact]
    public void SettingsPage_FocusReachesTheHighContrastSwitch_AndRightTurnsItOn()
    {
        // Escape, down twice to the settings row, Enter; then down past the six rows above it.
        using var run = DesktopRun.Start("Level 1", Script.Keys(0.2, "escape", "down", "down", "enter"), 1.2f);
        run.Play(Script.Keys(0.0, "down", "down", "down", "down", "down", "down"), 1.5f);
        Assert.Equal("HighContrast", PauseMenu.Instance!.FocusedRow!.Name);

        run.Play(Script.Keys(0.0, "right"), 0.5f);
        Assert.Equal(1, run.World.Store.GetInt(GameSettings.HighContrast, -1));
        var toggle = PauseMenu.Instance.FocusedRow!.GetComponentInChildren<RibbonRoll.Engine.UI.Toggle>()!;
        Assert.True(toggle.IsOn);

        // Past it comes Back, then round to the first row.
        run.Play(Script.Keys(0.0, "down"), 0.5f);
        Assert.Equal("Back", PauseMenu.Instance.FocusedRow!.Name);
        run.Play(Script.Keys(0.0, "down"), 0.5f);
        Assert.Equal("Effects", PauseMenu.Instance.FocusedRow!.Name);
    }

    [Fact]
    public void Level1_DrawsItsCues_AndRestylesThem_WithoutAllocating()
    {
        // Before the start tap: the camera holds still, so the frame's draw list neither grows nor changes.
        using var run = DesktopRun.Start("Level 1", [], 0.5f);
        var world = run.World;
        var renderer = new NullRenderer();
        // Both looks once, so every buffer has grown to what it needs.
        for (var i = 0; i < 8; i++)
        {
            GameSettings.HighContrastChanged.Raise(i % 2 == 0);
            world.Frame(1f / 60f);
            renderer.Draw(world, 540, 960);
        }

        var signs = 0;
        foreach (var item in renderer.LastFrame.Items)
        {
            signs += item.Mesh?.Name.StartsWith("Cue ", StringComparison.Ordinal) == true ? item.InstanceCount : 0;
        }

        Assert.True(signs > 10, $"{signs} signs drawn");
        void Step(int i)
        {
            if (i % 10 == 0)
            {
                GameSettings.HighContrastChanged.Raise(i % 20 == 0);
            }

            world.Frame(1f / 60f);
            renderer.Draw(world, 540, 960);
        }

        // Four seconds of the same steps unmeasured first: the start screen's draw lists make their last
        // one-time growth at about 4 s, and early in a cold test run the runtime is still settling the code
        // these steps reach.
        for (var i = 0; i < 240; i++)
        {
            Step(i);
        }

        Assert.Equal(0, Allocations.InSteadySteps(120, Step));
    }
}
