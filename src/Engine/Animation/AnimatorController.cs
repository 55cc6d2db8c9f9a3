namespace RibbonRoll.Engine.Animation;

/// <summary>
/// A shared state machine for <see cref="Animator"/>s: states, transitions and the state entered first (empty:
/// the first state). Animators bind it to their own objects and never change it.
/// </summary>
public sealed class AnimatorController : Asset
{
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();
    public string defaultState = "";
}
