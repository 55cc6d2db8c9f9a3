using System.Numerics;
using Game.UI;
using RibbonRoll.Engine;

namespace RibbonRoll;

/// <summary>
/// Where input reaches the running game: scripted events, the window's own keys and the gamepad alike. What
/// each key and button does is decided here, once, so a scripted key acts as the real one does, in the window
/// and headless. While the game is paused the same keys work the pause screen instead of the game.
/// </summary>
public sealed class HostInput
{
    /// <summary>Pointer id of taps made with the keyboard; kept apart from the mouse and touches.</summary>
    public const int KeyboardPointer = 90;

    /// <summary>Pointer id of the finger that keys and the gamepad steer with.</summary>
    public const int SteerPointer = 91;

    /// <summary>Screen widths per second that a held key drags; the stick drags up to the same.</summary>
    public const float SteerRate = 1f;

    /// <summary>Stick travel below this counts as centred, so a worn stick does not steer on its own.</summary>
    public const float StickDeadZone = 0.2f;

    private readonly GameSession _session;
    private readonly Action<ScriptEvent, World> _feed;
    private bool _left;
    private bool _right;
    private bool _padLeft;
    private bool _padRight;
    private Vector2 _stick;
    private bool _tapDown;
    private bool _steering;
    private Vector2 _steerAt;

    public HostInput(GameSession session)
    {
        _session = session;
        // Made once: a method group turned into a delegate on every frame would allocate every frame.
        _feed = Feed;
    }

    /// <summary>What F11 and Alt+Enter do; the window sets it. Headless, they do nothing.</summary>
    public Action? ToggleFullscreen { get; init; }

    /// <summary>Whether the window is fullscreen now; the window sets it.</summary>
    public Func<bool>? IsFullscreen { get; init; }

    /// <summary>What a scripted resize does (width, height); the window sets it. Headless, nothing.</summary>
    public Action<int, int>? ResizeWindow { get; init; }

    /// <summary>What a scripted minimise (true) or restore (false) does; the window sets it. Headless, nothing.</summary>
    public Action<bool>? MinimiseWindow { get; init; }

    /// <summary>What F12 does; the window sets it. Headless, F12 does nothing.</summary>
    public Action? TakeScreenshot { get; init; }

