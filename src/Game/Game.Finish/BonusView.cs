using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;

namespace Game.Finish;

/// <summary>
/// The bonus label of the win screen, and the place where the level's bonus is paid into the wallet. It shows
/// the bonus every time it is enabled but pays it once per won level: a win screen switched on twice, or one
/// in a scene without a finish, shows the amount and pays nothing more.
/// </summary>
public sealed class BonusView : Component
{
    [Setting] internal Label? _bonusText;

    protected override void OnEnable()
    {
        var bonus = Finish.MoneyBonus;
        if (_bonusText is not null)
        {
            _bonusText.Text = bonus.ToString(Formats.EnUs);
        }

        if (Finish.TakeOwedBonus())
        {
            Money.AddValue(bonus);
        }
    }
}
