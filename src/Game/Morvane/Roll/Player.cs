using System.Numerics;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using Shared;

namespace Morvane;

/// <summary>
/// The heart of the runner: owns the roll's size and the player's state, reacts to everything the roll
/// touches, and decides when the level is lost and when the finish task is complete. The roll's size has a
/// logical form (the normalized scale, 0.0001..1, broadcast through <see cref="PlayerMark.ScaleChanged"/>) and a
/// visible one (the runner's local height and depth scale), which chases the authored curve of the logical one.
/// </summary>
public sealed partial class Player : Component
{
    public static readonly string PARTROLLTAG = "PartRoll";
    public static readonly string SPIKETAG = "Spike";
    public static readonly string JUMPERTAG = "Jumper";
    public static readonly string ACCELERATIONTAG = "Acceleration";
    public const float MIN_SCALE_NORNALIZED = 0.0001f;
    public const float LOSE_SCALE = 0.015f;
    public const float TIME_DURATION_LOSE = 3f;
    public const float TIME_DURATION_WIN = 3f;

    /// <summary>
    /// Smallest visible scale the counter-scale of the character divides by. A curve that reaches zero would
    /// otherwise make the character infinitely large (or flip it) for the frame the roll vanishes.
    /// </summary>
    internal const float MIN_VISIBLE_SCALE = 0.001f;

    [Setting] internal PlayerColor? _colorSet;
    [Setting] internal Shaving? _trail;
    [Setting] internal PlayerMark? _playerMark;
    [Setting] internal Transform? _characterModel;
    [Setting] internal Collider? _collider;
    private Player_Base? _playerBase;
    private Movement? _movement;
    internal StatePlayer _statePlayer;
    private Vector3 _originalPosition;
    [Setting] internal int _blockLayerMask;
    [Setting] internal AnimationCurve? _scaleCurve;
    [Setting] internal AnimationCurve? _growUpCurve;
    [Setting] internal float _startScale = 0.3f;
    [Setting] internal float _ratioGrowLine = 0.1f;
    [Setting] internal float _ratioGrowUpField = 0.3f;
    [Setting] internal float _ratioGrowDownColor;
    [Setting] internal float _ratioGrowDown = 0.3f;
    [Setting] internal float _scaleSpeed = 0.5f;
    private List<GrownField> _fieldsRoll = null!;
    private List<GameObject> _spikeRoll = null!;
    private bool _isSpike;
    private float _normalizedScale;

    public StatePlayer State => _statePlayer;

    public float NormalizedScale => _normalizedScale;

    public float VisibleScale => Transform.LocalScale.Y;

    internal IReadOnlyList<GrownField> TouchedFields => _fieldsRoll;

    internal IReadOnlyList<GameObject> TouchedSpikes => _spikeRoll;

    internal bool IsSpike => _isSpike;

    protected override void Awake()
    {
        _fieldsRoll = new List<GrownField>(8);
        _spikeRoll = new List<GameObject>(8);
        _playerBase = GetComponent<Player_Base>();
        _movement = GetComponent<Movement>();
        _statePlayer = StatePlayer.Idle;
    }

    protected override void Start()
    {
        _originalPosition = Transform.LocalPosition;
        _normalizedScale = _startScale;
        PlayerMark.ScaleChanged(_normalizedScale);
        SetScale(CurveAt(_normalizedScale));
        LevelInfo.RestartEvent.Add(OnRestart);
        LevelInfo.LevelCompletedEvent.Add(OnWin);
        LevelInfo.LevelStartEvent.Add(OnStartGame);
        PlayerMark.FinishTaskCompeteEvent.Add(SwitchToDance);
        PlayerMark.DeathEvent.Add(OnPlayerDeath);
    }

    protected override void OnDestroy()
    {
        LevelInfo.RestartEvent.Remove(OnRestart);
        LevelInfo.LevelCompletedEvent.Remove(OnWin);
        LevelInfo.LevelStartEvent.Remove(OnStartGame);
        PlayerMark.FinishTaskCompeteEvent.Remove(SwitchToDance);
        PlayerMark.DeathEvent.Remove(OnPlayerDeath);
    }

