using CustomInput;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;

namespace Game.UI.Finish;

/// <summary>
/// The tap gauge of the finish screen: a fill bar that jumps up with every tap and drains steadily. It waits
/// <c>_showDelay</c> seconds after its first frame, is shown and counts taps for <c>_effectLength</c> seconds of
/// frame time, then hides for good: once in the life of the component. It only displays; the runner's speed
/// comes from the finish run's own counter.
/// <para>
/// Game time drives every wait and the elapsed time, so a paused game holds the gauge as it is. The fill is
/// never reset: the bar starts from whatever the authored image holds. Main thread only.
/// </para>
/// </summary>
public sealed class TapIndicator : Component
{
    [Setting] internal float _showDelay = 0.3f;
    [Setting] internal float _effectLength = 2f;
    [Setting] internal GameObject? _UIObject;
    [Setting] internal Image? _indicator;
    [Setting] internal float _coolSpeed = 1f;
    [Setting] internal float _tapPower = 0.2f;

    private TapCounter? _counter;

    /// <summary>The gauge value: the bar's fill amount, 0..1.</summary>
    public float Value => _indicator?.FillAmount ?? 0f;

    internal TapCounter? Counter => _counter;

    protected override void Start()
    {
        _counter = new TapCounter();
        StartSequence(StartDelayed());
    }

    protected override void OnDestroy() => _counter?.Dispose();

    private IEnumerator<object?> StartDelayed()
    {
        yield return Wait.Seconds(_showDelay);
        var counter = _counter!;
        _UIObject?.SetActive(true);
        var elapsed = 0f;
        float last = counter.Value;
        counter.Start();
        while (elapsed < _effectLength)
        {
            yield return null;
            // Rise and drain are clamped one after the other: a rise past full is cut before the drain is taken.
            SetFill(Value + (counter.Value - last) * _tapPower);
            last = counter.Value;
            var dt = World.Time.DeltaTime;
            SetFill(Value - _coolSpeed * dt);
            elapsed += dt;
        }

        counter.Stop();
        _UIObject?.SetActive(false);
    }

    private void SetFill(float fill)
    {
        if (_indicator is not null)
        {
            _indicator.FillAmount = fill;
        }
    }
}
