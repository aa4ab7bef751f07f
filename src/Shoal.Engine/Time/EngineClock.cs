namespace Shoal.Engine;

/// <summary>
/// The process-wide clock. Core code reads time only from here, never from the system directly.
/// </summary>
[ProcessLifetime("the clock")]
public static class EngineClock
{
    private static IClock _source = new SystemClock();

    /// <summary>The clock in use.</summary>
    public static IClock Source => _source;

    /// <summary>Replaces the clock (tests install a <see cref="ManualClock"/>).</summary>
    public static void Use(IClock clock) => _source = clock ?? throw new ArgumentNullException(nameof(clock));

    /// <summary>The platform's millisecond tick counter, read as an unsigned 32-bit number that wraps.</summary>
    public static uint TickCount => unchecked((uint)_source.TickMilliseconds);

    /// <summary>Monotonic seconds since the clock's start.</summary>
    public static double Seconds => _source.Seconds;

    /// <summary>The local wall-clock time.</summary>
    public static DateTime LocalNow => _source.LocalNow;

    /// <summary>The UTC wall-clock time.</summary>
    public static DateTime UtcNow => _source.UtcNow;
}
