using System.Numerics;
using RibbonRoll.Engine;
using Shared;
using Zelt.Pool;

namespace Game.UI.Effects;

/// <summary>
/// Answers every coin gain with a flying icon from the pool, cloned under this object before the first frame;
/// each icon goes back to the pool when its flight ends.
/// </summary>
public sealed class CoinGainEffect : Component
{
    [Setting] internal RubyPull _effectPull = new();
    [Setting] internal int _pullSize = 10;

    private Action<AnimatedCoin>? _returnToPull;

    protected override void Start()
    {
        _returnToPull = ReturnToPull;
        _effectPull.Initialize(_pullSize, Transform);
        LevelInfo.CoinGainEvent.Add(OnCoinGained);
    }

    protected override void OnDestroy() => LevelInfo.CoinGainEvent.Remove(OnCoinGained);

    private void OnCoinGained(Vector3 position)
    {
        var icon = _effectPull.GetOne();
        icon?.ShowAnimationFrom(position, _returnToPull!);
    }

    private void ReturnToPull(AnimatedCoin icon) => _effectPull.Return(icon);

    /// <summary>The pool of coin icons; its template is set in the content.</summary>
    public sealed class RubyPull : ObjectPool<AnimatedCoin>
    {
    }
}
