using System.Globalization;
using System.Numerics;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll;

/// <summary>
/// The window's start-up, rehearsed. While the main thread opens the window, a private headless run loads the
/// same first scene on a thread of its own, taps the start and plays a second of it, building each frame's draw
/// list. The code the real load and the first frames run is then compiled and its types loaded, so the player
/// does not wait for that. The rehearsal shares nothing with the real run: a world owns its state, the current
/// world is per thread, and the rehearsal keeps its save and log in a throwaway folder, with no analytics and
/// no output. If it fails, the real run is only as slow as without it.
/// </summary>
internal static class StartupRehearsal
{
    private const int Frames = 60;

    public static Task Start(HostOptions options)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ribbonroll-rehearsal-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var quiet = new HostOptions
        {
            Mode = HostMode.Headless,
            Scene = options.Scene,
            ContentDir = options.ContentDir,
            DataDir = folder,
            Seed = options.Seed,
            NoAnalytics = true,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        };
        return Task.Factory.StartNew(() => Rehearse(quiet, folder), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Waits a little for the rehearsal to tidy up its folder; a run that ends first leaves without it.</summary>
    public static void Finish(Task? rehearsal) => rehearsal?.Wait(TimeSpan.FromSeconds(2));

    private static void Rehearse(HostOptions options, string folder)
    {
        try
        {
            using var session = GameSession.Start(options, null, out _);
            if (session is null || !session.LoadFirstScene())
            {
                return;
            }

            var world = session.World;
            var builder = new FrameBuilder();
            var list = new DrawList();
            var centre = new Vector2(options.ScreenWidth * 0.5f, options.ScreenHeight * 0.55f);
            for (var frame = 0; frame < Frames; frame++)
            {
                if (frame == 2)
                {
                    world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Down, centre));
                }
                else if (frame == 8)
                {
                    world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Up, centre));
                }

                world.Frame(1f / 60f);
                builder.Build(world, options.ScreenWidth, options.ScreenHeight, list);
            }
        }
#pragma warning disable CA1031 // Whatever goes wrong here must not reach the player's run.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
