/*
 * Moves the player between Idle, Run, Dance and Lose, driven by the events subscribed in Start and
 * by the size check in FixedUpdate. OnStartGame enters Run; a used-up roll or a death leads to
 * Lose, a completed finish task to Dance. Lose and Dance last three seconds before LevelInfo is
 * told the result, and OnRestart returns the player to Idle.
 */
using System.Numerics;
using platform;
using RibbonRoll.Engine;
using Shared;
using Zelt.Director;

namespace Morvane;

public sealed partial class Player
{
    /// <summary>
    /// Reached from CheckWictory when the visible scale drops below 0.015 before the finish.
    /// </summary>
    private void SwitchToLose()
    {
        GameLog.Info("Lose scale reached");
        Haptic.Failure();
        // Leaving Run stops FixedUpdate from checking the size again, so the failure is scheduled
        // once.
        _statePlayer = StatePlayer.Lose;
        // Spikes and fields change the size in any state while recorded, so the contacts are
        // dropped here.
        _isSpike = false;
        _fieldsRoll.Clear();
        _spikeRoll.Clear();
        _playerBase?.PlayDeathAnim();
        if (_collider is not null)
        {
            // Stays at zero size until OnRestart or OnStartGame sets it back to one.
            _collider.Transform.LocalScale = Vector3.Zero;
        }

        _movement?.StopMovement();
        InvokeDelayed(_levelFailed ??= LevelInfo.LevelFailed, TIME_DURATION_LOSE);
    }

    private void SwitchToDance()
    {
        _statePlayer = StatePlayer.Dance;
        _movement?.StopMovement();
        _playerBase?.PlayDanceAnim();
        _isSpike = false;
        _spikeRoll.Clear();
        if (_collider is not null)
        {
            _collider.Transform.LocalScale = Vector3.Zero;
        }

        StartSequence(DanceRoutine());
    }

    /// <summary>
    /// Reports completion only after the wait, then leaves Dance for Idle.
    /// </summary>
    private IEnumerator<object?> DanceRoutine()
    {
        yield return Wait.Seconds(TIME_DURATION_WIN);
        LevelInfo.LevelComplete();
        _playerBase?.PlayIdleAnim();
        _statePlayer = StatePlayer.Idle;
    }

    // Made once: a run dies again and again, and each death would make a new delegate.
    private Action? _levelFailed;

    private void OnPlayerDeath()
    {
        GameLog.Info("PlayerDeath");
        Haptic.Failure();
        _statePlayer = StatePlayer.Lose;
        _isSpike = false;
        _spikeRoll.Clear();
        _movement?.OnPlayerDeath();
        if (_trail is not null)
        {
            _trail.isDraw = false;
        }

        ShowRegdoll();
        InvokeDelayed(_levelFailed ??= LevelInfo.LevelFailed, TIME_DURATION_LOSE);
    }

    /// <summary>Throws the character off the roll as a ragdoll, forward and up from a point behind and below it.</summary>
    private void ShowRegdoll()
    {
        var model = _characterModel;
        if (model is null)
        {
            return;
        }

        // Once detached, the model is skipped by SetScale, which counter-scales it only as the
        // runner's child.
        model.SetParent(null, worldPositionStays: true);
        // Replaces the counter-scale, which is 4 at a visible scale of 0.25, with the scale of the
        // runner's parent.
        model.LocalScale = Transform.Parent?.LossyScale ?? Vector3.One;
        var collider = model.GameObject.GetComponent<Collider>();
        if (collider is not null)
        {
            collider.Enabled = false;
        }

        var ragdoll = model.GameObject.GetComponent<Regdoll>();
        if (ragdoll is null)
        {
            return;
        }

        ragdoll.SetActive(true);
        ragdoll.AddForce(1500f, model.Position - model.Forward - Vector3.UnitY, 5f);
    }

    private void OnStartGame()
    {
        _movement?.OnStartMove();
        _statePlayer = StatePlayer.Run;
        _playerBase?.PlayMoveAnim();
        if (_collider is not null)
        {
            _collider.Transform.LocalScale = Vector3.One;
        }
    }

    private void OnWin() => _movement?.OnWin();

    private void OnRestart()
    {
        // Only the logical size jumps back; UpdateScale brings the visible one after it over the
        // next physics steps.
        _normalizedScale = _startScale;
        if (_collider is not null)
        {
            _collider.Transform.LocalScale = Vector3.One;
        }

        RestoreAfterDeath();
        Transform.LocalPosition = _originalPosition;
        _movement?.OnLose();
        _playerBase?.PlayIdleAnim();
        _statePlayer = StatePlayer.Idle;
    }

    /// <summary>Stands the character back on the roll: ragdoll off, child of the runner, upright at (0, 1, 0).</summary>
    private void RestoreAfterDeath()
    {
        var model = _characterModel;
        if (model is null)
        {
            return;
        }

        model.GameObject.GetComponent<Regdoll>()?.SetActive(false);
        // As the runner's child again, the model gets its counter-scale from SetScale at the next
        // physics step.
        model.SetParent(Transform, worldPositionStays: true);
        model.LocalPosition = new Vector3(0f, 1f, 0f);
        model.LocalRotation = Quaternion.Identity;
        var collider = model.GameObject.GetComponent<Collider>();
        if (collider is not null)
        {
            collider.Enabled = true;
        }
    }
}
