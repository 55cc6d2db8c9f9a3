using RibbonRoll.Engine;

namespace RibbonRoll;

/// <summary>Turns scripted events (and the window's keys) into what the game hears.</summary>
public static class ScriptFeed
{
    /// <summary>Pointer id of taps made with the keyboard; kept apart from the mouse and touches.</summary>
    public const int KeyboardPointer = 90;

    public static void Feed(ScriptEvent e, World world)
    {
        switch (e.Type)
        {
            case ScriptEventType.Down:
                world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Down, e.Position));
                break;
            case ScriptEventType.Up:
                world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Up, e.Position));
                break;
            case ScriptEventType.Move:
                world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Move, e.Position));
                break;
            case ScriptEventType.KeyDown when IsTapKey(e.Key):
                KeyTap(world, down: true);
                break;
            case ScriptEventType.KeyUp when IsTapKey(e.Key):
                KeyTap(world, down: false);
                break;
        }
    }

    public static bool IsTapKey(string? key) => key is "space" or "enter" or "return";

    /// <summary>Space and Enter tap the game itself (the backmost element under the screen's centre).</summary>
    public static void KeyTap(World world, bool down)
    {
        var centre = world.ScreenSize / 2f;
        world.Pointers.Enqueue(new PointerInputEvent(down ? PointerEventKind.Down : PointerEventKind.Up, centre, KeyboardPointer, Backmost: true));
    }
}
