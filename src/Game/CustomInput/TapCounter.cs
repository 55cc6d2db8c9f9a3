namespace CustomInput;

/// <summary>
/// Counts touch-downs while started. <see cref="Value"/> only grows, across any number of start/stop
/// cycles; take a fresh counter, or differences of readings, to count per period. Dispose it when done.
/// </summary>
public sealed class TapCounter : IDisposable
{
    private readonly Action<bool> _onTap;

    public TapCounter() => _onTap = OnTap;

    public int Value { get; private set; }

    public bool Started { get; private set; }

    public void Start()
    {
        if (Started)
        {
            return;
        }

        Started = true;
        GameInput.TouchScreen.Add(_onTap);
    }

    public void Stop()
    {
        if (!Started)
        {
            return;
        }

        Started = false;
        GameInput.TouchScreen.Remove(_onTap);
    }

    /// <summary>Unsubscribes a started counter; <see cref="Started"/> keeps its value.</summary>
    public void Dispose()
    {
        if (Started)
        {
            GameInput.TouchScreen.Remove(_onTap);
        }
    }

    private void OnTap(bool pressed)
    {
        if (pressed)
        {
            Value++;
        }
    }
}
