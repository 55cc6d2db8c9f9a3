namespace RibbonRoll.Engine;

public enum HapticKind
{
    Light,
    Success,
    Failure,
}

/// <summary>
/// Haptic feedback. <see cref="Enabled"/> is the one global switch: while it is off every request is dropped.
/// </summary>
public interface IHaptics
{
    bool Enabled { get; set; }

    void Play(HapticKind kind);
}

/// <summary>Remembers the impulses it was asked for; the headless host and tests use it.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public bool Enabled { get; set; } = true;

    public List<HapticKind> Played { get; } = new();

    public void Play(HapticKind kind)
    {
        if (Enabled)
        {
            Played.Add(kind);
        }
    }
}

/// <summary>
/// Haptics for the desktop: rumbles a connected gamepad through the given callback (the window host passes
/// raylib's vibration call, which some builds ignore), otherwise does nothing.
/// </summary>
public sealed class GamepadHaptics(Func<bool> gamepadAvailable, Action<float, float, float> rumble) : IHaptics
{
    public bool Enabled { get; set; } = true;

    public void Play(HapticKind kind)
    {
        if (!Enabled || !gamepadAvailable())
        {
            return;
        }

        var (left, right, seconds) = kind switch
        {
            HapticKind.Light => (0.15f, 0.15f, 0.05f),
            HapticKind.Success => (0.3f, 0.5f, 0.12f),
            _ => (0.8f, 0.8f, 0.3f),
        };
        rumble(left, right, seconds);
    }
}
