using System.Numerics;

namespace RibbonRoll.Engine.Physics;

/// <summary>The nearest hit of a ray cast. <see cref="Normal"/> is zero when the ray starts inside the shape.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, PhysicsCollider Collider)
{
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
