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
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    W,
    S,
}

/// <summary>The gamepad buttons the host answers to (the first gamepad's, Xbox names).</summary>
public enum PadButton
{
    A,
    B,
    Start,
    DpadLeft,
    DpadRight,
    DpadUp,
    DpadDown,
}

/// <summary>The gamepad axes the host reads: the left stick, -1 (left, up) to 1 (right, down).</summary>
public enum PadAxis
{
    LeftX,
    LeftY,
}
