using BenchmarkDotNet.Running;
using RibbonRoll.Bench.Rendering;

// dotnet run -c Release --project bench/RibbonRoll.Bench -- --filter '*'
// Whole-process measurements (see WholeProcess): first-frames [N], bare-window FILE, frame-split [N].
return args switch
{
    ["first-frames"] => WholeProcess.FirstFrames(600),
    ["first-frames", var n] => WholeProcess.FirstFrames(int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)),
    ["bare-window", var file] => WholeProcess.BareWindow(file),
    ["frame-split"] => FrameSplit.Run(600),
    ["frame-split", var n] => FrameSplit.Run(int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)),
    _ => RunBenchmarks(args),
};

// Apart, so a whole-process run never loads BenchmarkDotNet.
static int RunBenchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    return 0;
}
