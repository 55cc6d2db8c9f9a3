namespace RibbonRoll.Engine.Animation;

/// <summary>
/// A move from one state to another. With a <see cref="trigger"/> it fires when that trigger is set and consumes
/// it; without one it fires when a non-looping <see cref="from"/> state has played to its end.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>Name of the state it leaves, or "any" (any state, the target itself included: it restarts).</summary>
    public string from = AnyState;

    public string trigger = "";

    /// <summary>Name of the state it enters.</summary>
    public string to = "";

    public const string AnyState = "any";

    public override string ToString() => $"{from} -({trigger})-> {to}";
}
