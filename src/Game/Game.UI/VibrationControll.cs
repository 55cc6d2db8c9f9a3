using platform;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;

namespace Game.UI;

/// <summary>
/// Sits on the vibration toggle: restores the stored choice into the toggle (and so into the haptic switch)
/// before the first frame, and from then on stores every change, with one light impulse when vibration
/// comes on. Bind the toggle's value-changed event to <see cref="SetEnable"/>, or to <see cref="SetDisable"/>
/// for a control that is on while vibration is off.
/// </summary>
public sealed class VibrationControll : Component
{
    private const string _VibroKey = "Vibration";

    private bool _initialized;

    protected override void Start()
    {
        var enabled = Prefs.GetInt(_VibroKey, 1) > 0;
        if (GetComponent<Toggle>() is { } toggle)
        {
            // A change here runs the bound handler at once, which sets the switch; _initialized is still false,
            // so nothing vibrates and nothing is written.
            toggle.IsOn = enabled;
        }

        // Also set directly: a toggle authored off with a stored 0 raises nothing and would leave vibration on
        // while it shows off.
        Haptic.Enabled = enabled;
        _initialized = true;
    }

    public void SetEnable(bool enabled)
    {
        Haptic.Enabled = enabled;
        OnChanged();
    }

    public void SetDisable(bool disabled)
    {
        Haptic.Enabled = !disabled;
        OnChanged();
    }

    private void OnChanged()
    {
        if (!_initialized)
        {
            return;
        }

        // The switch was just set, so this vibrates only when vibration came on.
        Haptic.Light();
        Prefs.SetInt(_VibroKey, Haptic.Enabled ? 1 : 0);
    }
}
