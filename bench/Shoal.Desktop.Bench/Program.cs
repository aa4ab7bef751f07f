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

// With "--room-rounds FISH ROUNDS FRAMES" it alternates the room frame and its raw replay in one process.
if (args.Length == 4 && args[0] == "--room-rounds")
{
    var n = args.Skip(1).Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    return Shoal.Desktop.Bench.RoomRounds.Run(n[0], n[1], n[2]);
}

// With "--room-phases FISH FRAMES FOLDER" it runs each contender once between handshakes, for bench/count-room-instructions.
if (args.Length == 4 && args[0] == "--room-phases")
{
    var ci = System.Globalization.CultureInfo.InvariantCulture;
    return Shoal.Desktop.Bench.RoomRounds.CountPhases(int.Parse(args[1], ci), int.Parse(args[2], ci), args[3]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

/// <summary>Entry point of the window benchmark runner.</summary>
public partial class Program;
