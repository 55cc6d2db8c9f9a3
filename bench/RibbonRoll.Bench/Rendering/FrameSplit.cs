using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace RibbonRoll.Bench.Rendering;

/// <summary>
/// <c>RibbonRoll.Bench frame-split [N]</c>, by hand under the virtual display: Level 1 with the weave script at
/// 540x960, uncapped, as <see cref="Level1WindowBench"/> plays it, with an empty frame after every Level 1 frame so
/// both see the same machine load. Prints the medians of the empty frame and of a Level 1 frame's parts: the
/// world's frame, the 3D scene's submission, the interface's, and EndDrawing (where a software rasteriser
/// finishes the pixels and the buffer is shown), and the CPU time of all the process's threads (the
/// rasteriser's included) per pair of frames, steadier than wall times on a busy machine. Then the last frame's draws with the triangles each sent
/// (for static scenery, the part its view reached).
/// </summary>
public static class FrameSplit
{
    private const int Width = 540;
    private const int Height = 960;

    public static int Run(int count)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(Width, Height, "RibbonRoll frame split");
        Raylib.SetTargetFPS(0);
        var options = CommandLine.Parse(["--headless", "--scene", "Level 1", "--data-dir", Path.Combine(Path.GetTempPath(), "rr-frame-split")], out _);
        var session = GameSession.Start(options, null, out var error);
        if (session is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        var world = session.World;
        world.ScreenSize = new System.Numerics.Vector2(Width, Height);
        var drawing = EngineModules.CreateWindowDrawing(world);
        session.LoadFirstScene();
        var script = InputScript.Load(Path.Combine(AppContext.BaseDirectory, "Scripts", "level1-weave-600s.jsonl"), out var scriptError);
        if (script is null)
        {
            Console.Error.WriteLine(scriptError);
            return 1;
        }

        var input = new HostInput(session);
        var elapsed = 0.0;
        var empty = new double[count];
        var logic = new double[count];
        var scene = new double[count];
        var ui = new double[count];
        var end = new double[count];
        var whole = new double[count];
        const float Frame = 1f / 60f;
        var cpuFrom = TimeSpan.Zero;
        for (var i = -1800; i < count; i++)
        {
            if (i == 0)
            {
                cpuFrom = Process.GetCurrentProcess().TotalProcessorTime;
            }

            var t0 = Stopwatch.GetTimestamp();
            input.FeedScript(script, elapsed + Frame);
            elapsed += Frame;
            world.Frame(Frame);
            var t1 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            drawing.Renderer.Draw(world, Width, Height);
            var t2 = Stopwatch.GetTimestamp();
            drawing.Ui.Draw(world, Width, Height);
            var t3 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var t4 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.White);
            Raylib.EndDrawing();
            var t5 = Stopwatch.GetTimestamp();
            if (i >= 0)
            {
                logic[i] = Ms(t0, t1);
                scene[i] = Ms(t1, t2);
                ui[i] = Ms(t2, t3);
                end[i] = Ms(t3, t4);
                whole[i] = Ms(t0, t4);
                empty[i] = Ms(t4, t5);
            }
        }

        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuFrom).TotalMilliseconds / count;
        static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;
        static double Median(double[] v) => v.Order().ElementAt(v.Length / 2);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"frames {count}: empty {Median(empty):0.000} ms, level 1 {Median(whole):0.000} ms ({Median(whole) / Median(empty):0.00}x); logic {Median(logic):0.000}, scene {Median(scene):0.000}, ui {Median(ui):0.000}, EndDrawing {Median(end):0.000}; CPU time of all threads {cpu:0.00} ms per pair of frames"));
        var renderer = (RibbonRoll.Engine.Rendering.RaylibRenderer)drawing.Renderer;
        Console.WriteLine($"draw calls {renderer.DrawCalls.Total} (scene {renderer.DrawCalls.Scene}, ui {renderer.DrawCalls.Ui})");
        foreach (var item in renderer.LastFrame.Items)
        {
            var (vertices, indices) = item.Kind switch
            {
                RibbonRoll.Engine.Rendering.DrawKind.Static => (item.Batch!.VertexCount, item.Batch.SelectedCount),
                RibbonRoll.Engine.Rendering.DrawKind.Instanced => (item.Mesh!.VertexCount * item.InstanceCount, item.Mesh.GetTriangles(item.SubMesh).Length * item.InstanceCount),
                _ => (item.Geometry!.VertexCount, item.Geometry.IndexCount),
            };
            Console.WriteLine($"  {item.Kind,-10} {item.Material.Name,-40} {item.Material.Shader,-12} vertices {vertices,6} triangles {indices / 3,6}");
        }

        drawing.Dispose();
        session.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}
