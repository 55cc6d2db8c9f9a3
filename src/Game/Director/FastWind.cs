using System.Numerics;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;
using Shared;

namespace Director;

/// <summary>
/// Wind streaks past the view when the runner is fast. Five times a second it estimates the runner's forward
/// speed from how far the look target moved along world z, stops and clears the effect below the first table
/// entry's speed, and otherwise applies the table entry for that speed. It only turns its own object (to face
/// the runner's back), never moves it.
/// <para>
/// Lifetime: the sampling sequence starts when the component is enabled and ends with its object. An empty
/// table, a missing effect or a missing look target leave the wind off. Main thread only.
/// </para>
/// </summary>
public sealed class FastWind : Component
{
    internal const float _UpdatePeriod = 0.2f;

    [Setting] internal ParticleSystem? _effect;
    [Setting] internal List<WindSet> _settings = new();

    internal float _minSpeed;
    internal Transform? _runnerTrans;
    internal Vector3 _prevPos;

    private bool _ready;

    protected override void OnEnable() => StartSequence(UpdateState());

    protected override void Start()
    {
        var mark = LevelInfo.LookTarget;
        if (_effect is null || _settings.Count == 0 || mark is null || mark.IsDestroyed)
        {
            return;
        }

        _minSpeed = _settings[0].Speed;
        _runnerTrans = mark.Transform;
        _prevPos = _runnerTrans.Position;
        _ready = true;
    }

    private IEnumerator<object?> UpdateState()
    {
        // Enabling comes before the first frame: one frame lets the set-up run first.
        yield return Wait.NextFrame;
        var wait = Wait.Seconds(_UpdatePeriod);
        while (true)
        {
            if (_ready && _runnerTrans is { GameObject.IsDestroyed: false } && _effect is { IsDestroyed: false } effect)
            {
                var speed = GetSpeed();
                if (speed < _minSpeed)
                {
                    if (effect.IsPlaying)
                    {
                        effect.Stop(clear: true);
                    }
                }
                else
                {
                    Transform.Rotation = Movement.LookRotation(-_runnerTrans.Forward);
                    if (!effect.IsPlaying)
                    {
                        effect.Play();
                    }

                    Configure(SelectSet(speed));
                }
            }

            yield return wait;
        }
    }

    /// <summary>Forward speed along world z over the nominal period; backward motion counts as standing still.</summary>
    internal float GetSpeed()
    {
        var position = _runnerTrans!.Position;
        var dz = position.Z - _prevPos.Z;
        _prevPos = position;
        return MathF.Max(dz, 0f) / _UpdatePeriod;
    }

    /// <summary>The last entry, in table order, whose speed is not above <paramref name="speed"/>; the first entry at worst.</summary>
    internal WindSet SelectSet(float speed)
    {
        var chosen = _settings[0];
        for (var i = 1; i < _settings.Count; i++)
        {
            if (_settings[i].Speed > speed)
            {
                break;
            }

            chosen = _settings[i];
        }

        return chosen;
    }

    private void Configure(WindSet set)
    {
        _effect!.StartSpeed = set.WindSpeed;
        _effect.LengthScale = set.Length;
    }
}
