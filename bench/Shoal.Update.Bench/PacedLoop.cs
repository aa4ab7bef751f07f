using System.Diagnostics;
using Game;
using Shoal.Engine;

namespace Shoal.Update.Bench;

/// <summary>
/// The headless frame loop at a fixed rate, the way the desktop drives it: one engine step and the
/// timers per frame, then a wait for the next frame's time. Records each frame's work time (the
/// step and the timers, not the wait).
/// </summary>
internal sealed class PacedLoop(FrameLoop loop, int framesPerSecond)
{
    private readonly TimeSpan _frame = TimeSpan.FromSeconds(1.0 / framesPerSecond);

    /// <summary>Range downloads running at the end of each frame.</summary>
    public List<int> RunningRanges { get; } = [];

    /// <summary>Runs frames until <paramref name="done"/> holds (checked before each frame) or <paramref name="bound"/> has passed; the work time of each frame in milliseconds.</summary>
    public List<double> RunUntil(Func<bool> done, TimeSpan bound)
    {
        var times = new List<double>();
        var watch = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (!done())
        {
            if (watch.Elapsed > bound)
            {
                throw new TimeoutException("Nothing ended within " + bound.TotalSeconds + " s (" + times.Count + " frames).");
            }

            var start = Stopwatch.GetTimestamp();
            loop.Step();
            TimerCore.Run();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            RunningRanges.Add(DownloaderForFileSmart.DFFS_Helper.CURRENT_DOWNLOADING_TASKS);

            next += _frame;
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
            else
            {
                // Behind: the next frame starts now rather than racing to catch up.
                next = watch.Elapsed;
            }
        }

        return times;
    }

    /// <summary>Runs <paramref name="count"/> frames; their work times in milliseconds.</summary>
    public List<double> RunFrames(int count)
    {
        var left = count;
        return RunUntil(() => left-- <= 0, TimeSpan.FromMinutes(10));
    }
}
