using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;

namespace Misc;

/// <summary>
/// Starts the default clip of <see cref="_targetAnimation"/> at a random point, so copies of one animated
/// object do not move in step. The draw comes from the world's seeded random numbers, so a run repeats.
/// </summary>
public sealed class RandomAniTime : Component
{
    [Setting] internal ClipPlayer? _targetAnimation;

    protected override void Start()
    {
        if (_targetAnimation?.clip is { } clip)
        {
            // Only a clip that plays has a playhead to move; a player that waits to be started is left alone.
            _targetAnimation.SetNormalizedTime(clip.Name, World.Random.Value());
        }
    }
}
