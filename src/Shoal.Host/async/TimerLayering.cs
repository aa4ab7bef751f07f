using Shoal.Engine;

namespace Shoal.Host.Async;

/// <summary>
/// The hierarchical timing wheel behind every timer of the host: one-shot and repeating timers
/// with millisecond resolution in five layers of slot lists (256 one-millisecond slots, then four
/// layers of 64). Adding and removing take constant time; <see cref="Run"/> is called once per
/// frame tick (through <see cref="TimerCore.Run"/>) and runs every due callback on the main thread.
/// Removal only marks a timer and queues it, so callbacks may add and remove timers freely while
/// the wheel walks its lists; the queued nodes are unlinked at the start of the next run.
/// Schedule through <see cref="TimerCore"/> or <see cref="Timer"/>, not here. The wheel itself
/// (<see cref="TimerWheel"/>) belongs to the host process (<see cref="HostProcess"/>).
/// </summary>
public static class TimerLayering
{
    /// <summary>Bits of the innermost layer.</summary>
    public const int TVR_BITS = 8;

    /// <summary>Bits of each outer layer.</summary>
    public const int TVN_BITS = 6;

    /// <summary>Slots of the innermost layer.</summary>
    public const int TVR_SIZE = 1 << TVR_BITS;

    /// <summary>Mask of a slot index in the innermost layer.</summary>
    public const int TVR_MASK = TVR_SIZE - 1;

    /// <summary>Slots of each outer layer.</summary>
    public const int TVN_SIZE = 1 << TVN_BITS;

    /// <summary>Mask of a slot index in an outer layer.</summary>
    public const int TVN_MASK = TVN_SIZE - 1;

    /// <summary>
    /// The farthest ahead the wheel places a timer: half the tick counter's range, so that an
    /// expiry can never wrap round to before the current tick. A longer period waits in stretches
    /// of at most this length and fires only once the whole period has passed.
    /// </summary>
    public const uint MaxStretch = 1u << 31;

    /// <summary>The platform's millisecond tick counter as an unsigned 32-bit number that wraps.</summary>
    public static uint NowTickInMillionSeconds => EngineClock.TickCount;

    /// <summary>How many timers are live (armed and neither finished nor removed).</summary>
    internal static int Count => Wheel.Count;

    /// <summary>The length of the wheel's node array (it grows as timers are added, and is reused).</summary>
    internal static int Capacity => Wheel.Capacity;

    private static TimerWheel Wheel => global::Shoal.Host.Process.HostProcess.Current.Get<TimerWheel>();

    /// <summary>
    /// Creates and arms a timer due <paramref name="intervalInMillionSeconds"/> ms from now and
    /// returns its id (the first id is 1; an id comes round again only
    /// after about 2^31 more timers). A repeating timer is re-armed from the tick of the run that
    /// fired it.
    /// </summary>
    public static int AddTimer(uint intervalInMillionSeconds, bool isLoop, Action<float> callback) => Wheel.AddTimer(intervalInMillionSeconds, isLoop, callback);

    /// <summary>
    /// Like <see cref="AddTimer(uint, bool, Action{float})"/> with a 64-bit interval: periods beyond the tick counter's range
    /// (about 49.7 days) wait as long as they say; <see cref="ulong.MaxValue"/> never comes due.
    /// </summary>
    internal static int AddTimer(ulong intervalInMillionSeconds, bool isLoop, Action<float> callback) => Wheel.AddTimer(intervalInMillionSeconds, isLoop, callback);

    /// <summary>Arms a one-shot timer with an argument-less callback (no wrapper is allocated).</summary>
    internal static int AddTimer(ulong intervalInMillionSeconds, Action callback) => Wheel.AddTimer(intervalInMillionSeconds, callback);

    /// <summary>
    /// Removes a timer: it never fires again, and the wheel lets go of it at the next run.
    /// An id that was never issued, has finished or is already removed is ignored.
    /// </summary>
    public static void RemoveTimer(int timerId) => Wheel.RemoveTimer(timerId);

    /// <summary>
    /// Processes every millisecond from the last run up to, not including, the current tick and
    /// runs the callbacks that fall due, in tick order. A throwing callback is logged and counts
    /// as fired. Must not be called from inside one of its own callbacks.
    /// </summary>
    public static void Run() => Wheel.Run();

    /// <summary>
    /// Forgets every timer and starts the wheel afresh at the current tick, ids from 1 again.
    /// For tests, which swap the engine clock between cases.
    /// </summary>
    internal static void Reset() => Wheel.Reset();
}
