using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using Shared;

namespace Gameplay.Doors;

/// <summary>
/// A door moved by two clips on its clip player, started by name: <see cref="_activate"/> opens it,
/// <see cref="_restore"/> closes it. Blocking the runner is left to the colliders the clips move. A restart
/// closes an open door; a closed door plays nothing.
/// </summary>
public sealed class DoorAnimated : DoorBase
{
    [Setting] internal ClipPlayer? _animation;
    [Setting] internal AnimationClip? _activate;
    [Setting] internal AnimationClip? _restore;

    public override void Switch()
    {
        base.Switch();
        if (!Locked)
        {
            SetState(!Opened);
        }
    }

    protected override void Start() => LevelInfo.RestartEvent.Add(Restore);

    protected override void OnDestroy() => LevelInfo.RestartEvent.Remove(Restore);

    private void SetState(bool opened)
    {
        if (opened == Opened)
        {
            return;
        }

        Opened = opened;
        var clip = opened ? _activate : _restore;
        if (clip is not null)
        {
            // Both clips must be listed on the player: it only plays clips it holds.
            _animation?.Play(clip.Name);
        }
    }

    private void Restore() => SetState(false);
}
