using platform;
using RibbonRoll.Engine;
using Shared;

namespace Game;

/// <summary>
/// A pick-up: an object tagged "Player" running through it switches it off and announces the gain at the
/// effect point; the money itself is paid by the coin-gain effect. A restart shows every coin again.
/// </summary>
public sealed class Coin : Component
{
    [Setting] internal Transform? _effectPosition;

    protected override void Start() => LevelInfo.RestartEvent.Add(Restore);

    protected override void OnDestroy() => LevelInfo.RestartEvent.Remove(Restore);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player")
        {
            return;
        }

        LevelInfo.CointGain((_effectPosition ?? Transform).Position);
        Haptic.Light();
        GameObject.SetActive(false);
    }

    private void Restore() => GameObject.SetActive(true);
}
