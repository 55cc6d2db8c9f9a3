using platform;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;
using Shared;

namespace Game.UI;

/// <summary>
/// Fills a progress bar with the runner's way from where it stood at the bar's first frame to the finish, along
/// world z only. The progress only grows and stays within 0..1 (a runner past the finish or pushed behind the
/// start does not leave the range); the bar glides to it. There is no restart handler: after an in-place
/// restart the bar keeps the best of the earlier attempt, and only a scene load starts a fresh one.
/// <para>A missing player or finish is reported once, before the first frame; the bar then stays put. Main thread only.</para>
/// </summary>
public sealed class ProgressSlider : Component
{
    private const float GlideRate = 10f;

    [Setting] internal ProgressBar? _slider;

    internal Transform? _player;
    internal Transform? _finish;
    internal float _total;

    private bool _measurable;

    /// <summary>The highest progress reached so far, 0..1.</summary>
    public float Progress { get; private set; }

    /// <summary>Player z minus finish z, read live; 0 while either is missing.</summary>
    public float Distance => _player is null || _finish is null ? 0f : _player.Position.Z - _finish.Position.Z;

    protected override void Start()
    {
        var mark = LevelInfo.LookTarget;
        _player = mark is { IsDestroyed: false } ? mark.Transform : null;
        var finish = LevelInfo.FinishTransform;
        _finish = finish is { GameObject.IsDestroyed: false } ? finish : null;
        if (_player is null)
        {
            GameLog.Error("player not found", this);
        }

        if (_finish is null)
        {
            GameLog.Error("finish not found", this);
        }

        _total = Distance;
        // Player and finish at the same z give no way to measure: the bar stays empty rather than showing NaN.
        _measurable = _player is not null && _finish is not null && _total != 0f && float.IsFinite(_total);
        Progress = 0f;
        if (_slider is not null)
        {
            _slider.Value = Progress;
        }
    }

    protected override void Update() => UpdateSlider();

    private void UpdateSlider()
    {
        if (!_measurable || _player!.GameObject.IsDestroyed || _finish!.GameObject.IsDestroyed)
        {
            return;
        }

        var p = 1f - Distance / _total;
        if (float.IsFinite(p) && p > Progress)
        {
            Progress = MathF.Min(p, 1f);
        }

        if (_slider is not null)
        {
            var current = _slider.value;
            _slider.Value = current + (Progress - current) * Math.Clamp(GlideRate * World.Time.FrameDeltaTime, 0f, 1f);
        }
    }
}
