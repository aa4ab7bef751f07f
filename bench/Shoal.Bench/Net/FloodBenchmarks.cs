using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Shoal.Host.Net;

namespace Shoal.Bench.Net;

/// <summary>
/// A peer that streams 1 KB frames as fast as loopback takes them, for five seconds, while the
/// session is pumped like a 60 Hz frame loop (one Run, then the rest of the 16 ms frame). The
/// baseline is the same five seconds with a peer that sends nothing. What matters is printed for
/// each flood: the managed heap after it, the most bytes that ever waited unprocessed, and the
/// median time of one Run; the heap must stay under a fixed bound however long the flood lasts.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
[MedianColumn]
public class FloodBenchmarks
{
    private static readonly TimeSpan FloodTime = TimeSpan.FromSeconds(5);

    [Benchmark(Baseline = true, Description = "idle peer, 5 s")]
    public long Idle() => Flood(send: false);

    [Benchmark(Description = "flooding peer, 5 s")]
    public long Flooding() => Flood(send: true);

    private static long Flood(bool send)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var session = new NetSessionImpl();
        long frames = 0;
        session.NetRecvDataEvent += (_, _, _) => frames++;
        bool? connected = null;
        session.Connect("127.0.0.1", port, 0, r => connected = r);
        using var peer = listener.AcceptSocket();
        while (connected is null)
        {
            session.Run();
            Thread.Sleep(1);
        }

        using var stop = new CancellationTokenSource();
        var writer = Task.Run(() =>
        {
            var frame = new byte[1024];
            BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
            var batch = Enumerable.Repeat(frame, 64).SelectMany(f => f).ToArray();
            try
            {
                while (send && !stop.IsCancellationRequested)
                {
                    peer.Send(batch);
                }
            }
            catch (SocketException)
            {
                // The session went away at the end.
            }
        });

        var runTimes = new List<double>();
        var most = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < FloodTime)
        {
            var frameStart = clock.Elapsed;
            session.Run();
            runTimes.Add((clock.Elapsed - frameStart).TotalMilliseconds);
            most = Math.Max(most, session.PendingBytes);
            var rest = TimeSpan.FromMilliseconds(16) - (clock.Elapsed - frameStart);
            if (rest > TimeSpan.Zero)
            {
                Thread.Sleep(rest);
            }
        }

        var heap = GC.GetTotalMemory(forceFullCollection: false);
        stop.Cancel();
        session.Disconnect();
        peer.Close();
        writer.Wait(TimeSpan.FromSeconds(10));
        runTimes.Sort();
        Console.WriteLine(
            $"// {(send ? "flood" : "idle")}: heap after {heap / (1024 * 1024.0):F1} MiB, most waiting {most / 1024} KiB, " +
            $"{frames} frames in {runTimes.Count} runs, median run {runTimes[runTimes.Count / 2]:F2} ms, slowest {runTimes[^1]:F2} ms");
        return heap;
    }
}
