namespace RibbonRoll;

/// <summary>The keys the host answers to. Input scripts name them (<see cref="HostKeys"/>); the window maps its own keys to them.</summary>
public enum HostKey
{
    Space,
    Enter,
    Escape,
    F3,
    F5,
    F11,
    F12,
}
