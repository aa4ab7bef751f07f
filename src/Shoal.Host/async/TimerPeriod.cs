namespace Shoal.Host.Async;

/// <summary>
/// The period of a timer longer than <see cref="TimerLayering.MaxStretch"/>: the wheel places a
/// timer at most that far ahead, so a longer period waits stretch by stretch and fires only when
/// the whole period has passed.
/// </summary>
internal struct TimerPeriod
{
    /// <summary>Period in milliseconds (beyond the tick counter's range too).</summary>
    public ulong Interval;

    /// <summary>Milliseconds of the current period already waited in earlier stretches.</summary>
    public ulong Waited;
}
