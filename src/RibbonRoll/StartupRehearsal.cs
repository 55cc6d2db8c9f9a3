using System.Globalization;
using System.Numerics;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll;

/// <summary>
/// The window's start-up, rehearsed. While the main thread opens the window, a private headless run loads the
/// same first scene on a thread of its own, taps the start and plays eight seconds of it steering side to side,
/// building each frame's draw list. The code the real load and the first moments of play run (the first coin,
/// field, well and log line) is then compiled and its types loaded, and the long loops that the runtime swaps
/// for optimised copies once they have run long enough are swapped here, so the player waits for none of it.
/// The rehearsal shares nothing with the real run: a world owns its state, the current world is per thread,
/// and the rehearsal keeps its save and log in a throwaway folder, with no analytics and no output. If it
/// fails, the real run is only as slow as without it.
/// </summary>
internal static class StartupRehearsal
{
    private const int Frames = 480;
    private const int SteerFrom = 20;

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
        var stop = new CancellationTokenSource();
        return Task.Factory.StartNew(s => Rehearse(quiet, folder, ((CancellationTokenSource)s!).Token), stop, CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>
    /// Stops the rehearsal at its next frame and waits a little for it to tidy up its folder; a run that ends
    /// first leaves without it.
    /// </summary>
    public static void Finish(Task? rehearsal)
    {
        if (rehearsal is null)
        {
            return;
        }

        Stop(rehearsal);
        rehearsal.Wait(TimeSpan.FromSeconds(2));
    }

    /// <summary>Tells the rehearsal to stop at its next frame, without waiting; <see cref="Finish"/> may follow.</summary>
    public static void Stop(Task? rehearsal) => (rehearsal?.AsyncState as CancellationTokenSource)?.Cancel();

    private static void Rehearse(HostOptions options, string folder, CancellationToken stop)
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
            var sway = options.ScreenWidth * 0.13f;
            for (var frame = 0; frame < Frames && !stop.IsCancellationRequested; frame++)
            {
                if (frame is 2 or SteerFrom)
                {
                    world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Down, centre));
                }
                else if (frame is 8 or Frames - 1)
                {
                    world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Up, centre));
                }
                else if (frame > SteerFrom)
                {
                    // Side to side and back every two seconds, through what lies along the track.
                    var x = centre.X + (sway * MathF.Sin((frame - SteerFrom) * MathF.Tau / 120f));
                    world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Move, centre with { X = x }));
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
