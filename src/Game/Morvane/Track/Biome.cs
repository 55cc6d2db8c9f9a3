using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;
using Shared;

namespace Morvane;

/// <summary>
/// A level's look: its name shown to players, the materials its <see cref="Track"/> is built with and the
/// decoration laid along the sides. Ships as a template together with the level's sky (RenderSettings).
/// Unset materials keep the plain look's.
/// </summary>
public sealed class Biome : Component
{
    [Setting] internal string _name = "";
    [Setting] internal Material? _ground;
    [Setting] internal Material? _stripe;
    [Setting] internal Material? _wall;
    [Setting] internal Material? _wallCap;
    [Setting] internal BiomeDecoration[] _decorations = [];

    /// <summary>The name of the biome of the level being played, or empty when the level has none.</summary>
    public static string CurrentName => GameContext.Current.BiomeName;

    public string BiomeName => _name;

    protected override void Awake() => GameContext.Current.BiomeName = _name ?? "";

    protected override void OnDestroy()
    {
        if (GameContext.Current.BiomeName == _name)
        {
            GameContext.Current.BiomeName = "";
        }
    }
}
