using RibbonRoll.Engine;
using Shared;

namespace Gameplay.Doors;

/// <summary>
/// A trigger on the track that switches its door the first time anything carrying a player mark enters it,
/// once per attempt. The door restores itself on a restart; this only re-arms.
/// </summary>
public sealed class DoorSwitch : Component
{
    [Setting] internal DoorBase? _door;

    private bool _used;

    protected override void Start() => LevelInfo.RestartEvent.Add(Restore);

    protected override void OnDestroy() => LevelInfo.RestartEvent.Remove(Restore);

    protected override void OnTriggerEnter(Collider other)
    {
        if (_used || !other.GameObject.TryGetComponent<PlayerMark>(out _))
        {
            return;
        }

        _used = true;
        _door?.Switch();
    }

    private void Restore() => _used = false;
}
