using BenchmarkDotNet.Running;

// Runs the window benchmarks, e.g.
//   xvfb-run -a dotnet run -c Release --project bench/Shoal.Desktop.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

/// <summary>Entry point of the window benchmark runner.</summary>
public partial class Program;
