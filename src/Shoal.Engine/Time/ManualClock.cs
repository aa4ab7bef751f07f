namespace Shoal.Engine;

/// <summary>
/// A clock that moves only when told to. Tests install one with <see cref="EngineClock.Use"/>
/// and advance it between frames, so that timers and frame times are deterministic.
/// </summary>
public sealed class ManualClock : IClock
{
    private long _microseconds;
    private readonly long _tickStart;

    /// <summary>Creates a clock whose tick counter starts at <paramref name="startTick"/> (to test wrapping, for example).</summary>
    public ManualClock(long startTick = 1000, DateTime? localStart = null)
    {
        _tickStart = startTick;
        LocalStart = localStart ?? new DateTime(2025, 3, 3, 14, 5, 0, DateTimeKind.Local);
    }

    /// <summary>The local date and time the clock started at.</summary>
    public DateTime LocalStart { get; set; }

    /// <inheritdoc />
    public long TickMilliseconds => _tickStart + _microseconds / 1000;

    /// <inheritdoc />
    public double Seconds => _microseconds / 1_000_000.0;

    /// <inheritdoc />
    public DateTime LocalNow => LocalStart.AddTicks(_microseconds * 10);

    /// <inheritdoc />
    public DateTime UtcNow => LocalNow.ToUniversalTime();

    /// <summary>Moves the clock forward by a number of milliseconds (fractions allowed).</summary>
    public void AdvanceMilliseconds(double milliseconds)
    {
        if (milliseconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(milliseconds), "A clock only moves forward.");
        }

        _microseconds += (long)Math.Round(milliseconds * 1000);
    }

    /// <summary>Moves the clock forward by a number of seconds.</summary>
    public void AdvanceSeconds(double seconds) => AdvanceMilliseconds(seconds * 1000);
}
