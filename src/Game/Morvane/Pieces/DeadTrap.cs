using RibbonRoll.Engine;
using Shared;

namespace Morvane;

/// <summary>Kills the character riding the roll, once per attempt: it tells the player's mark and nothing else.</summary>
public sealed class DeadTrap : Component
{
    private bool _used;

    protected override void Start() => LevelInfo.RestartEvent.Add(Restore);

    protected override void OnDestroy() => LevelInfo.RestartEvent.Remove(Restore);

    protected override void OnTriggerEnter(Collider other)
    {
        if (_used || !other.GameObject.TryGetComponent<PlayerMark>(out var mark))
        {
            return;
        }

        _used = true;
        mark.PlayerDeath();
    }

    private void Restore() => _used = false;
}
