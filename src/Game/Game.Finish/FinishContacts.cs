using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using Shared;

namespace Game.Finish;

/// <summary>How the finish and the bonus lines recognise the player in a trigger contact.</summary>
internal static class FinishContacts
{
    /// <summary>
    /// The player's mark on the entering collider's object, or else on the object of the body it is attached
    /// to: the roll's collider sits on a child of the runner, and the runner carries the mark.
    /// </summary>
    public static PlayerMark? MarkOf(Collider other)
    {
        if (other.GameObject.TryGetComponent<PlayerMark>(out var mark))
        {
            return mark;
        }

        var body = (other as PhysicsCollider)?.AttachedRigidbody;
        if (body is not null && !body.IsDestroyed && body.GameObject != other.GameObject &&
            body.GameObject.TryGetComponent<PlayerMark>(out var bodyMark))
        {
            return bodyMark;
        }

        return null;
    }
}
