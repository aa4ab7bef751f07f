namespace Shoal.Host.Async;

/// <summary>
/// A handle that owns at most one timer at a time: starting it again, or <see cref="Stop"/>,
/// removes the previous one. Use it where a piece of code needs a timer it can cancel or replace.
/// </summary>
public sealed class Timer
{
    // The id of the current timer; 0 when there is none (ids start at 1).
    private int _timerId;

    /// <summary>True once a timer has been started, until <see cref="Stop"/>; a fired one-shot still counts.</summary>
    public bool HasStart => _timerId != 0;

    /// <summary>Replaces the current timer with a repeating one (see <see cref="TimerCore.Schedule"/>).</summary>
    public void Start(float interval, Action<float> callback)
    {
        Stop();
        _timerId = TimerCore.Schedule(interval, callback);
    }

    /// <summary>Replaces the current timer with a one-shot one.</summary>
    public void StartOnce(float interval, Action callback)
    {
        Stop();
        _timerId = TimerCore.ScheduleOnce(interval, callback);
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
        if (_timerId != 0)
        {
            TimerCore.Unschedule(_timerId);
            _timerId = 0;
        }
    }
}