    // The roll's size is gameplay, not a picture: the collider follows the visible scale and the lose check
    // reads it, and fields and spikes change it for as long as their contacts last. All of it moves with the
    // physics steps, so the roll grows, shrinks and is used up the same way at any frame rate.
    protected override void FixedUpdate()
    {
        UpdateScale();
        UpdateSpike();
        UpdateField();
        if (_statePlayer == StatePlayer.Run)
        {
            CheckWictory();
        }
    }

    private float CurveAt(float normalized) => _scaleCurve?.Evaluate(normalized) ?? normalized;

    private static float ApplyScaleBounds(float scale) => Math.Clamp(scale, MIN_SCALE_NORNALIZED, 1f);

    private void SetScale(float scale)
    {
        if (!float.IsFinite(scale))
        {
            scale = MIN_VISIBLE_SCALE;
        }

        Transform.LocalScale = new Vector3(1f, scale, scale);
        if (_characterModel is not null && _characterModel.Parent == Transform)
        {
            var counter = 1f / MathF.Max(scale, MIN_VISIBLE_SCALE);
            _characterModel.LocalScale = new Vector3(1f, counter, counter);
        }
    }

    private void UpdateScale()
    {
        var target = CurveAt(_normalizedScale);
        var current = Transform.LocalScale.Y;
        SetScale(current + (target - current) * Math.Clamp(_scaleSpeed * World.Time.FixedDeltaTime, 0f, 1f));
    }

    private void UpdateSpike()
    {
        if (!_isSpike)
        {
            return;
        }

        _normalizedScale = ApplyScaleBounds(_normalizedScale - _ratioGrowDown * World.Time.FixedDeltaTime);
        PlayerMark.ScaleChanged(_normalizedScale);
    }

    private void UpdateField()
    {
        for (var i = 0; i < _fieldsRoll.Count; i++)
        {
            var step = _ratioGrowUpField * World.Time.FixedDeltaTime;
            _normalizedScale = ApplyScaleBounds(_normalizedScale + (_fieldsRoll[i]._posivite ? step : -step));
            PlayerMark.ScaleChanged(_normalizedScale);
        }
    }

    private void CheckWictory()
    {
        if (Transform.LocalScale.Y >= LOSE_SCALE)
        {
            return;
        }

        if (LevelInfo.Finished)
        {
            LevelInfo.LookTarget?.FinishEndHandler();
        }
        else
        {
            SwitchToLose();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.GameObject;
        if (obj.TryGetComponent<PartRoll>(out var part))
        {
            _normalizedScale = ApplyScaleBounds(part.GrowUp ? _normalizedScale + _ratioGrowLine : _normalizedScale - _ratioGrowLine);
            part.Hide(_normalizedScale * 0.1f);
            PlayerMark.ScaleChanged(_normalizedScale);
        }

        if (obj.TryGetComponent<GrownField>(out var field) && !_fieldsRoll.Contains(field))
        {
            _fieldsRoll.Add(field);
        }

        if (obj.TryGetComponent<WellColoring>(out var well) && well.IsActive)
        {
            var color = well.GetColor();
            _colorSet?.SwitchColor(color);
        }

        if (other.Tag == JUMPERTAG)
        {
            _movement?.OnJump();
        }

        if (other.Tag == ACCELERATIONTAG)
        {
            _movement?.OnAcceleration();
        }

        if (other.Tag == SPIKETAG)
        {
            _isSpike = true;
            if (_trail is not null)
            {
                _trail.isDraw = true;
            }

            if (!_spikeRoll.Contains(obj))
            {
                _spikeRoll.Add(obj);
            }
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var obj = other.GameObject;
        if (other.Tag == SPIKETAG)
        {
            _spikeRoll.Remove(obj);
            if (_spikeRoll.Count == 0)
            {
                _isSpike = false;
            }
        }

        if (obj.TryGetComponent<GrownField>(out var field))
        {
            _fieldsRoll.Remove(field);
        }

        if (other.Tag == PARTROLLTAG && _trail is not null)
        {
            _trail.isDraw = true;
        }
    }
}
