namespace Shoal.Engine;

/// <summary>
/// The clock of the current <see cref="EngineInstance"/>. Core code reads time only from here, never from the system directly.
/// </summary>
public static class EngineClock
{
    /// <summary>The clock in use.</summary>
    public static IClock Source => EngineInstance.Current.Clock;

    /// <summary>Replaces the clock (tests install a <see cref="ManualClock"/>).</summary>
    public static void Use(IClock clock) => EngineInstance.Current.Clock = clock ?? throw new ArgumentNullException(nameof(clock));

    /// <summary>The platform's millisecond tick counter, read as an unsigned 32-bit number that wraps.</summary>
    public static uint TickCount => unchecked((uint)Source.TickMilliseconds);

    /// <summary>Monotonic seconds since the clock's start.</summary>
    public static double Seconds => Source.Seconds;

    /// <summary>The local wall-clock time.</summary>
    public static DateTime LocalNow => Source.LocalNow;

    /// <summary>The UTC wall-clock time.</summary>
    public static DateTime UtcNow => Source.UtcNow;
}
