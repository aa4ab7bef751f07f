using System.Diagnostics;
using Shoal.Engine;

namespace Shoal.Update.Bench;

/// <summary>
/// The headless frame loop at a fixed rate, the way the desktop drives it: one engine step and the
/// timers per frame, then the wait for the next frame's time, which runs main-thread posts as they
/// arrive (<see cref="FrameLoop.RunPostsUntil"/>, as the desktop's pacer does). Records each frame's
/// work time (the step and the timers, not the wait), and the main-thread work done between frames.
/// </summary>
internal sealed class PacedLoop(FrameLoop loop, int framesPerSecond)
{
    private readonly TimeSpan _frame = TimeSpan.FromSeconds(1.0 / framesPerSecond);

    /// <summary>Range downloads running at the end of each frame.</summary>
    public List<int> RunningRanges { get; } = [];

    /// <summary>Main-thread posts run between frames (while waiting for the next one).</summary>
    public long PostsBetweenFrames { get; set; }

    /// <summary>Milliseconds of main-thread work between frames: the time of the waits minus the time spent blocked on the empty queue.</summary>
    public double BetweenFramesWorkMs { get; set; }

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
            RunningRanges.Add(DFFS_Helper.CURRENT_DOWNLOADING_TASKS);

            next += _frame;
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                var gapStart = Stopwatch.GetTimestamp();
                var blocked = 0L;
                var deadline = next;
                PostsBetweenFrames += loop.RunPostsUntil(
                    () => (deadline - watch.Elapsed).TotalSeconds,
                    (posts, seconds) =>
                    {
                        var waitStart = Stopwatch.GetTimestamp();
                        var arrived = posts.WaitForPost(TimeSpan.FromSeconds(seconds));
                        blocked += Stopwatch.GetTimestamp() - waitStart;
                        return arrived;
                    });
                BetweenFramesWorkMs += (Stopwatch.GetTimestamp() - gapStart - blocked) * 1000.0 / Stopwatch.Frequency;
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
