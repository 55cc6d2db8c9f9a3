using System.Globalization;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;
using Shared;

namespace Morvane;

/// <summary>
/// A level's look: its name shown to players, the materials its <see cref="Track"/> is built with and the
/// decoration laid along the sides. Ships as a template together with the level's sky (RenderSettings).
/// Unset materials keep the plain look's.
/// </summary>
public sealed class Biome : Component, IContentCheck
{
    /// <summary>Closer than this, a row of decoration would be hundreds of pieces along a level.</summary>
    public const float MinDecorationSpacing = 0.5f;

    [Setting] internal string _name = "";
    [Setting] internal Material? _ground;
    [Setting] internal Material? _stripe;
    [Setting] internal Material? _wall;
    [Setting] internal Material? _wallCap;
    [Setting] internal BiomeDecoration[] _decorations = [];

    /// <summary>The name of the biome of the level being played; empty until a level with a biome has loaded.</summary>
    public static string CurrentName => GameContext.Current.BiomeName;

    public string BiomeName => _name;

    // Not cleared when the scene goes: a reload of the same level may wake the new biome before the old one is
    // destroyed. A level without a biome keeps the last name shown.
    protected override void Awake() => GameContext.Current.BiomeName = _name ?? "";

    public IEnumerable<SettingProblem> CheckContent(IReadOnlyList<SceneEntry> scenes)
    {
        var decorations = _decorations ?? [];
        for (var i = 0; i < decorations.Length; i++)
        {
            var d = decorations[i];
            var at = $"{nameof(_decorations)}[{i}]";
            if (d is null)
            {
                continue;
            }

            if (d.mesh is null)
            {
                yield return new SettingProblem(at + ".mesh", "decoration has no mesh");
            }

            if (d.material is null)
            {
                yield return new SettingProblem(at + ".material", "decoration has no material");
            }

            if (!(d.spacing >= MinDecorationSpacing))
            {
                yield return new SettingProblem(at + ".spacing", $"decoration spacing {d.spacing.ToString("0.###", CultureInfo.InvariantCulture)} must be at least {MinDecorationSpacing.ToString(CultureInfo.InvariantCulture)} m");
            }
        }
    }
}
