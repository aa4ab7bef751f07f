using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Shoal.Desktop.Bench;

/// <summary>
/// The room frame and its raw replay side by side in one process: rounds that alternate the two
/// (who goes first alternating too), each a run of frames, with the median frame time of each and
/// the per-round ratio. One process sees one machine load for both, which BenchmarkDotNet's
/// separate processes do not. Beside the wall time it reports the CPU time a frame costs, of the
/// whole process (the software rasteriser's threads included) and of the main thread alone: CPU
/// time leaves out the waits for a core, so it moves less with the machine's load.
/// </summary>
internal static partial class RoomRounds
{
    private const int ProcessCpuClock = 2;
    private const int ThreadCpuClock = 3;

    private enum Contender
    {
        Room,
        Raw,
        Redraw,
    }

    /// <summary>Runs <paramref name="rounds"/> rounds of <paramref name="frames"/> frames each at <paramref name="fish"/> fish.</summary>
    public static int Run(int fish, int rounds, int frames)
    {
        var bench = new RoomBenchmarks { FishCount = fish };
        try
        {
            bench.SetupRaw();
            var (runs, quads) = bench.ReplayDrawCalls();
            Console.WriteLine($"{fish} fish: the replay draws {quads} quads in {runs} texture runs a frame; the room's renderer: {bench.RoomDrawCalls()}");
            var results = new Dictionary<Contender, List<Result>> { [Contender.Room] = [], [Contender.Raw] = [], [Contender.Redraw] = [] };
            var ratios = new List<double>();
            var cpuRatios = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                var order = round % 2 == 0 ? new[] { Contender.Room, Contender.Raw, Contender.Redraw } : [Contender.Raw, Contender.Room, Contender.Redraw];
                var round1 = new Dictionary<Contender, Result>();
                foreach (var contender in order)
                {
                    round1[contender] = Time(bench, frames, contender);
                    results[contender].Add(round1[contender]);
                }

                var (room, raw, redraw) = (round1[Contender.Room], round1[Contender.Raw], round1[Contender.Redraw]);
                ratios.Add(room.Wall / raw.Wall);
                cpuRatios.Add(room.ProcessCpu / raw.ProcessCpu);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round + 1}: room {room}, raw {raw}, redraw {redraw}; wall ratio {room.Wall / raw.Wall:F2}, CPU ratio {room.ProcessCpu / raw.ProcessCpu:F2}"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{fish} fish, medians: room {Median(results[Contender.Room])}, raw {Median(results[Contender.Raw])}, redraw {Median(results[Contender.Redraw])}; wall ratio (median of rounds) {Median(ratios):F2}, CPU ratio {Median(cpuRatios):F2}"));
        }
        finally
        {
            bench.Cleanup();
        }

        return 0;
    }

    /// <summary>
    /// For an instruction count under callgrind (<c>bench/count-room-instructions</c>): runs
    /// <paramref name="frames"/> frames of each contender, and around each run prints a line
    /// ("begin NAME", "end NAME") and waits for the file the line names to appear, so that the
    /// script outside can switch the counting on and dump it for that run alone.
    /// </summary>
    public static int CountPhases(int fish, int frames, string syncFolder)
    {
        // Everything runs some 50 times slower under callgrind.
        SampleRoomStage.Patience = 60;
        var bench = new RoomBenchmarks { FishCount = fish };
        try
        {
            bench.SetupRaw();
            var step = 0;
            foreach (var contender in new[] { Contender.Room, Contender.Raw, Contender.Redraw })
            {
                Wait(syncFolder, ref step, "begin " + contender);
                Time(bench, frames, contender);
                Wait(syncFolder, ref step, "end " + contender);
            }
        }
        finally
        {
            bench.Cleanup();
        }

        return 0;
    }

    private static void Wait(string folder, ref int step, string line)
    {
        var file = Path.Combine(folder, "go-" + ++step);
        Console.WriteLine($"{line} {file}");
        Console.Out.Flush();
        var until = DateTime.UtcNow.AddMinutes(10);
        while (!File.Exists(file))
        {
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException($"nobody answered \"{line}\" by writing {file}");
            }

            Thread.Sleep(20);
        }
    }

    // One run of frames (topped up first, as the benchmark's iterations are): the median wall time
    // of a frame, and the CPU time of the process and of this thread per frame over the run.
    private static Result Time(RoomBenchmarks bench, int frames, Contender contender)
    {
        if (contender == Contender.Room)
        {
            bench.TopUp();
        }

        var times = new double[frames];
        var process = CpuMilliseconds(ProcessCpuClock);
        var thread = CpuMilliseconds(ThreadCpuClock);
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            switch (contender)
            {
                case Contender.Room:
                    bench.RoomFrame();
                    break;
                case Contender.Raw:
                    bench.RawRaylib();
                    break;
                default:
                    bench.Redraw();
                    break;
            }

            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        return new Result(Median(times), (CpuMilliseconds(ProcessCpuClock) - process) / frames, (CpuMilliseconds(ThreadCpuClock) - thread) / frames);
    }

    private static double CpuMilliseconds(int clock)
    {
        ClockGetTime(clock, out var time);
        return time.Seconds * 1e3 + time.Nanoseconds / 1e6;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static Result Median(List<Result> results) =>
        new(Median(results.Select(r => r.Wall)), Median(results.Select(r => r.ProcessCpu)), Median(results.Select(r => r.MainCpu)));

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private readonly record struct Result(double Wall, double ProcessCpu, double MainCpu)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Wall:F3} ms (CPU {ProcessCpu:F2}, main {MainCpu:F2})");
    }
}
