namespace RibbonRoll.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for one physics step (mass matters).</summary>
    Force,

    /// <summary>An acceleration acting for one physics step (mass ignored).</summary>
    Acceleration,

    /// <summary>An instantaneous impulse (mass matters).</summary>
    Impulse,

    /// <summary>An instantaneous change of velocity (mass ignored).</summary>
    VelocityChange,
}
