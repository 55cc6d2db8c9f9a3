namespace RibbonRoll.Engine.Animation;

/// <summary>One state of an <see cref="Animator"/>: a clip, its speed and whether it loops. A state without a clip holds the pose.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;

    /// <summary>Multiplies the animator's speed while this state plays.</summary>
    public float speed = 1f;

    /// <summary>Loop the clip; otherwise it stops on its last pose (and may leave by a transition without trigger).</summary>
    public bool loop = true;

    public override string ToString() => name;
}
