using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace RibbonRoll.Bench.Rendering;

/// <summary>
/// Measurements that only make sense as whole processes, run by hand under the virtual display:
/// <list type="bullet">
/// <item><c>RibbonRoll.Bench first-frames [N]</c>: the game's own start-up and window runner on Level 1 with the
/// weave script, uncapped, printing every one of the first N frames (default 600) as it took, then the worst
/// and where it was.
/// A frame is the whole loop: input, the world's frame, drawing and the buffer swap. Each line also gives the
/// time the main thread spent compiling in that frame and the methods it compiled: a machine busy with other
/// work stretches every frame, but a frame that compiles is slow on any machine.</item>
/// <item><c>RibbonRoll.Bench bare-window FILE</c>: the bare raylib program the game's start-up is held against:
/// opens the same 540x960 window, draws one frame, saves it to FILE and exits. Time it against
/// <c>ribbonroll --scene "Level 1" --screenshot FILE --frames 1</c> with a whole-process timer, in pairs.</item>
/// </list>
/// Neither touches BenchmarkDotNet, so its assemblies are not loaded.
/// </summary>
public static class WholeProcess
{
    public static int FirstFrames(int count)
    {
        var data = Path.Combine(Path.GetTempPath(), "rr-first-frames-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var options = CommandLine.Parse(["--scene", "Level 1", "--data-dir", data], out _);
        // As the game starts in its window: the faces and the first scene's load are prepared beside it.
        RibbonRoll.Engine.UI.RaylibUiRenderer.PrepareFaces();
        var rehearsal = StartupRehearsal.Start(options);
        var session = GameSession.Start(options, null, out var error);
        if (session is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        var script = InputScript.Load(Path.Combine(AppContext.BaseDirectory, "Scripts", "level1-weave-600s.jsonl"), out var scriptError);
        if (script is null)
        {
            Console.Error.WriteLine(scriptError);
            return 1;
        }

        var times = new double[count];
        var compiling = new double[count];
        var compiled = new int[count];
        var frame = -1;
        var last = 0L;
        var lastCompiling = TimeSpan.Zero;
        var lastCompiled = 0L;
        var collections = 0;
        using (session)
        {
            WindowRunner.Run(session, script, options, (world, _) =>
            {
                // Uncapped: the level asks for 60 frames a second, which would hide every frame's real cost.
                world.TargetFrameRate = 0;
                Raylib.SetTargetFPS(0);
                var now = Stopwatch.GetTimestamp();
                var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                var methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                if (frame >= 0)
                {
                    times[frame] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                    compiling[frame] = (jit - lastCompiling).TotalMilliseconds;
                    compiled[frame] = (int)(methods - lastCompiled);
                }
                else
                {
                    collections = GC.CollectionCount(0);
                }

                last = now;
                lastCompiling = jit;
                lastCompiled = methods;
                return ++frame < count;
            });
        }

        collections = GC.CollectionCount(0) - collections;
        StartupRehearsal.Finish(rehearsal);
        var worst = 0;
        for (var i = 0; i < count; i++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {i} {times[i]:0.000} ms, compiling {compiling[i]:0.0} ms ({compiled[i]} methods)"));
            if (times[i] > times[worst])
            {
                worst = i;
            }
        }

        var over = times.Count(t => t > 1000.0 / 60.0);
        var sorted = times.Order().ToArray();
        // The last frame also runs the quit and the first frame is measured on its own; both are left out here.
        var compilingFrames = compiling.AsSpan(1, count - 2).ToArray().Count(ms => ms >= 1.0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// first {count} frames: worst {times[worst]:0.000} ms (frame {worst}), frame 0 {times[0]:0.000} ms, median {sorted[count / 2]:0.000} ms, over 16.7 ms: {over}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// main thread compiling: frame 0 {compiling[0]:0.0} ms, frames 1 to {count - 2} {compiling.AsSpan(1, count - 2).ToArray().Sum():0.0} ms in all, {compilingFrames} of them 1 ms or more; gen-0 collections during the frames: {collections}"));
        Directory.Delete(data, recursive: true);
        return 0;
    }

    public static int BareWindow(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.DrawRectangle(100, 100, 340, 200, Color.White);
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return ok ? 0 : 1;
    }
}
