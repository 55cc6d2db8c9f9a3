namespace RibbonRoll.Engine.Animation;

/// <summary>
/// An authored curve: cubic Hermite segments between keys, held at the first key's value before it and at the
/// last key's value after it. No keys evaluate to 0, one key to its value everywhere.
/// <para>Keys must be sorted by time; the content loader's <see cref="OnLoaded"/> and the constructors sort them.
/// Code that edits <see cref="keys"/> afterwards keeps them sorted itself. Evaluation allocates nothing and only
/// reads the keys, so one curve asset can be shared by any number of components (main thread only, like all
/// assets).</para>
/// </summary>
public sealed class AnimationCurve : Asset
{
    /// <summary>The keys in time order. Null or empty evaluates to 0.</summary>
    public Keyframe[] keys = [];

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys;
        SortKeys(this.keys);
    }

    /// <summary>Number of keys.</summary>
    public int Length => keys?.Length ?? 0;

    /// <summary>Time of the first key to the time of the last one (0 for fewer than two keys).</summary>
    public float Duration => Length < 2 ? 0f : keys[^1].time - keys[0].time;

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time) => Evaluate(keys, time);

    public override void OnLoaded() => SortKeys(keys);

    /// <summary>A flat curve from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A straight line between two points (tangents equal to its slope), held flat outside them.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var span = timeEnd - timeStart;
        var slope = span == 0f ? 0f : (valueEnd - valueStart) / span;
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, slope, slope),
            new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>An S-shaped curve between two points that starts and ends with zero slope.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Hermite evaluation of sorted <paramref name="keys"/>; the rule of the class applies.</summary>
    public static float Evaluate(Keyframe[]? keys, float time)
    {
        if (keys is null || keys.Length == 0)
        {
            return 0f;
        }

        var last = keys.Length - 1;
        if (last == 0 || !(time > keys[0].time))
        {
            // NaN lands here too, so a bad input reads the first key instead of poisoning a pose.
            return keys[0].value;
        }

        if (time >= keys[last].time)
        {
            return keys[last].value;
        }

        var i = SegmentStart(keys, time);
        ref readonly var a = ref keys[i];
        ref readonly var b = ref keys[i + 1];
        var span = b.time - a.time;
        if (!(span > 0f))
        {
            return b.value;
        }

        if (!float.IsFinite(a.outTangent) || !float.IsFinite(b.inTangent))
        {
            return a.value;
        }

        var s = (time - a.time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }

    /// <summary>
    /// Step evaluation (on/off flags): the value of the last key at or before <paramref name="time"/>, the first
    /// key's value before it, 0 without keys.
    /// </summary>
    public static float EvaluateStep(Keyframe[]? keys, float time)
    {
        if (keys is null || keys.Length == 0)
        {
            return 0f;
        }

        if (!(time >= keys[0].time))
        {
            return keys[0].value;
        }

        if (time >= keys[^1].time)
        {
            return keys[^1].value;
        }

        return keys[SegmentStart(keys, time)].value;
    }

    /// <summary>Sorts keys by time, keeping the order of keys with equal times (stable, in place).</summary>
    public static void SortKeys(Keyframe[]? keys)
    {
        if (keys is null)
        {
            return;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            var j = i - 1;
            while (j >= 0 && keys[j].time > key.time)
            {
                keys[j + 1] = keys[j];
                j--;
            }

            keys[j + 1] = key;
        }
    }

    /// <summary>Largest index i with keys[i].time &lt;= time, for time inside the keys' range.</summary>
    private static int SegmentStart(Keyframe[] keys, float time)
    {
        var lo = 0;
        var hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}
