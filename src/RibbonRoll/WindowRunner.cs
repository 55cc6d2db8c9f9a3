using System.Numerics;
using Game.UI;
using Raylib_cs;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Audio;

namespace RibbonRoll;

/// <summary>
/// The game in a window: raylib for the window, drawing, sound and input. The mouse is the finger (press,
/// drag, release); raylib on the desktop reports no touch points. The arrow keys, A/D, the gamepad's left stick
/// and d-pad steer, Space, Enter or the gamepad's A tap, F3 switches the frame-rate meter, F5 reloads the scene from disk, F11 or Alt+Enter
/// toggle fullscreen, F12 saves a screenshot into the data folder, Esc or Start pause (so does losing focus
/// or being minimised). The window remembers its size and place in the save.
/// </summary>
public static class WindowRunner
{
    private const int MousePointer = 0;

    private static readonly (KeyboardKey Real, HostKey Key)[] Keys =
    [
        (KeyboardKey.Space, HostKey.Space),
        (KeyboardKey.Enter, HostKey.Enter),
        (KeyboardKey.Escape, HostKey.Escape),
        (KeyboardKey.F3, HostKey.F3),
        (KeyboardKey.F5, HostKey.F5),
        (KeyboardKey.F11, HostKey.F11),
        (KeyboardKey.F12, HostKey.F12),
        (KeyboardKey.Left, HostKey.Left),
        (KeyboardKey.Right, HostKey.Right),
        (KeyboardKey.Up, HostKey.Up),
        (KeyboardKey.Down, HostKey.Down),
        (KeyboardKey.A, HostKey.A),
        (KeyboardKey.D, HostKey.D),
        (KeyboardKey.W, HostKey.W),
        (KeyboardKey.S, HostKey.S),
    ];

