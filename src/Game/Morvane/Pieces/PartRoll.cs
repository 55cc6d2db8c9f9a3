using RibbonRoll.Engine;
using Shared;

namespace Morvane;

/// <summary>
/// A single roll part on the track: taking it grows or shrinks the roll by one step, then it disappears until
/// the next restart. A hidden part keeps its restart subscription, so every restart brings every part back.
/// </summary>
public sealed class PartRoll : Component
{
    [Setting] public bool GrowUp;

    private Sequence? _hide;

    protected override void Start() => LevelInfo.RestartEvent.Add(Restore);

    protected override void OnDestroy() => LevelInfo.RestartEvent.Remove(Restore);

    /// <summary>Hides the part now when the delay is at most two frames, otherwise after the delay.</summary>
    public void Hide(float delay)
    {
        if (delay <= 2f * World.Time.DeltaTime)
        {
            GameObject.SetActive(false);
            return;
        }

        _hide = StartSequence(HideDelayed(delay));
    }

    public void Restore()
    {
        StopSequence(_hide);
        _hide = null;
        GameObject.SetActive(true);
    }

    private IEnumerator<object?> HideDelayed(float delay)
    {
        yield return Wait.Seconds(delay);
        GameObject.SetActive(false);
    }
}
