using platform;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using Shared;

namespace Morvane;

/// <summary>
/// Plays the character's animations by trigger for the player controller, and at the finish runs the
/// slow-motion kick: the animation slows down, the character kicks the roll, is left standing where it is
/// while the roll runs on, and its animation comes back to normal speed.
/// </summary>
public sealed class Player_Base : Component
{
    private static readonly int RunTrigger = Animator.StringToHash("Run");
    private static readonly int IdleTrigger = Animator.StringToHash("Idle");
    private static readonly int FallTrigger = Animator.StringToHash("Fall");
    private static readonly int DancingTrigger = Animator.StringToHash("Dancing");
    private static readonly int JumpTrigger = Animator.StringToHash("Jump");
    private static readonly int PinokTrigger = Animator.StringToHash("Pinok");

    /// <summary>Name of the root object the character is moved under when it is left behind.</summary>
    public const string LeftBehindName = "AnimatedCharacter";

    [Setting] internal float _accLength = 0.5f;
    [Setting] internal float _minSpeed = 0.2f;
    [Setting] internal float _length = 1.0f;
    internal Animator? _animator;

    private Action? _onFinish;

    protected override void Start()
    {
        _animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        PlayIdleAnim();
        _onFinish = PlayerFinishSlowDown;
        LevelInfo.FinishReachedEvent.Add(_onFinish);
    }

    protected override void OnDestroy()
    {
        if (_onFinish is not null)
        {
            LevelInfo.FinishReachedEvent.Remove(_onFinish);
        }
    }

    public void PlayMoveAnim() => _animator?.SetTrigger(RunTrigger);

    public void PlayIdleAnim() => _animator?.SetTrigger(IdleTrigger);

    public void PlayDeathAnim() => _animator?.SetTrigger(FallTrigger);

    public void PlayDanceAnim() => _animator?.SetTrigger(DancingTrigger);

    /// <summary>Kept for authored data; jumping does not change the character's animation.</summary>
    public void PlayJumpAnim() => _animator?.SetTrigger(JumpTrigger);

    public void PlayerFinishSlowDown() => StartSequence(SlowDown());

    /// <summary>
    /// Game time drives every step, so a paused game (time scale 0) holds the kick where it is. A restart does
    /// not stop a running slow-down: the player controller takes the character back, and this sequence only
    /// touches the animator's speed from then on.
    /// </summary>
    private IEnumerator<object?> SlowDown()
    {
        var start = World.Time.Time;
        var elapsed = 0f;
        while (elapsed < _accLength)
        {
            SetSpeed(1f + (_minSpeed - 1f) * elapsed / _accLength);
            yield return null;
            elapsed = (float)(World.Time.Time - start);
        }

        _animator?.SetTrigger(PinokTrigger);
        var rest = _length - elapsed;
        // Yielding even an empty wait would cost a frame; a short _length means kick and leave-behind at once.
        if (rest > 0f)
        {
            yield return Wait.Seconds(rest);
        }

        Unparent();
        Haptic.Success();

        elapsed = (float)(World.Time.Time - start) - _length;
        while (elapsed < _accLength)
        {
            SetSpeed(_minSpeed + (1f - _minSpeed) * elapsed / _accLength);
            yield return null;
            elapsed = (float)(World.Time.Time - start) - _length;
        }

        SetSpeed(1f);
    }

    /// <summary>
    /// Leaves the character standing where it is: it moves, with its world pose, under a new root object that
    /// sits where the roll was and has the roll's world scale, so it no longer follows the roll.
    /// </summary>
    internal void Unparent()
    {
        if (_animator is null || _animator.IsDestroyed)
        {
            return;
        }

        var model = _animator.Transform;
        var parent = model.Parent;
        var holder = World.CreateObject(LeftBehindName);
        holder.Transform.Position = parent?.Position ?? model.Position;
        holder.Transform.LocalScale = parent?.LossyScale ?? System.Numerics.Vector3.One;
        var position = model.Position;
        if (model.GameObject.GetComponent<Collider>() is { } collider)
        {
            collider.Enabled = false;
        }

        model.SetParent(holder.Transform, worldPositionStays: true);
        model.Position = position;
    }

    private void SetSpeed(float speed)
    {
        if (_animator is not null)
        {
            _animator.speed = speed;
        }
    }
}
