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

    // A delayed call rather than a sequence: parts are taken all through play, and a delayed call is reused.
    private Action? _hideNow;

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

        InvokeDelayed(_hideNow ??= HideNow, delay);
    }

    public void Restore()
    {
        CancelDelayed();
        GameObject.SetActive(true);
    }

    private void HideNow() => GameObject.SetActive(false);
}
