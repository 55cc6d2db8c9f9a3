using RibbonRoll.Engine;

namespace RibbonRoll;

/// <summary>
/// Where input reaches the running game: scripted events and the window's own keys alike. What each key does
/// is decided here, once, so a scripted key acts as the real one does, in the window and headless.
/// </summary>
public sealed class HostInput
{
    /// <summary>Pointer id of taps made with the keyboard; kept apart from the mouse and touches.</summary>
    public const int KeyboardPointer = 90;

    private readonly GameSession _session;
    private readonly Action<ScriptEvent, World> _feed;

    public HostInput(GameSession session)
    {
        _session = session;
        // Made once: a method group turned into a delegate on every frame would allocate every frame.
        _feed = Feed;
    }

    /// <summary>What F11 does; the window sets it. Headless, F11 does nothing.</summary>
    public Action? ToggleFullscreen { get; init; }

    /// <summary>What F12 does; the window sets it. Headless, F12 does nothing.</summary>
    public Action? TakeScreenshot { get; init; }

    /// <summary>Set once the run was asked to end; the runner stops before the next frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Feeds every scripted event due by <paramref name="time"/> (seconds since start).</summary>
    public void FeedScript(InputScript script, double time) => script.FeedUntil(time, _session.World, _feed);

    public void Feed(ScriptEvent e, World world)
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
            case ScriptEventType.KeyDown when e.Key is { } key:
                Press(key);
                break;
            case ScriptEventType.KeyUp when e.Key is { } key:
                Release(key);
                break;
        }
    }

    public void Press(HostKey key)
    {
        var world = _session.World;
        switch (key)
        {
            case HostKey.Space or HostKey.Enter:
                KeyTap(world, down: true);
                break;
            case HostKey.F3:
                FrameRateMeter.Toggle(_session.Meter);
                break;
            case HostKey.F5:
                _session.Content.ReloadActiveScene(world);
                break;
            case HostKey.F11:
                ToggleFullscreen?.Invoke();
                break;
            case HostKey.F12:
                TakeScreenshot?.Invoke();
                break;
            case HostKey.Escape:
                // Escape quits for now; once the game has a pause screen, this is the one line that opens it instead.
                QuitRequested = true;
                break;
        }
    }

    public void Release(HostKey key)
    {
        if (key is HostKey.Space or HostKey.Enter)
        {
            KeyTap(_session.World, down: false);
        }
    }

    /// <summary>Space and Enter tap the game itself (the backmost element under the screen's centre).</summary>
    public static void KeyTap(World world, bool down)
    {
        var centre = world.ScreenSize / 2f;
        world.Pointers.Enqueue(new PointerInputEvent(down ? PointerEventKind.Down : PointerEventKind.Up, centre, KeyboardPointer, Backmost: true));
    }
}
