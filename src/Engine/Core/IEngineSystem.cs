namespace RibbonRoll.Engine;

/// <summary>
/// An engine module that takes part in the frame (physics, animation, user interface, rendering bookkeeping).
/// Systems are called in the order they were added, at fixed points of the frame described on <see cref="Component"/>.
/// Every method has an empty default so a system only writes the phases it needs.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Once per physics step, after every script's physics-step hook.</summary>
    void PhysicsStep(float stepSeconds) { }

    /// <summary>Once per frame after updates, sequences and delayed calls, before the after-frame updates (animation lives here).</summary>
    void AfterUpdate(float frameSeconds) { }

    /// <summary>Once per frame after the after-frame updates, before destruction and scene loads.</summary>
    void EndOfFrame() { }

    /// <summary>After a scene's objects were all created and their creation hooks ran.</summary>
    void SceneLoaded(Scene scene) { }
}
