
namespace Shoal.Bench.Timers;

/// <summary>The host's timer wheel behind the benchmark interface.</summary>
public sealed class WheelTimers : ITimerQueue
{
    /// <summary>Starts the (process-wide) wheel afresh at the engine clock's current tick.</summary>
    public WheelTimers() => TimerLayering.Reset();

    public int AddTimer(uint intervalMilliseconds, bool isLoop, Action<float> callback) =>
        TimerLayering.AddTimer(intervalMilliseconds, isLoop, callback);

    public void RemoveTimer(int timerId) => TimerLayering.RemoveTimer(timerId);

    public void Run() => TimerLayering.Run();
}
