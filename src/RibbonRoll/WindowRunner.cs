using System.Numerics;
using Raylib_cs;
using RibbonRoll.Engine;

namespace RibbonRoll;

/// <summary>
/// The game in a window: raylib for the window, drawing and input. The mouse is the finger (press, drag,
/// release), touches work the same, Space or Enter tap, F5 reloads the scene from disk, F11 toggles
/// fullscreen, F12 saves a screenshot into the data folder, Esc quits.
/// </summary>
public static class WindowRunner
{
    private const int MousePointer = 0;

    private static readonly (KeyboardKey Real, HostKey Key)[] Keys =
    [
        (KeyboardKey.Space, HostKey.Space),
        (KeyboardKey.Enter, HostKey.Enter),
        (KeyboardKey.Escape, HostKey.Escape),
        (KeyboardKey.F5, HostKey.F5),
        (KeyboardKey.F11, HostKey.F11),
        (KeyboardKey.F12, HostKey.F12),
    ];

    // No rumble: raylib 5.5's desktop build only logs a warning for SetGamepadVibration, once per impulse.
    public static IHaptics CreateHaptics() => new GamepadHaptics(
        () => Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0),
        rumble: null);

    public static int Run(GameSession session, InputScript script, HostOptions options)
    {
        var world = session.World;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var msaa = RibbonRoll.Engine.Rendering.Antialiasing.Wanted(RibbonRoll.Engine.Rendering.MsaaMode.Auto, session.DataDir, Environment.GetEnvironmentVariable);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(options.Width, options.Height, "RibbonRoll");
        RibbonRoll.Engine.Rendering.Antialiasing.Record(session.DataDir, world.Log);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(120, 160);
        if (options.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        var drawing = EngineModules.CreateWindowDrawing(world);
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
            TakeScreenshot = () => screenshotWanted = true,
        };
        var crashed = false;
        try
        {
            world.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            session.LoadFirstScene();
            Raylib.SetTargetFPS(world.TargetFrameRate > 0 ? world.TargetFrameRate : 60);
            var mouseDown = false;
            var lastMouse = Raylib.GetMousePosition();
            var frames = 0;
            var realTime = 0.0;
            while (!Raylib.WindowShouldClose())
            {
                foreach (var (real, key) in Keys)
                {
                    if (Raylib.IsKeyPressed(real))
                    {
                        input.Press(key);
                    }

                    if (Raylib.IsKeyReleased(real))
                    {
                        input.Release(key);
                    }
                }

                if (input.QuitRequested)
                {
                    break;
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

                var dt = Raylib.GetFrameTime();
                if (options.Screenshot is not null)
                {
                    // Screenshot runs play at the game's own pace so the picture shows the same moment everywhere.
                    dt = 1f / 60f;
                }

                realTime += dt;
                input.FeedScript(script, realTime);
                if (input.QuitRequested)
                {
                    break;
                }

                world.Frame(dt);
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
            }

            return 0;
        }
        catch
        {
            // A crash stays a crash: no game code runs on the way out, so nothing can hide its trace.
            crashed = true;
            throw;
        }
        finally
        {
            // Escape, the window's close button and a finished screenshot all leave through here.
            if (!crashed)
            {
                session.NotifyQuitting();
            }

            drawing.Dispose();
            Raylib.CloseWindow();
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
            var ok = Raylib.ExportImage(image, path);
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
