using System.Numerics;
using platform;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;
using RibbonRoll.Engine.UI;
using Shared;

namespace Game.Finish;

/// <summary>
/// One bonus line of the run-out past the finish. It shows its amount, keeps its background in the hidden
/// colour until the runner passes, then records its amount as the level's bonus and lights up; the line
/// flagged <see cref="isEnd"/> ends the finish task. When the task ends, a line whose amount is the bonus
/// celebrates; at level completion every line lights up. Lines are not reset by a restart.
/// <para>
/// It subscribes only before its first frame and unsubscribes when disabled, so a line switched off and on
/// again stays deaf to the hub. Every marked object that enters repeats the crossing: there is no guard.
/// </para>
/// </summary>
public sealed class FinishLine : Component
{
    [Setting] internal int _bonus;
    [Setting] public bool isEnd;
    [Setting] internal Label? _text;
    [Setting] internal Image? _backImage;
    [Setting] internal Vector4 _hiddenColor;
    [Setting] internal ParticleSystem? _activateEffect;

    private Vector4 _activeColor;

    protected override void Start()
    {
        if (_text is not null)
        {
            _text.Text = _bonus.ToString(Formats.EnUs);
        }

        if (_backImage is not null)
        {
            _activeColor = _backImage.Color;
            _backImage.Color = _hiddenColor;
        }

        LevelInfo.LevelCompletedEvent.Add(WinGame);
        PlayerMark.FinishTaskCompeteEvent.Add(OnTaskComplete);
    }

    protected override void OnDisable()
    {
        LevelInfo.LevelCompletedEvent.Remove(WinGame);
        PlayerMark.FinishTaskCompeteEvent.Remove(OnTaskComplete);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var mark = FinishContacts.MarkOf(other);
        if (mark is null)
        {
            return;
        }

        Finish.MoneyBonus = _bonus;
        ShowGraphic();
        if (isEnd)
        {
            GameLog.Info("Finish end reached");
            mark.FinishEndHandler();
        }
    }

    private void ShowGraphic()
    {
        if (_backImage is not null)
        {
            _backImage.Color = _activeColor;
        }
    }

    private void OnTaskComplete()
    {
        if (_bonus == Finish.MoneyBonus)
        {
            _activateEffect?.Play();
        }
    }

    private void WinGame() => ShowGraphic();
}
