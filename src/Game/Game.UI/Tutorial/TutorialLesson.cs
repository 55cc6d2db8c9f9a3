using System.Numerics;
using CustomInput;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;
using Shared;

namespace Game.UI;

/// <summary>
/// One lesson of a tutorial level, shown on screen at the moment it matters: its view (a child object holding
/// a soft panel, a label and, if wanted, a hand drawn with shapes) fades and pops in on its cue, breathes gently
/// while it shows, and fades out once its end has come and it has been up for <see cref="_minShowTime"/>, so a
/// player who is already steering still gets to read it. Once per attempt: a restart hides it and the next
/// attempt shows it again.
/// <para>
/// A lesson may point at something the level already shows (<see cref="_pointAt"/>, the finish's tap gauge)
/// instead of repeating its words: that object is grown and pulsed with the lesson and put back as it was when
/// the lesson goes. The end of the level (the character's death, the finish task done, the level lost or won)
/// puts any lesson away at once, and the finish puts away every lesson that is not cued by it.
/// </para>
/// <para>
/// The view's images must not take pointers (switch their raycast target off): a lesson never stands between
/// the player's finger and the input element. The alphas and scales authored on the view are the ones it shows
/// at full strength; they are read once, before the first frame, and every frame only writes them back scaled,
/// so a lesson allocates nothing while it plays. Game time drives it: a paused game holds it as it is. Main
/// thread only.
/// </para>
/// </summary>
public sealed class TutorialLesson : Component
{
    [Setting] internal string _text = "";

    /// <summary>Gets <see cref="_text"/> before the first frame; none for a lesson that only points.</summary>
    [Setting] internal Label? _label;

    /// <summary>What shows and hides: a child of this object, authored switched off.</summary>
    [Setting] internal GameObject? _view;

    [Setting] internal LessonCue _showWhen = LessonCue.RunnerPassesZ;
    [Setting] internal float _showAtZ;
    [Setting] internal LessonEnd _endWhen = LessonEnd.PlayerSteers;
    [Setting] internal float _endAtZ;

    /// <summary>Screen widths of sideways drag, left and right added up, that count as having steered.</summary>
    [Setting] internal float _steerDistance = 0.08f;

    [Setting] internal float _minShowTime = 1.5f;
    [Setting] internal float _fadeTime = 0.3f;

    /// <summary>How much the view grows and shrinks while it breathes, as a fraction of its size.</summary>
    [Setting] internal float _pulseAmount = 0.035f;

    /// <summary>Breaths per second.</summary>
    [Setting] internal float _pulseRate = 1.2f;

    [Setting] internal GameObject? _pointAt;

    /// <summary>How much larger <see cref="_pointAt"/> shows while the lesson is up.</summary>
    [Setting] internal float _pointAtScale = 1.3f;

    [Setting] internal GameObject? _hand;
    [Setting] internal LessonHand _handMotion = LessonHand.Still;

    /// <summary>Units the hand glides to either side when it swipes.</summary>
    [Setting] internal float _handTravel = 90f;

    private enum Phase
    {
        Waiting,
        Showing,
        Leaving,
        Done,
    }

    private Phase _phase;
    private float _shownFor;
    private float _fade;
    private float _steered;
    private bool _endDue;
    private bool _pointedAtSeen;
    private Transform? _runner;

    private Image[] _images = [];
    private Vector4[] _imageColors = [];
    private Vector4[] _imageShadows = [];
    private Label[] _labels = [];
    private Vector4[] _labelColors = [];
    private Vector4[] _labelShadows = [];
    private Vector3 _viewScale = Vector3.One;
    private Vector3 _pointAtBaseScale = Vector3.One;
    private Vector3 _handPosition;
    private Vector3 _handScale = Vector3.One;

    private Action? _onFinish;
    private Action? _onLevelOver;
    private Action? _onRestart;
    private Action<float>? _onSteer;

    /// <summary>True from the cue until the lesson has faded out.</summary>
    public bool IsShowing => _phase is Phase.Showing or Phase.Leaving;

    /// <summary>How strongly the view shows now: 0 hidden, 1 fully faded in.</summary>
    public float Visibility => _fade;

