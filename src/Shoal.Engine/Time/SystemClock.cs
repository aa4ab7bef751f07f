using System.Diagnostics;

namespace Shoal.Engine;

/// <summary>The real clock: the platform tick counter, a stopwatch and the system's wall clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public long TickMilliseconds => Environment.TickCount64;

    /// <inheritdoc />
    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    /// <inheritdoc />
#pragma warning disable RS0030 // the one place that reads the wall clock
    public DateTime LocalNow => DateTime.Now;

    /// <inheritdoc />
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}
