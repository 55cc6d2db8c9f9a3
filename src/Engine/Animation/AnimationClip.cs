namespace RibbonRoll.Engine.Animation;

/// <summary>
/// Keyframed tracks of an object and its descendants, plus events, over <see cref="Length"/> seconds, played once
/// or in a loop. A clip is a shared asset: players bind it to their own objects and never change it.
/// Main thread only.
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>Length in seconds; 0 or less takes the time of the last key or event.</summary>
    public float length;

    /// <summary>True: the clip starts over at its end. False: it stops on its last pose.</summary>
    public bool loop;

    public List<ClipTrack> tracks = new();

    public List<ClipEvent> events = new();

    /// <summary>The length that playback uses: <see cref="length"/> when positive, else the last key or event time.</summary>
    public float Length
    {
        get
        {
            if (length > 0f)
            {
                return length;
            }

            var end = 0f;
            foreach (var track in tracks)
            {
                end = MathF.Max(end, LastTime(track.x));
                end = MathF.Max(end, LastTime(track.y));
                end = MathF.Max(end, LastTime(track.z));
                end = MathF.Max(end, LastTime(track.w));
            }

            foreach (var e in events)
            {
                end = MathF.Max(end, e.time);
            }

            return end;
        }
    }

    public override void OnLoaded()
    {
        foreach (var track in tracks)
        {
            AnimationCurve.SortKeys(track.x);
            AnimationCurve.SortKeys(track.y);
            AnimationCurve.SortKeys(track.z);
            AnimationCurve.SortKeys(track.w);
        }

        events.Sort(static (a, b) => a.time.CompareTo(b.time));
    }

    private static float LastTime(Keyframe[]? keys)
    {
        if (keys is null || keys.Length == 0)
        {
            return 0f;
        }

        var end = keys[0].time;
        foreach (var key in keys)
        {
            end = MathF.Max(end, key.time);
        }

        return end;
    }
}
