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
    /// <summary>Impulses kept in <see cref="Played"/>; later ones are only counted, so a long run neither grows nor allocates.</summary>
    public const int Capacity = 4096;

    public bool Enabled { get; set; } = true;

    /// <summary>The first <see cref="Capacity"/> impulses played while on, in order.</summary>
    public List<HapticKind> Played { get; } = new(Capacity);

    /// <summary>Impulses played while on, those past the record included.</summary>
    public long PlayCount { get; private set; }

    public void Play(HapticKind kind)
    {
        if (!Enabled)
        {
            return;
        }

        if (Played.Count < Capacity)
        {
            Played.Add(kind);
        }

        PlayCount++;
    }
}

/// <summary>
/// Haptics for the desktop, which has no vibration motor: keeps the switch and counts the impulses asked for
/// while it is on, and hands each one to <c>rumble</c> when a gamepad is connected. Pass no <c>rumble</c>
/// where the window library cannot rumble: raylib 5.5's desktop build answers every vibration call with a
/// "not available on target platform" warning and nothing else. Main thread only.
/// </summary>
public sealed class GamepadHaptics(Func<bool> gamepadAvailable, Action<float, float, float>? rumble) : IHaptics
{
    public bool Enabled { get; set; } = true;

    /// <summary>Impulses asked for while <see cref="Enabled"/> was on, rumbled or not.</summary>
    public int Requested { get; private set; }

    /// <summary>The last impulse asked for while <see cref="Enabled"/> was on, or null before the first.</summary>
    public HapticKind? LastRequested { get; private set; }

    public void Play(HapticKind kind)
    {
        if (!Enabled)
        {
            return;
        }

        Requested++;
        LastRequested = kind;
        if (rumble is null || !gamepadAvailable())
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
