/*
 * Checks how an animation curve turns a time into a value: cubic interpolation between keys,
 * holding outside them, and sorting of keys. A table of curves with hand-computed results feeds
 * one theory through Evaluate, and separate facts cover slopes on both sides of a key, keys filled
 * in without the constructor, and allocation. The tests share no state; each curve is built where
 * it is used, from the short key helper or the curve factories.
 */
using RibbonRoll.Engine.Animation;

namespace RibbonRoll.Engine.Tests.Animation;

public class AnimationCurveTests
{
    /// <summary>
    /// Tangents default to zero, so two plain keys ease in and out instead of forming a straight
    /// line: from 0 to 10, a quarter of the way gives 10 * 0.15625 = 1.5625.
    /// </summary>
    private static Keyframe K(float time, float value, float inTangent = 0f, float outTangent = 0f) => new(time, value, inTangent, outTangent);

    public static TheoryData<string, AnimationCurve, float, float> KnownValues() => new()
    {
        { "no keys read 0", new AnimationCurve(), 3f, 0f },
        { "one key holds before it", new AnimationCurve(K(1f, 7f)), -5f, 7f },
        { "one key holds after it", new AnimationCurve(K(1f, 7f)), 9f, 7f },
        { "ease: quarter way", AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), 0.25f, 0.15625f },
        { "ease: half way", AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), 0.5f, 0.5f },
        { "ease: clamped before", AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), -1f, 0f },
        { "ease: clamped after", AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), 2f, 1f },
        { "linear is a straight line inside", AnimationCurve.Linear(0f, 0f, 2f, 4f), 0.5f, 1f },
        { "linear three quarters", AnimationCurve.Linear(0f, 0f, 2f, 4f), 1.5f, 3f },
        { "linear held after its end, not extrapolated", AnimationCurve.Linear(0f, 0f, 2f, 4f), 3f, 4f },
        { "constant", AnimationCurve.Constant(0f, 1f, 2.5f), 0.3f, 2.5f },
        // Out slope 1 and in slope -1 between two zeros: s(1 - s).
        { "tangents bend a flat segment", new AnimationCurve(K(0f, 0f, 0f, 1f), K(1f, 0f, -1f, 0f)), 0.5f, 0.25f },
        { "tangents, quarter way", new AnimationCurve(K(0f, 0f, 0f, 1f), K(1f, 0f, -1f, 0f)), 0.25f, 0.1875f },
        // Tangents are per second, so a two-second segment bends twice as far: 4 s (1 - s) at s = 0.5.
        { "tangents scale with the segment length", new AnimationCurve(K(0f, 0f, 0f, 2f), K(2f, 0f, -2f, 0f)), 1f, 1f },
        { "middle key is hit exactly", new AnimationCurve(K(0f, 0f), K(1f, 10f), K(2f, 0f)), 1f, 10f },
        { "second segment half way", new AnimationCurve(K(0f, 0f), K(1f, 10f), K(2f, 0f)), 1.5f, 5f },
        { "keys given out of order are sorted", new AnimationCurve(K(1f, 10f), K(0f, 0f)), 0.25f, 1.5625f },
        { "infinite out tangent holds the earlier value", new AnimationCurve(K(0f, 1f, 0f, float.PositiveInfinity), K(1f, 5f)), 0.99f, 1f },
        { "step reaches the later key at its time", new AnimationCurve(K(0f, 1f, 0f, float.PositiveInfinity), K(1f, 5f)), 1f, 5f },
        { "NaN reads the first key", AnimationCurve.Linear(0f, 3f, 1f, 4f), float.NaN, 3f },
    };

    /// <summary>
    /// The label only serves the failure message, where it tells apart rows that share a curve.
    /// </summary>
    [Theory]
    [MemberData(nameof(KnownValues))]
    public void Evaluate_MatchesKnownValue_WhenGivenCurveAndTime(string label, AnimationCurve curve, float time, float expected)
    {
        Assert.True(MathF.Abs(curve.Evaluate(time) - expected) < 1e-5f, $"{label}: got {curve.Evaluate(time)}, expected {expected}");
    }

    [Fact]
    public void Evaluate_IsContinuousAcrossKeys_WhenTangentsDiffer()
    {
        // The middle key has in slope 5 and out slope -4, so the value must meet at 2 from both
        // sides while the slope jumps.
        var curve = new AnimationCurve(K(0f, 0f, 0f, 3f), K(1f, 2f, 5f, -4f), K(3f, 1f, 1f, 0f));
        Assert.Equal(2f, curve.Evaluate(1f - 1e-4f), 2);
        Assert.Equal(2f, curve.Evaluate(1f + 1e-4f), 2);
        // The slope arriving at the key is its in tangent; the one leaving it, its out tangent.
        Assert.Equal(5f, (curve.Evaluate(1f) - curve.Evaluate(1f - 1e-3f)) / 1e-3f, 1);
        Assert.Equal(-4f, (curve.Evaluate(1f + 1e-3f) - curve.Evaluate(1f)) / 1e-3f, 1);
    }

    [Fact]
    public void OnLoaded_SortsKeys_WhenLoaderFilledThemOutOfOrder()
    {
        // The initializer assigns the key list after the parameterless constructor has run, so the
        // order stays 2, 0, 1 until OnLoaded sorts it.
        var curve = new AnimationCurve { keys = [K(2f, 20f), K(0f, 0f), K(1f, 10f)] };
        curve.OnLoaded();
        Assert.Equal([0f, 1f, 2f], curve.keys.Select(k => k.time));
        Assert.Equal(10f, curve.Evaluate(1f), 5);
    }

    [Fact]
    public void Evaluate_AllocatesNothing_WhenCalledRepeatedly()
    {
        var curve = new AnimationCurve(K(0f, 0f, 0f, 1f), K(0.5f, 2f), K(1f, 1f, -1f, 0f), K(4f, 3f));
        var sum = curve.Evaluate(0.1f);
        // Time reaches the last key, at 4 s, when i is 8000, so the steps cover the segments as
        // well as the held end.
        Assert.Equal(0, Allocations.InSteadySteps(10_000, i => sum += curve.Evaluate(i * 0.0005f)));
        // A NaN or infinite result would stick in the running sum, so one check at the end covers
        // the earlier calls too.
        Assert.True(float.IsFinite(sum));
    }
}
