using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/RibbonRoll.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
