namespace RibbonRoll.Engine.Animation;

/// <summary>
/// The playhead of one playing clip, shared by <see cref="ClipPlayer"/> and <see cref="Animator"/>.
/// <para>Rules: a clip started (or moved with <see cref="Jump"/>) is shown at its start time in the next
/// animation phase, firing the events at exactly that time, and advances from the frame after. Each frame the
/// events in the stretch covered fire once, in order, also several loop passes within one long frame. A frame
/// with no time (time scale 0, speed 0) only re-applies the pose: events wait.</para>
/// </summary>
internal sealed class ClipCursor
{
    /// <summary>More passes than this in one frame are skipped without their events (a near-zero-length loop).</summary>
    private const int MaxPassesPerFrame = 64;

    private bool _showStart;
    private bool _includeFrom;

    public BoundClip? Clip { get; private set; }

    public bool Loop { get; private set; }

    public bool Playing { get; private set; }

    /// <summary>The next step shows the clip's first pose and advances nothing.</summary>
    public bool ShowsStartNext => _showStart;

    /// <summary>Seconds into the current pass, 0..length.</summary>
    public float Time { get; private set; }

    /// <summary>Grows on every start, jump and stop, so event callers can tell the playback changed under them.</summary>
    public int Generation { get; private set; }

    public float Length => Clip?.Length ?? 0f;

    /// <summary>0 at the start of the pass, 1 at its end (a clip of no length reads 1 once it has been shown).</summary>
    public float NormalizedTime
    {
        get
        {
            if (Clip is null)
            {
                return 0f;
            }

            return Length > 0f ? Time / Length : (_showStart ? 0f : 1f);
        }
    }

    public void Start(BoundClip clip, bool loop)
    {
        Clip = clip;
        Loop = loop;
        Playing = true;
        Time = 0f;
        _showStart = true;
        _includeFrom = true;
        Generation++;
    }

    /// <summary>Forgets the clip (a state with no clip holds the pose).</summary>
    public void Clear()
    {
        Clip = null;
        Playing = false;
        Generation++;
    }

    public void Stop()
    {
        Playing = false;
        Generation++;
    }

    /// <summary>Moves the playhead; events at the new time fire in the next phase, skipped ones never.</summary>
    public void Jump(float normalizedTime)
    {
        if (Clip is null || !float.IsFinite(normalizedTime))
        {
            return;
        }

        var length = Length;
        if (Loop && length > 0f)
        {
            normalizedTime -= MathF.Floor(normalizedTime);
        }

        Time = Math.Clamp(normalizedTime, 0f, 1f) * length;
        _includeFrom = true;
        Generation++;
    }

    /// <summary>Advances by <paramref name="seconds"/> of clip time, fires the events passed and applies the pose.</summary>
    public void Step(float seconds, World world)
    {
        var clip = Clip;
        if (clip is null || !Playing)
        {
            return;
        }

        if (!(seconds > 0f))
        {
            clip.Sample(Time);
            return;
        }

        if (_showStart)
        {
            _showStart = false;
            seconds = 0f;
        }

        var includeFrom = _includeFrom;
        _includeFrom = false;
        var length = Length;
        var from = Time;
        var to = from + seconds;

        if (!Loop || length <= 0f)
        {
            var ended = to >= length;
            if (ended)
            {
                to = length;
            }

            if (!clip.Fire(from, to, includeFrom, this, world))
            {
                return;
            }

            Time = to;
            clip.Sample(to);
            if (ended)
            {
                Playing = false;
            }

            return;
        }

        var passes = 0;
        while (to > length)
        {
            if (++passes > MaxPassesPerFrame)
            {
                to %= length;
                from = 0f;
                includeFrom = true;
                break;
            }

            if (!clip.Fire(from, length, includeFrom, this, world))
            {
                return;
            }

            from = 0f;
            to -= length;
            includeFrom = true;
        }

        if (!clip.Fire(from, to, includeFrom, this, world))
        {
            return;
        }

        Time = to;
        clip.Sample(to);
    }
}
