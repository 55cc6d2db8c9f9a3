using CustomInput;
using platform;
using RibbonRoll.Engine;

namespace Morvane;

public sealed partial class Movement
{
    // Yielded again every finish: a new wait per finish was the one allocation of the window's first frames.
    private static readonly WaitForSeconds TapWindow = new(2f);

    /// <summary>The finish reached: a tap window decides the speed of the run past the bonus lines.</summary>
    private void OnFinishReached() => StartSequence(FnishSequence());

    /// <summary>Speed after the tap window for a number of taps.</summary>
    internal float FinishSpeed(int taps)
    {
        // A target of no taps at all is met by not tapping; dividing by it would put NaN into the speed.
        var fraction = _finishTapTarget > 0f ? Math.Clamp(taps / _finishTapTarget, 0f, 1f) : 1f;
        return _finishMinSpeed + (_finishMaxSpeed - _finishMinSpeed) * fraction;
    }

    private IEnumerator<object?> FnishSequence()
    {
        var counter = new TapCounter();
        try
        {
            counter.Start();
            yield return AccelerateTo(5f, _acceleration);

            yield return TapWindow;
            counter.Stop();
            var taps = counter.Value;
            var speed = FinishSpeed(taps);
            GameLog.Info("counter " + taps.ToString(Formats.EnUs) + " speed " + speed.ToString(Formats.EnUs));
            _currentSpeed = speed;
        }
        finally
        {
            counter.Dispose();
        }
    }
}
