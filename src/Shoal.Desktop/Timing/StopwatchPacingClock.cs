using System.Diagnostics;
using Shoal.Engine;

namespace Shoal.Desktop.Timing;

/// <summary>The real pacing clock: the high-resolution stopwatch and the thread scheduler.</summary>
public sealed class StopwatchPacingClock : IPacingClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    /// <inheritdoc />
    public void Sleep(double seconds)
    {
        if (seconds > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }
    }

    /// <inheritdoc />
    public void Yield() => Thread.Yield();

    /// <inheritdoc />
    public bool WaitForPost(MainThreadContext posts, double seconds) => posts.WaitForPost(TimeSpan.FromSeconds(Math.Max(0, seconds)));
}
