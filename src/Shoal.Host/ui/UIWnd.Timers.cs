namespace Shoal.Host.UI;

public abstract partial class UIWnd
{
    // Ids of this window's pending timers; created on first use, dropped when the window closes.
    private List<int>? _timers;

    /// <summary>
    /// A repeating timer owned by the window (see <see cref="TimerCore.Schedule"/>): it runs until
    /// unscheduled or until the window closes. Returns its id; on a closed window nothing is
    /// armed and the id is 0.
    /// </summary>
    public int Schedule(float interval, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsClosed)
        {
            // A closed window's timers are gone for good; arming one now would outlive the window.
            return 0;
        }

        _timers ??= new List<int>();
        var id = TimerCore.Schedule(interval, callback);
        _timers.Add(id);
        return id;
    }

    /// <summary>
    /// A one-shot timer owned by the window; it does not fire once the window has closed. Returns
    /// its id (0 on a closed window, where nothing is armed).
    /// </summary>
    public int ScheduleOnce(float interval, Action? callback)
    {
        if (IsClosed)
        {
            return 0;
        }

        _timers ??= new List<int>();
        var id = 0;
        id = TimerCore.ScheduleOnce(interval, () =>
        {
            // The id goes first, so that a callback arming another timer keeps only the new one.
            _timers?.Remove(id);
            callback?.Invoke();
        });
        _timers.Add(id);
        return id;
    }

    /// <summary>Cancels one of the window's timers.</summary>
    public void Unschedule(int timerId)
    {
        _timers?.Remove(timerId);
        TimerCore.Unschedule(timerId);
    }

    /// <summary>
    /// A task that completes <paramref name="interval"/> seconds from now on the window's own
    /// timer; when the window closes first, it never completes (code awaiting it simply stops).
    /// </summary>
    public GameAwaiter Delay(float interval)
    {
        var awaiter = new GameAwaiter();
        ScheduleOnce(interval, awaiter.SetResult);
        return awaiter;
    }

    /// <summary>How many of the window's timers are pending (0 once closed).</summary>
    internal int PendingTimerCount => _timers?.Count ?? 0;

    private void RemoveTimers()
    {
        var timers = _timers;
        if (timers is null)
        {
            return;
        }

        _timers = null;
        foreach (var id in timers)
        {
            TimerCore.Unschedule(id);
        }
    }
}
