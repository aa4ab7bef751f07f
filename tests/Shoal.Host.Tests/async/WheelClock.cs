using Shoal.Engine;

namespace Shoal.Host.Tests.Async;

/// <summary>
/// Installs a manual clock and starts the timer wheel afresh against it; on dispose puts the
/// previous clock back and resets the wheel again, so no timer leaks into the next test.
/// </summary>
internal sealed class WheelClock : IDisposable
{
    private readonly IClock _previous;

    public WheelClock(long startTick = 1000)
    {
        _previous = EngineClock.Source;
        Clock = new ManualClock(startTick);
        EngineClock.Use(Clock);
        TimerLayering.Reset();
    }

    public ManualClock Clock { get; }

    /// <summary>The clock's tick as a 64-bit number that never wraps (the wheel sees its low 32 bits).</summary>
    public long Tick => Clock.TickMilliseconds;

    /// <summary>One frame: the clock moves on, then the timers run.</summary>
    public void Frame(double milliseconds)
    {
        Clock.AdvanceMilliseconds(milliseconds);
        TimerCore.Run();
    }

    public void Dispose()
    {
        EngineClock.Use(_previous);
        TimerLayering.Reset();
    }
}