    private static readonly (GamepadButton Real, PadButton Button)[] Buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp),
        (GamepadButton.LeftFaceDown, PadButton.DpadDown),
    ];

    // No rumble: raylib 5.5's desktop build only logs a warning for SetGamepadVibration, once per impulse.
    public static IHaptics CreateHaptics() => new GamepadHaptics(
        () => Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0),
        rumble: null);

    // beforeFrame: a program's input for the frame about to run (its length in seconds), fed after the devices
    // and the script; false ends the run as the pause screen's quit does. The bot plays through it.
    public static int Run(GameSession session, InputScript script, HostOptions options, Func<World, float, bool>? beforeFrame = null) =>
        Run(WindowStartup.Ready(session), script, options, beforeFrame);

    /// <summary>The run, with the session (and maybe its first scene) made by <paramref name="startup"/> while the window opens.</summary>
    internal static int Run(WindowStartup startup, InputScript script, HostOptions options, Func<World, float, bool>? beforeFrame = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var msaa = RibbonRoll.Engine.Rendering.Antialiasing.Wanted(RibbonRoll.Engine.Rendering.MsaaMode.Auto, GameSession.DataDirOf(options), Environment.GetEnvironmentVariable);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(options.Width, options.Height, "RibbonRoll");
        // Drawing needs no world: while the worker may still be loading the scene, the renderers are made and
        // the driver's variants of their programs compiled.
        WindowDrawing? drawing = null;
        GameSession session;
        try
        {
            if (startup.FacesPrepared)
            {
                drawing = EngineModules.CreateWindowDrawing(fontLog: null);
                drawing.BeginWarmUp();
            }

            session = startup.Join();
        }
        catch
        {
            drawing?.Dispose();
            Raylib.CloseWindow();
            throw;
        }

        var world = session.World;
        startup.ReleaseLog(() => RibbonRoll.Engine.Rendering.Antialiasing.Record(session.DataDir, world.Log));
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(120, 160);
        // Screenshot runs are pictures for comparison: they open as asked, never as the last run left things.
        var remember = options.Screenshot is null;
        var place = new WindowPlace(world.Store);
        if (remember && !options.SizeGiven)
        {
            place.Restore();
        }

        if (options.Fullscreen || (remember && world.Store.GetInt(GameSettings.Fullscreen, 0) != 0))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        var audio = startup.Audio ?? new RaylibAudio(world.Log);
        world.Audio = audio;

        drawing ??= EngineModules.CreateWindowDrawing(startup.FontsLogged ? null : world.Log);
        drawing.Attach(world);
        var banner = new ErrorBanner
        {
            StartupError = session.Content.ListErrors.Count > 0
                ? RibbonRoll.Engine.Content.ContentLibrary.Describe(session.Content.ListErrors)
                : world.Scenes.Count == 0 ? $"No scenes to play: the scene list in {session.ContentDir} is empty or missing" : null,
        };
        var screenshotWanted = false;
        var input = new HostInput(session)
        {
            ToggleFullscreen = Raylib.ToggleBorderlessWindowed,
            IsFullscreen = () => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode),
            TakeScreenshot = () => screenshotWanted = true,
            ResizeWindow = Raylib.SetWindowSize,
            MinimiseWindow = minimise =>
            {
                if (minimise)
                {
                    Raylib.MinimizeWindow();
                }
                else
                {
                    Raylib.RestoreWindow();
                }
            },
        };
        var crashed = false;
        var focused = true;
        var minimised = false;
        var stick = Vector2.Zero;
        try
        {
            world.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            startup.LoadFirstScene();
            drawing.WarmUp(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.SetTargetFPS(world.TargetFrameRate > 0 ? world.TargetFrameRate : 60);
            var mouseDown = false;
            var wasPaused = false;
            var lastMouse = Raylib.GetMousePosition();
            var frames = 0;
            var realTime = 0.0;
            while (!input.QuitRequested)
            {
                var exit = RunFrame();
                if (exit >= 0)
                {
                    return exit;
                }
            }

            return 0;

            // One frame, in a method of its own: called every frame, it is recompiled optimised in the background
            // like any other, where the loop's own method would be swapped for an optimised copy in the middle of
            // a frame once the loop had run long enough. -1 goes on; anything else is the run's exit code.
            int RunFrame()
            {
                // Closing the window quits the same way as the pause screen's quit row.
                if (Raylib.WindowShouldClose())
                {
                    input.Quit();
                    return 0;
                }

                foreach (var (real, key) in Keys)
                {
                    if (Raylib.IsKeyPressed(real))
                    {
                        if (key == HostKey.Enter && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)))
                        {
                            input.Press(HostKey.F11);
                            continue;
                        }

                        input.Press(key);
                    }

                    if (Raylib.IsKeyReleased(real))
                    {
                        input.Release(key);
                    }
                }

                ReadGamepad(input, ref stick);

                // Pause on the change only: a window that never had focus (a bare X server) keeps playing.
                var nowFocused = Raylib.IsWindowFocused();
                var nowMinimised = Raylib.IsWindowMinimized();
                if ((focused && !nowFocused) || (!minimised && nowMinimised))
                {
                    input.Pause();
                }

                focused = nowFocused;
                minimised = nowMinimised;
                if (!nowMinimised)
                {
                    place.Note();
                }

                if (input.QuitRequested)
                {
                    return 0;
                }

                var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                world.ScreenSize = size;

                // The mouse plays the finger; a move is only news when it moved.
                var mouse = Raylib.GetMousePosition();
                if (Raylib.IsMouseButtonPressed(MouseButton.Left))
                {
                    world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Down, mouse, MousePointer));
                    mouseDown = true;
                }
                else if (mouseDown && mouse != lastMouse)
                {
                    world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Move, mouse, MousePointer));
                }

                if (mouseDown && Raylib.IsMouseButtonReleased(MouseButton.Left))
                {
                    world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Up, mouse, MousePointer));
                    mouseDown = false;
                }

                lastMouse = mouse;

                // A drag held into a pause lets go: the game below must not be steered while it is stopped.
                var paused = PauseMenu.IsPaused;
                if (paused && !wasPaused && mouseDown)
                {
                    world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Up, mouse, MousePointer));
                    mouseDown = false;
                }

                wasPaused = paused;

                var dt = Raylib.GetFrameTime();
                if (options.Screenshot is not null || frames < 2)
                {
                    // Screenshot runs play at the game's own pace so the picture shows the same moment everywhere.
                    // So do the first two frames, which raylib cannot time: it has measured none before the first,
                    // and what it measures for the second spans the hidden warm-up frame too (a quarter of a second
                    // here, which the game would play as fourteen physics steps in one frame).
                    dt = 1f / 60f;
                }

                realTime += dt;
                input.FeedScript(script, realTime);
                if (beforeFrame?.Invoke(world, dt) == false)
                {
                    input.Quit();
                }

                if (input.QuitRequested)
                {
                    return 0;
                }

                input.Steer(dt);
                world.Frame(dt);
                input.AfterFrame();
                audio.Update();
                if (world.TargetFrameRate > 0)
                {
                    Raylib.SetTargetFPS(world.TargetFrameRate);
                }

                frames++;
                banner.Show(world, size.X);
                Raylib.BeginDrawing();
                drawing.Draw(world, (int)size.X, (int)size.Y);
                // The picture is read before the buffers swap, while it is still the frame just drawn.
                var shotDone = false;
                var shotOk = true;
                if (screenshotWanted)
                {
                    screenshotWanted = false;
                    SaveScreenshot(world, ScreenshotName.NextFree(session.DataDir, DateTime.UtcNow));
                }

                if (options.Screenshot is not null && frames >= options.Frames)
                {
                    shotOk = SaveScreenshot(world, options.Screenshot);
                    shotDone = true;
                }

                Raylib.EndDrawing();
                if (shotDone)
                {
                    return shotOk ? 0 : 1;
                }

                return -1;
            }
        }
        catch
        {
            // A crash stays a crash: no game code runs on the way out, so nothing can hide its trace.
            crashed = true;
            throw;
        }
        finally
        {
            // The pause screen's quit, the window's close button and a finished screenshot all leave through here.
            if (!crashed)
            {
                session.NotifyQuitting();
            }

            if (remember)
            {
                place.Save();
            }

            drawing.Dispose();
            world.Audio = new RecordingAudio();
            audio.Dispose();
            if (!crashed)
            {
                startup.EndBesideClose();
            }

            Raylib.CloseWindow();
        }
    }

    private static void ReadGamepad(HostInput input, ref Vector2 stick)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            return;
        }

        foreach (var (real, button) in Buttons)
        {
            if (Raylib.IsGamepadButtonPressed(0, real))
            {
                input.PressButton(button);
            }

            if (Raylib.IsGamepadButtonReleased(0, real))
            {
                input.ReleaseButton(button);
            }
        }

        var x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        var y = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        if (x != stick.X)
        {
            input.SetAxis(PadAxis.LeftX, x);
        }

        if (y != stick.Y)
        {
            input.SetAxis(PadAxis.LeftY, y);
        }

        stick = new Vector2(x, y);
    }

    /// <summary>PNG files by our quick writer, any other kind raylib knows by raylib's.</summary>
    private static unsafe bool Export(Image image, string path)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            return Raylib.ExportImage(image, path);
        }

        try
        {
            PngFile.Write(path, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Saves what is on screen to a chosen path (raylib's own call would drop the folder).</summary>
    public static bool SaveScreenshot(World world, string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Drawing is batched; flush it so the picture holds everything drawn this frame.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Export(image, path);
            Raylib.UnloadImage(image);
            if (ok)
            {
                world.Log.Info("Screenshot saved to " + path);
            }
            else
            {
                world.Log.Warning("Screenshot could not be written to " + path);
            }

            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Warning($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
