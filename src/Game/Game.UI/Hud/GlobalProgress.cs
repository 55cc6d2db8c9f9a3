using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;
using Shared;

namespace Game.UI;

/// <summary>
/// The road map, drawn once per scene load: the points of the current stage lit up to the current level, the
/// current one blinking, and the stage's icon. The stage comes from the stored level number, which keeps
/// growing while the level scenes loop, so the map shows the player's total progress.
/// </summary>
public sealed class GlobalProgress : Component
{
    [Setting] internal LevelPoint?[] _levels = [];
    [Setting] internal Image? _biomeImage;
    [Setting] internal string[] _biomes = [];

    /// <summary>The level number counted from 0.</summary>
    private static int GlobalId => LevelInfo.LevelId - 1;

    protected override void Start() => ShowProgress();

    private void ShowProgress()
    {
        var g = GlobalId;
        var n = _levels.Length;
        if (n > 0)
        {
            var current = g % n;
            for (var i = 0; i < n; i++)
            {
                var point = _levels[i];
                if (point is null)
                {
                    continue;
                }

                point.SetVisible(i <= current);
                if (i == current)
                {
                    point.BlinkAnimation();
                }
            }
        }

        var m = _biomes.Length;
        if (_biomeImage is not null && m > 0 && n > 0)
        {
            _biomeImage.Picture = _biomes[g / n % m];
        }
    }
}
