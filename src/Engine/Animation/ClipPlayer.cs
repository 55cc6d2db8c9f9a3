namespace RibbonRoll.Engine.Animation;

/// <summary>
/// Plays named animation clips on its object and the object's descendants, one clip at a time.
/// <para>The clips are <see cref="clip"/> (the default) and <see cref="clips"/>, found by their asset names.
/// A clip is bound to this object the first time it plays (tracks and event receivers are resolved then, by
/// name, and kept). Playback follows game time, so the time scale slows or freezes it; it advances in the
/// animation phase of each frame (see <see cref="Component"/>). A clip started during a frame is shown at its
/// start in that frame's animation phase and moves on from the next frame.</para>
/// <para>Switching the object off, or disabling the player, holds the pose; switching it back on replays the
/// default clip when <see cref="playAutomatically"/> is set, otherwise playback resumes where it stopped.
/// Main thread only.</para>
/// </summary>
public sealed class ClipPlayer : Component, IAnimationDriver, ITransformWatcher
{
    /// <summary>The default clip, played by <see cref="Play()"/> and by <see cref="playAutomatically"/>.</summary>
    public AnimationClip? clip;

    /// <summary>Further clips, played by name.</summary>
    public List<AnimationClip> clips = new();

    /// <summary>Play the default clip whenever the player becomes enabled and active.</summary>
    public bool playAutomatically = true;

    private List<BoundClip> _bound = new();
    private ClipCursor _cursor = new();
    private HashSet<string>? _reportedMissing;
    private int _slot = -1;

    int IAnimationDriver.Slot
    {
        get => _slot;
        set => _slot = value;
    }

    /// <summary>True while a clip plays: a looping clip until stopped or replaced, a once clip until its end.</summary>
    public bool IsPlaying => _cursor.Playing;

    /// <summary>
    /// Playing a looping clip past its first pose: the frames it misses can be handed to it later in one step and
    /// it ends up as if it had played them, so the animation system may leave it be while it cannot be seen.
    /// </summary>
    internal bool CanCatchUp => _cursor is { Playing: true, Loop: true, ShowsStartNext: false };

    /// <summary>The clip that plays or played last, or null.</summary>
    public AnimationClip? CurrentClip => _cursor.Clip?.Clip;

    /// <summary>
    /// Position in the current clip: 0 at its start, 1 at its end (for a loop, within the current pass). Setting it
    /// moves the playhead of the current clip without firing the events in between; events at the new time fire
    /// in the next animation phase. Setting it does not restart a clip that has ended.
    /// </summary>
    public float NormalizedTime
    {
        get => _cursor.NormalizedTime;
        set
        {
            _cursor.Jump(value);
            PlaybackChanged();
        }
    }

    /// <summary>Seconds into the current pass of the current clip.</summary>
    public float Time => _cursor.Time;

    /// <summary>Whether the clip called <paramref name="name"/> is the one playing.</summary>
    public bool IsPlayingClip(string name) => _cursor.Playing && _cursor.Clip?.Clip.Name == name;

    /// <summary>Restarts the default clip. False (and a warning) when there is none.</summary>
    public bool Play()
    {
        if (clip is null)
        {
            ReportMissing("(default)");
            return false;
        }

        Start(clip);
        return true;
    }

    /// <summary>Starts the clip called <paramref name="name"/> from its beginning, replacing the one playing. False (and one warning per name) when the player has no such clip.</summary>
    public bool Play(string name)
    {
        var found = GetClip(name);
        if (found is null)
        {
            ReportMissing(name);
            return false;
        }

        Start(found);
        return true;
    }

    /// <summary>Stops playback; the pose stays as it is.</summary>
    public void Stop()
    {
        _cursor.Stop();
        PlaybackChanged();
    }

    /// <summary>The clip called <paramref name="name"/> (the default clip included), or null.</summary>
    public AnimationClip? GetClip(string name)
    {
        if (clip is not null && clip.Name == name)
        {
            return clip;
        }

        foreach (var c in clips)
        {
            if (c is not null && c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Length in seconds of the clip called <paramref name="name"/>; 0 when there is none.</summary>
    public float GetLength(string name) => GetClip(name)?.Length ?? 0f;

    /// <summary>Normalized time of the clip called <paramref name="name"/> if it is the current clip, else 0.</summary>
    public float GetNormalizedTime(string name) => CurrentClip?.Name == name ? _cursor.NormalizedTime : 0f;

    /// <summary>Sets the normalized time of the clip called <paramref name="name"/> when it is playing; false otherwise.</summary>
    public bool SetNormalizedTime(string name, float normalizedTime)
    {
        if (!IsPlayingClip(name))
        {
            return false;
        }

        _cursor.Jump(normalizedTime);
        PlaybackChanged();
        return true;
    }

    /// <summary>Adds a clip playable by name (code-built objects; authored ones list their clips).</summary>
    public void AddClip(AnimationClip added)
    {
        if (!clips.Contains(added))
        {
            clips.Add(added);
        }
    }

    protected internal override void Awake()
    {
        // A clone arrives with the template's runtime state copied; it binds to its own objects afresh.
        _bound = new List<BoundClip>();
        _cursor = new ClipCursor();
        _reportedMissing = null;
        _slot = -1;
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Of(World).Register(this);
        if (playAutomatically && clip is not null)
        {
            Start(clip);
        }
    }

    protected internal override void OnDisable() => World.GetSystem<AnimationSystem>()?.Unregister(this);

    void IAnimationDriver.Tick(float frameSeconds) => _cursor.Step(frameSeconds, World);

    void ITransformWatcher.TransformChanged() => PlaybackChanged();

    private void Start(AnimationClip chosen)
    {
        _cursor.Start(BindingFor(chosen), chosen.loop);
        PlaybackChanged();
    }

    // A player the animation system left alone out of range must be looked at again once its playback changes.
    private void PlaybackChanged()
    {
        if (_slot >= 0)
        {
            World.GetSystem<AnimationSystem>()?.Wake(this);
        }
    }

    private BoundClip BindingFor(AnimationClip chosen)
    {
        foreach (var bound in _bound)
        {
            if (ReferenceEquals(bound.Clip, chosen))
            {
                return bound;
            }
        }

        var made = new BoundClip(chosen, this);
        _bound.Add(made);
        return made;
    }

    private void ReportMissing(string name)
    {
        _reportedMissing ??= new HashSet<string>();
        if (_reportedMissing.Add(name))
        {
            World.Log.Warning($"ClipPlayer on '{GameObject.Name}' has no clip {(name == "(default)" ? "to play by default" : $"'{name}'")}", GameObject);
        }
    }
}
