using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;

namespace Game.UI;

/// <summary>A label that shows the wallet whenever it is enabled and after every change while it is.</summary>
public sealed class MoneyView : Component
{
    // Every balance the wallet can hold, formatted once: a coin changes the label, and each text would be garbage.
    private static readonly string[] ValueTexts = Enumerable.Range(0, Money._MaxValue + 1).Select(i => i.ToString(Formats.EnUs)).ToArray();

    [Setting] internal Label? _valueText;

    private Action<int>? _onMoneyChanged;

    protected override void OnEnable()
    {
        UpdateUI();
        Money.ValueChangedEvent.Add(_onMoneyChanged ??= OnMoneyChanged);
    }

    protected override void OnDisable() => Money.ValueChangedEvent.Remove(_onMoneyChanged ??= OnMoneyChanged);

    private void UpdateUI()
    {
        if (_valueText is not null)
        {
            var value = Money.Value;
            _valueText.Text = value >= 0 && value < ValueTexts.Length ? ValueTexts[value] : value.ToString(Formats.EnUs);
        }
    }

    // The wallet is read again rather than trusting the parameter, so the label never shows a stale value.
    private void OnMoneyChanged(int newValue) => UpdateUI();
}
