using platform;
using RibbonRoll.Engine;
using Shared;

namespace Game.UI;

/// <summary>
/// The player's settings, kept in the save as integers under these keys. Volumes are percentages (0..100);
/// switches are 1 (on) or 0 (off). A stored value out of range reads as the nearest valid one.
/// </summary>
public static class GameSettings
{
    public const string EffectsVolume = "EffectsVolume";
    public const string MusicVolume = "MusicVolume";
    public const string Vibration = "Vibration";
    public const string Analytics = "Analytics";
    public const string Fullscreen = "Fullscreen";
    public const string ShowFps = "ShowFps";
    public const string HighContrast = "HighContrast";

    /// <summary>Raised with the new state each time "HighContrast" is set; the colour cues restyle at once.</summary>
    public static CallbackList<bool> HighContrastChanged => GameContext.Current.HighContrastChanged;

    public static int DefaultOf(string key) => key switch
    {
        EffectsVolume => 80,
        MusicVolume => 50,
        Fullscreen or ShowFps or HighContrast => 0,
        _ => 1,
    };

    public static bool IsVolume(string key) => key is EffectsVolume or MusicVolume;

    public static int Get(string key)
    {
        var value = Prefs.GetInt(key, DefaultOf(key));
        return IsVolume(key) ? Math.Clamp(value, 0, 100) : value != 0 ? 1 : 0;
    }

    public static bool IsOn(string key) => Get(key) != 0;

    /// <summary>Stores a setting and puts it into effect at once (the window's fullscreen and the frame-rate meter at the end of the host's frame).</summary>
    public static void Set(string key, int value)
    {
        value = IsVolume(key) ? Math.Clamp(value, 0, 100) : value != 0 ? 1 : 0;
        Prefs.SetInt(key, value);
        switch (key)
        {
            case EffectsVolume or MusicVolume:
                ApplyVolumes();
                break;
            case Vibration:
                Haptic.Enabled = value != 0;
                break;
            case Fullscreen:
                GameContext.Current.FullscreenRequest = value != 0;
                break;
            case ShowFps:
                GameContext.Current.FrameRateMeterRequest = value != 0;
                break;
            case HighContrast:
                HighContrastChanged.Raise(value != 0);
                break;
        }
    }

    /// <summary>The stored volumes and the vibration switch onto the world's services, once at start-up.</summary>
    public static void ApplyStored()
    {
        ApplyVolumes();
        Haptic.Enabled = IsOn(Vibration);
    }

    /// <summary>The stored volumes onto the world's audio service.</summary>
    public static void ApplyVolumes()
    {
        var audio = World.Current!.Audio;
        audio.EffectsVolume = Get(EffectsVolume) / 100f;
        audio.MusicVolume = Get(MusicVolume) / 100f;
    }
}