    /// <summary>Set once the run was asked to end; the runner stops before the next frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The one way the run is asked to end (the pause screen's quit comes here too); the runner stops before the next frame.</summary>
    public void Quit() => QuitRequested = true;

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
            case ScriptEventType.ButtonDown when e.Button is { } button:
                PressButton(button);
                break;
            case ScriptEventType.ButtonUp when e.Button is { } button:
                ReleaseButton(button);
                break;
            case ScriptEventType.Axis when e.Axis is { } axis:
                SetAxis(axis, e.Value);
                break;
            case ScriptEventType.Resize:
                ResizeWindow?.Invoke((int)e.Position.X, (int)e.Position.Y);
                break;
            case ScriptEventType.Minimise:
                MinimiseWindow?.Invoke(true);
                break;
            case ScriptEventType.Restore:
                MinimiseWindow?.Invoke(false);
                break;
        }
    }

    public void Press(HostKey key)
    {
        var world = _session.World;
        switch (key)
        {
            case HostKey.F3:
                FrameRateMeter.Toggle(_session.Meter);
                return;
            case HostKey.F5:
                _session.Content.ReloadActiveScene(world);
                return;
            case HostKey.F11:
                ToggleWindowFullscreen();
                return;
            case HostKey.F12:
                TakeScreenshot?.Invoke();
                return;
        }

        // Held state is kept whatever the screen, so a key let go after a pause or a resume lets go for real.
        _left |= key is HostKey.Left or HostKey.A;
        _right |= key is HostKey.Right or HostKey.D;
        if (PauseMenu.IsPaused)
        {
            switch (key)
            {
                case HostKey.Escape:
                    PauseMenu.Escape();
                    break;
                case HostKey.Up or HostKey.W:
                    PauseMenu.MoveFocus(-1);
                    break;
                case HostKey.Down or HostKey.S:
                    PauseMenu.MoveFocus(+1);
                    break;
                case HostKey.Left or HostKey.A:
                    PauseMenu.Adjust(-1);
                    break;
                case HostKey.Right or HostKey.D:
                    PauseMenu.Adjust(+1);
                    break;
                case HostKey.Space or HostKey.Enter:
                    PauseMenu.Confirm();
                    break;
            }

            return;
        }

        switch (key)
        {
            case HostKey.Space or HostKey.Enter:
                _tapDown = true;
                KeyTap(world, down: true);
                break;
            case HostKey.Escape:
                Pause();
                break;
        }
    }

    public void Release(HostKey key)
    {
        switch (key)
        {
            case HostKey.Space or HostKey.Enter when _tapDown:
                _tapDown = false;
                KeyTap(_session.World, down: false);
                break;
            case HostKey.Left or HostKey.A:
                _left = false;
                break;
            case HostKey.Right or HostKey.D:
                _right = false;
                break;
        }
    }

    /// <summary>A: taps (or presses the focused row); B: steps back on the pause screen; Start: pauses and resumes; the d-pad steers and moves focus.</summary>
    public void PressButton(PadButton button)
    {
        switch (button)
        {
            case PadButton.A:
                Press(HostKey.Space);
                break;
            case PadButton.B when PauseMenu.IsPaused:
            case PadButton.Start:
                Press(HostKey.Escape);
                break;
            case PadButton.DpadLeft:
                _padLeft = true;
                if (PauseMenu.IsPaused)
                {
                    PauseMenu.Adjust(-1);
                }

                break;
            case PadButton.DpadRight:
                _padRight = true;
                if (PauseMenu.IsPaused)
                {
                    PauseMenu.Adjust(+1);
                }

                break;
            case PadButton.DpadUp:
                Press(HostKey.Up);
                break;
            case PadButton.DpadDown:
                Press(HostKey.Down);
                break;
        }
    }

    public void ReleaseButton(PadButton button)
    {
        switch (button)
        {
            case PadButton.A:
                Release(HostKey.Space);
                break;
            case PadButton.DpadLeft:
                _padLeft = false;
                break;
            case PadButton.DpadRight:
                _padRight = false;
                break;
        }
    }

    /// <summary>The stick's new position on one axis. On the pause screen a push past half way moves focus or turns a row once.</summary>
    public void SetAxis(PadAxis axis, float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        var old = axis == PadAxis.LeftX ? _stick.X : _stick.Y;
        if (axis == PadAxis.LeftX)
        {
            _stick.X = value;
        }
        else
        {
            _stick.Y = value;
        }

        if (!PauseMenu.IsPaused)
        {
            return;
        }

        var push = MathF.Abs(value) >= 0.5f && MathF.Abs(old) < 0.5f ? MathF.Sign(value) : 0;
        if (push != 0 && axis == PadAxis.LeftY)
        {
            PauseMenu.MoveFocus(push);
        }
        else if (push != 0)
        {
            PauseMenu.Adjust(push);
        }
    }

    /// <summary>
    /// Once per frame, before the world's frame: held steering keys, the d-pad and the stick drag a finger of
    /// their own across the screen, so the game sees exactly what a mouse drag would give it.
    /// </summary>
    public void Steer(float seconds)
    {
        var world = _session.World;
        var axis = SteerAxis();
        if (axis == 0f || PauseMenu.IsPaused)
        {
            ReleaseSteer(world);
            return;
        }

        if (!_steering)
        {
            _steering = true;
            _steerAt = world.ScreenSize / 2f;
            world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Down, _steerAt, SteerPointer, Backmost: true));
        }

        _steerAt.X += axis * SteerRate * seconds * world.ScreenSize.X;
        world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Move, _steerAt, SteerPointer, Backmost: true));
    }

    /// <summary>After the world's frame: carries out what the game asked of the host (quit, fullscreen, the frame-rate meter).</summary>
    public void AfterFrame()
    {
        if (PauseMenu.TakeQuitRequest())
        {
            Quit();
        }

        if (PauseMenu.TakeFullscreenRequest() is { } wanted && IsFullscreen is not null && wanted != IsFullscreen())
        {
            ToggleFullscreen?.Invoke();
        }

        if (PauseMenu.TakeFrameRateMeterRequest() is { } show)
        {
            FrameRateMeter.Show(_session.Meter, show);
        }
    }

    /// <summary>Opens the pause screen (Escape, Start, the window losing focus or being minimised); the steering finger lifts.</summary>
    public void Pause()
    {
        ReleaseSteer(_session.World);
        PauseMenu.PauseGame();
    }

    /// <summary>Left is -1, right is 1; keys and the d-pad steer at full rate, the stick by how far it is pushed.</summary>
    public float SteerAxis()
    {
        var keys = ((_right || _padRight) ? 1f : 0f) - ((_left || _padLeft) ? 1f : 0f);
        if (keys != 0f)
        {
            return keys;
        }

        var x = _stick.X;
        return MathF.Abs(x) < StickDeadZone ? 0f : (x - (MathF.Sign(x) * StickDeadZone)) / (1f - StickDeadZone);
    }

    private void ToggleWindowFullscreen()
    {
        if (ToggleFullscreen is null)
        {
            return;
        }

        ToggleFullscreen();
        if (IsFullscreen is not null && World.Current is not null)
        {
            // Stored like the settings screen's switch, so both agree and the next run opens the same way.
            GameSettings.Set(GameSettings.Fullscreen, IsFullscreen() ? 1 : 0);
            PauseMenu.TakeFullscreenRequest();
        }
    }

    private void ReleaseSteer(World world)
    {
        if (_steering)
        {
            _steering = false;
            world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Up, _steerAt, SteerPointer, Backmost: true));
        }
    }

    /// <summary>Space and Enter tap the game itself (the backmost element under the screen's centre).</summary>
    public static void KeyTap(World world, bool down)
    {
        var centre = world.ScreenSize / 2f;
        world.Pointers.Enqueue(new PointerInputEvent(down ? PointerEventKind.Down : PointerEventKind.Up, centre, KeyboardPointer, Backmost: true));
    }
}
