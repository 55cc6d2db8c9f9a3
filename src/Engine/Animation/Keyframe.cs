namespace RibbonRoll.Engine.Animation;

/// <summary>
/// One key of a curve: a value at a time, with the slopes (value per second of curve time) with which the curve
/// arrives at the key and leaves it. An infinite tangent makes the segment on that side a step: the curve holds
/// the earlier key's value until the later key. Plain fields so the content loader can fill them.
/// </summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"({time}, {value}, in {inTangent}, out {outTangent})";
}
