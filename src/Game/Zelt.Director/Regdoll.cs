using System.Numerics;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.Physics;

namespace Zelt.Director;

/// <summary>
/// Switches the character between its animation and a ragdoll of limb bodies joined by limited joints.
/// Inactive, the limb bodies are kinematic and follow the animated pose, and their colliders are off; active,
/// the animator stops where it is and physics moves and collides the limbs. Missing entries are skipped.
/// </summary>
public sealed class Regdoll : Component
{
    [Setting] internal Collider?[] _colliders = [];
    [Setting] internal Rigidbody?[] _rigidbody = [];
    [Setting] internal Animator? _animator;
    [Setting] internal bool _startActive;

    protected override void Awake() => SetActive(_startActive);

    public void SetActive(bool isActive)
    {
        foreach (var collider in _colliders)
        {
            if (collider is not null)
            {
                collider.Enabled = isActive;
            }
        }

        foreach (var body in _rigidbody)
        {
            if (body is not null)
            {
                body.IsKinematic = !isActive;
            }
        }

        if (_animator is not null)
        {
            _animator.Enabled = !isActive;
        }
    }

    /// <summary>
    /// An explosion-style push on every limb (strength × (1 − distance / radius) away from
    /// <paramref name="position"/>, nothing beyond the radius, no lift), taken in the next physics step.
    /// Only active limbs move: a kinematic limb drops the push.
    /// </summary>
    public void AddForce(float force, Vector3 position, float radius)
    {
        foreach (var body in _rigidbody)
        {
            body?.AddExplosionForce(force, position, radius);
        }
    }
}
