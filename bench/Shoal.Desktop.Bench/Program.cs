using BenchmarkDotNet.Running;

// Runs the window benchmarks, e.g.
//   xvfb-run -a dotnet run -c Release --project bench/Shoal.Desktop.Bench -- --filter '*'
// With "--sample-screenshots DIR" it plays the sample game instead and writes the pictures of docs/.
if (args.Length == 2 && args[0] == "--sample-screenshots")
{
    return Shoal.Desktop.Bench.SampleScreenshots.Write(args[1]);
}

// With "--replay-screenshots DIR FISH" it writes a picture of the room benchmark's raw replay beside the room's own frame.
if (args.Length == 3 && args[0] == "--replay-screenshots")
{
    return Shoal.Desktop.Bench.RoomBenchmarks.WriteReplayScreenshots(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

/// <summary>Entry point of the window benchmark runner.</summary>
public partial class Program;
