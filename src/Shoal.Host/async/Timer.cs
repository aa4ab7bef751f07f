namespace Shoal.Host.Async;

/// <summary>
/// A handle that owns at most one timer at a time: starting it again, or <see cref="Stop"/>,
/// removes the previous one. Use it where a piece of code needs a timer it can cancel or replace.
/// </summary>
public sealed class Timer
{
    // Name kept as the scripts know it.
#pragma warning disable IDE1006
    private int timerId_;
#pragma warning restore IDE1006

    /// <summary>True once a timer has been started, until <see cref="Stop"/>; a fired one-shot still counts.</summary>
    public bool HasStart => timerId_ != 0;

    /// <summary>Replaces the current timer with a repeating one (see <see cref="TimerCore.Schedule"/>).</summary>
    public void Start(float interval, Action<float> callback)
    {
        Stop();
        timerId_ = TimerCore.Schedule(interval, callback);
    }

    /// <summary>Replaces the current timer with a one-shot one.</summary>
    public void StartOnce(float interval, Action callback)
    {
        Stop();
        timerId_ = TimerCore.ScheduleOnce(interval, callback);
    }

    /// <summary>
    /// Replaces the current timer with a one-shot delay. <see cref="Stop"/> or a restart before it
    /// fires drops the delay: the returned task then never completes.
    /// </summary>
    public GameAwaiter Delay(float interval)
    {
        var awaiter = new GameAwaiter();
        StartOnce(interval, awaiter.SetResult);
        return awaiter;
    }

    /// <summary>Removes the current timer, if any.</summary>
    public void Stop()
    {
        if (timerId_ != 0)
        {
            TimerCore.Unschedule(timerId_);
            timerId_ = 0;
        }
    }
}
