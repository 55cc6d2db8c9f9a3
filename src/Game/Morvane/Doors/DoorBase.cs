using platform;
using RibbonRoll.Engine;

namespace Gameplay.Doors;

/// <summary>
/// Base of every switchable door. A door starts each scene closed in its authored pose; switches and timers
/// call <see cref="Switch"/>. This base only writes the log line, which every switch gets, locked or not.
/// </summary>
public class DoorBase : Component
{
    /// <summary>A locked door takes note of its switches and never moves.</summary>
    [Setting] public bool Locked;

    public bool Opened { get; protected set; }

    // Made once at load: a timer door switches every few seconds for as long as the scene lives.
    private string? _switchLine;

    protected override void Awake() => _switchLine = "Switch door " + GameObject.Name;

    public virtual void Switch() => GameLog.Info(_switchLine ??= "Switch door " + GameObject.Name, GameObject);
}
