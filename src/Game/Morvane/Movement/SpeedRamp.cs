namespace Morvane;

/// <summary>
/// The forward speed's ramp, moved by physics steps: toward a target at a rate, landing on it exactly. One ramp
/// drives the speed at a time; beginning another takes over, and the earlier one ends where it stands.
/// </summary>
internal sealed class SpeedRamp
{
    private float _target;
    private float _rate;
    private float _sign;
    private int _id;

    public bool IsRunning { get; private set; }

    /// <summary>Begins a ramp from <paramref name="speed"/>; the handle tells whether it still drives the speed.</summary>
    public int Begin(float speed, float target, float rate)
    {
        // Toward the speed it already has, a ramp counts as going down and ends at its first step.
        _sign = target > speed ? 1f : -1f;
        _target = target;
        _rate = rate;
        IsRunning = true;
        return ++_id;
    }

    public bool Drives(int ramp) => IsRunning && ramp == _id;

    /// <summary>The speed after one step of <paramref name="seconds"/>; unchanged when no ramp runs.</summary>
    public float Step(float speed, float seconds)
    {
        if (!IsRunning)
        {
            return speed;
        }

        speed += _rate * seconds * _sign;
        if (speed * _sign < _target * _sign)
        {
            return speed;
        }

        IsRunning = false;
        return _target;
    }
}
