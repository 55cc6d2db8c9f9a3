using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;

namespace Game.UI;

/// <summary>
/// A settings row for an on/off setting stored under <see cref="_key"/>: its switch shows the stored value
/// each time the row is shown, and every change is stored and put into effect at once.
/// </summary>
public sealed class SettingSwitch : Component
{
    [Setting] internal string _key = GameSettings.Vibration;
    [Setting] internal Toggle? _toggle;

    private Action<bool> _onChanged = null!;

    public bool IsOn => GameSettings.IsOn(_key);

    public void SetOn(bool on)
    {
        if (_toggle is not null)
        {
            _toggle.IsOn = on;
        }
        else
        {
            GameSettings.Set(_key, on ? 1 : 0);
        }
    }

    public void Flip() => SetOn(!IsOn);

    protected override void Awake() => _onChanged = on => GameSettings.Set(_key, on ? 1 : 0);

    protected override void OnEnable()
    {
        _toggle?.SetIsOnWithoutNotify(IsOn);
        _toggle?.ValueChanged.Add(_onChanged);
    }

    protected override void OnDisable() => _toggle?.ValueChanged.Remove(_onChanged);
}
