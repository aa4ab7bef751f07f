namespace Shoal.Engine;

/// <summary>
/// A source of time. The engine reads every clock value through one of these, so that
/// tests can drive time by hand (<see cref="ManualClock"/>) and the desktop uses the system's.
/// </summary>
public interface IClock
{
    /// <summary>Milliseconds since an arbitrary start, monotonic; the platform tick counter is its low 32 bits.</summary>
    long TickMilliseconds { get; }

    /// <summary>Seconds since an arbitrary start, monotonic, with sub-millisecond precision.</summary>
    double Seconds { get; }

    /// <summary>The local wall-clock date and time (for log folders and time stamps only).</summary>
    DateTime LocalNow { get; }

    /// <summary>The UTC wall-clock date and time.</summary>
    DateTime UtcNow { get; }
}
