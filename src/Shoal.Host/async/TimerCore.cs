
namespace Shoal.Host.Async;

/// <summary>
/// The host's timer front end: intervals in seconds, timer ids, awaitable delays, and the one
/// per-frame <see cref="Run"/> that the application controller calls after the network client's.
/// Every callback and every continuation resumed by a delay runs inside <see cref="Run"/>, on the
/// main thread. Windows go through their own wrappers, which call this.
/// </summary>
public static class TimerCore
{
    /// <summary>
    /// Arms a repeating timer. The callback receives the seconds elapsed since its previous firing
    /// (since scheduling, the first time). A negative interval counts as 0: once per frame tick.
    /// </summary>
    public static int Schedule(float interval, Action<float> callback) =>
        TimerLayering.AddTimer(ToMilliseconds(interval), true, callback);

    /// <summary>Arms a one-shot timer; a negative interval counts as 0 (the next frame tick).</summary>
    public static int ScheduleOnce(float interval, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return TimerLayering.AddTimer(ToMilliseconds(interval), callback);
    }

    /// <summary>Removes a timer; an id that has finished or was never issued is ignored.</summary>
    public static void Unschedule(int timerId) => TimerLayering.RemoveTimer(timerId);

    /// <summary>Advances the timer wheel to the current tick; called once per frame tick.</summary>
    public static void Run() => TimerLayering.Run();

    /// <summary>
    /// A task that completes inside a later <see cref="Run"/>, at least <paramref name="interval"/>
    /// seconds from now. <c>await TimerCore.Delay(0)</c> yields until the next frame tick. Such a
    /// delay cannot be cancelled; use <see cref="Timer.Delay"/> for one that can be dropped.
    /// </summary>
    public static GameAwaiter Delay(float interval)
    {
        var awaiter = new GameAwaiter();
        ScheduleOnce(interval, awaiter.SetResult);
        return awaiter;
    }

    /// <summary>
    /// Seconds to whole milliseconds, truncated toward zero; negative (and not-a-number) intervals
    /// become 0. Kept in 64 bits, so that a long interval (49.7 days and more) waits as long as it
    /// says instead of wrapping round; infinity (and anything beyond 64 bits) never comes due.
    /// </summary>
    internal static ulong ToMilliseconds(float interval)
    {
        var milliseconds = interval * 1000f;
        if (!(milliseconds > 0f))
        {
            return 0;
        }

        return milliseconds >= ulong.MaxValue ? ulong.MaxValue : (ulong)milliseconds;
    }
}
