using RibbonRoll.Engine;

namespace platform;

/// <summary>Haptic impulses; the global switch lives on the world's haptics service.</summary>
public static class Haptic
{
    public static bool Enabled
    {
        get => Services.World.Haptics.Enabled;
        set => Services.World.Haptics.Enabled = value;
    }

    public static void Light() => Services.World.Haptics.Play(HapticKind.Light);

    public static void Success() => Services.World.Haptics.Play(HapticKind.Success);

    public static void Failure() => Services.World.Haptics.Play(HapticKind.Failure);
}