    /// <summary>The lesson's words.</summary>
    public string Text => _text;

    protected override void Start()
    {
        var mark = LevelInfo.LookTarget;
        _runner = mark is { IsDestroyed: false } ? mark.Transform : null;
        if (_label is not null && !string.IsNullOrEmpty(_text))
        {
            _label.Text = _text;
        }

        CaptureLook();
        _onFinish = OnFinishReached;
        _onLevelOver = OnLevelOver;
        _onRestart = Reset;
        _onSteer = OnSteer;
        LevelInfo.FinishReachedEvent.Add(_onFinish);
        LevelInfo.LevelFailedEvent.Add(_onLevelOver);
        LevelInfo.LevelCompletedEvent.Add(_onLevelOver);
        PlayerMark.DeathEvent.Add(_onLevelOver);
        PlayerMark.FinishTaskCompeteEvent.Add(_onLevelOver);
        LevelInfo.RestartEvent.Add(_onRestart);
        Reset();
    }

    protected override void OnDestroy()
    {
        if (_onFinish is null)
        {
            return;
        }

        LevelInfo.FinishReachedEvent.Remove(_onFinish);
        LevelInfo.LevelFailedEvent.Remove(_onLevelOver!);
        LevelInfo.LevelCompletedEvent.Remove(_onLevelOver!);
        PlayerMark.DeathEvent.Remove(_onLevelOver!);
        PlayerMark.FinishTaskCompeteEvent.Remove(_onLevelOver!);
        LevelInfo.RestartEvent.Remove(_onRestart!);
        GameInput.HorisontalPlayerInput.Remove(_onSteer!);
    }

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        switch (_phase)
        {
            case Phase.Waiting:
                if (_showWhen == LessonCue.RunnerPassesZ && LevelInfo.IsStarted && !LevelInfo.Finished && RunnerZ >= _showAtZ)
                {
                    Show();
                }

                break;
            case Phase.Showing:
                _shownFor += dt;
                _fade = Step(_fade, 1f, dt);
                CheckEnd();
                if (_endDue && _shownFor >= _minShowTime)
                {
                    Leave();
                }

                Animate();
                break;
            case Phase.Leaving:
                _shownFor += dt;
                _fade = Step(_fade, 0f, dt);
                if (_fade <= 0f)
                {
                    _phase = Phase.Done;
                    Hide();
                }
                else
                {
                    Animate();
                }

                break;
        }
    }

    private float RunnerZ => _runner is { GameObject.IsDestroyed: false } ? _runner.Position.Z : float.NegativeInfinity;

    private float Step(float value, float goal, float dt)
    {
        if (!(_fadeTime > 0f))
        {
            return goal;
        }

        var step = dt / _fadeTime;
        return goal > value ? MathF.Min(goal, value + step) : MathF.Max(goal, value - step);
    }

    private void CheckEnd()
    {
        switch (_endWhen)
        {
            case LessonEnd.PlayerSteers:
                _endDue |= _steered >= _steerDistance;
                break;
            case LessonEnd.RunnerPassesZ:
                _endDue |= RunnerZ >= _endAtZ;
                break;
            case LessonEnd.PointedAtHides when _pointAt is not null:
                if (_pointAt.ActiveInHierarchy)
                {
                    _pointedAtSeen = true;
                }
                else
                {
                    _endDue |= _pointedAtSeen;
                }

                break;
        }
    }

    private void OnSteer(float delta)
    {
        if (_phase == Phase.Showing && float.IsFinite(delta))
        {
            _steered += MathF.Abs(delta);
        }
    }

    private void OnFinishReached()
    {
        if (_showWhen == LessonCue.FinishReached)
        {
            if (_phase == Phase.Waiting)
            {
                Show();
            }

            return;
        }

        // The finish screen is no place for a lesson about the road; one still waiting has missed its moment.
        LevelOver();
    }

    private void OnLevelOver() => LevelOver();

    private void LevelOver()
    {
        if (_phase == Phase.Showing)
        {
            Leave();
        }
        else if (_phase == Phase.Waiting)
        {
            _phase = Phase.Done;
        }
    }

    private void Show()
    {
        _phase = Phase.Showing;
        _shownFor = 0f;
        _fade = 0f;
        _steered = 0f;
        _endDue = false;
        _pointedAtSeen = false;
        if (_endWhen == LessonEnd.PlayerSteers)
        {
            GameInput.HorisontalPlayerInput.Add(_onSteer!);
        }

        Animate();
        _view?.SetActive(true);
    }

    private void Leave()
    {
        _phase = Phase.Leaving;
        GameInput.HorisontalPlayerInput.Remove(_onSteer!);
    }

    /// <summary>Back to waiting for the cue, with everything put back as authored and the view switched off.</summary>
    private void Reset()
    {
        GameInput.HorisontalPlayerInput.Remove(_onSteer!);
        _phase = Phase.Waiting;
        _shownFor = 0f;
        _fade = 0f;
        _steered = 0f;
        _endDue = false;
        _pointedAtSeen = false;
        Hide();
    }

    private void Hide()
    {
        _fade = 0f;
        Animate();
        if (_pointAt is not null)
        {
            _pointAt.Transform.LocalScale = _pointAtBaseScale;
        }

        _view?.SetActive(false);
    }

    private void CaptureLook()
    {
        if (_view is not null)
        {
            var images = new List<Image>();
            _view.GetComponentsInChildren(images, includeInactive: true);
            _images = [.. images];
            _imageColors = _images.Select(i => i.color).ToArray();
            _imageShadows = _images.Select(i => i.shadowColor).ToArray();
            var labels = new List<Label>();
            _view.GetComponentsInChildren(labels, includeInactive: true);
            _labels = [.. labels];
            _labelColors = _labels.Select(l => l.color).ToArray();
            _labelShadows = _labels.Select(l => l.shadowColor).ToArray();
            _viewScale = _view.Transform.LocalScale;
        }

        if (_pointAt is not null)
        {
            _pointAtBaseScale = _pointAt.Transform.LocalScale;
        }

        if (_hand is not null)
        {
            _handPosition = _hand.Transform.LocalPosition;
            _handScale = _hand.Transform.LocalScale;
        }
    }

    private void Animate()
    {
        var fade = _fade;
        for (var i = 0; i < _images.Length; i++)
        {
            _images[i].color = Faded(_imageColors[i], fade);
            _images[i].shadowColor = Faded(_imageShadows[i], fade);
        }

        for (var i = 0; i < _labels.Length; i++)
        {
            _labels[i].color = Faded(_labelColors[i], fade);
            _labels[i].shadowColor = Faded(_labelShadows[i], fade);
        }

        var t = _shownFor;
        var breath = 1f + _pulseAmount * MathF.Sin(MathF.Tau * _pulseRate * t);
        // Pops in from a little smaller with an ease-out, and sinks back the same way as it fades.
        var eased = 1f - (1f - fade) * (1f - fade);
        if (_view is not null)
        {
            _view.Transform.LocalScale = Planar(_viewScale, (0.85f + 0.15f * eased) * breath);
        }

        if (_pointAt is not null && _phase is Phase.Showing or Phase.Leaving)
        {
            var grow = 1f + (_pointAtScale - 1f) * eased;
            _pointAt.Transform.LocalScale = Planar(_pointAtBaseScale, grow * (1f + 2f * (breath - 1f)));
        }

        if (_hand is not null)
        {
            var hand = _hand.Transform;
            switch (_handMotion)
            {
                case LessonHand.Swipe:
                    hand.LocalPosition = _handPosition + new Vector3(_handTravel * MathF.Sin(MathF.Tau * 0.7f * t), 0f, 0f);
                    break;
                case LessonHand.Tap:
                    // A quick press and a slower spring back, twice a second.
                    var phase = t * 2f % 1f;
                    var press = phase < 0.25f ? phase / 0.25f : MathF.Max(0f, 1f - (phase - 0.25f) / 0.5f);
                    hand.LocalScale = Planar(_handScale, 1f - 0.18f * press);
                    break;
            }
        }
    }

    private static Vector4 Faded(Vector4 color, float fade) => color with { W = color.W * fade };

    private static Vector3 Planar(Vector3 scale, float k) => new(scale.X * k, scale.Y * k, scale.Z);
}
