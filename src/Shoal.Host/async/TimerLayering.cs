using Shoal.Engine;

namespace Game.TimerAlgorithm;

/// <summary>
/// The hierarchical timing wheel behind every timer of the host: one-shot and repeating timers
/// with millisecond resolution in five layers of slot lists (256 one-millisecond slots, then four
/// layers of 64). Adding and removing take constant time; <see cref="Run"/> is called once per
/// frame tick (through <see cref="TimerCore.Run"/>) and runs every due callback on the main thread.
/// Removal only marks a timer and queues it, so callbacks may add and remove timers freely while
/// the wheel walks its lists; the queued nodes are unlinked at the start of the next run.
/// Schedule through <see cref="TimerCore"/> or <see cref="Timer"/>, not here.
/// </summary>
[ProcessLifetime("the timer wheel keeps its state for the whole process")]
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

    private const string CallbackFailedFormat = "执行定时器逻辑遇到错误：{0}";

    // Names kept as the wheel's own documentation uses them.
#pragma warning disable IDE1006
    private static TimerNode[] tv1_ = null!;
    private static TimerNode[] tv2_ = null!;
    private static TimerNode[] tv3_ = null!;
    private static TimerNode[] tv4_ = null!;
    private static TimerNode[] tv5_ = null!;
    private static uint lastTick_;
    private static Queue<TimerNode> rmvQueue_ = null!;
    private static int currentTimerId_;
    private static Dictionary<int, TimerNode> timerNodes_ = null!;
#pragma warning restore IDE1006

    private static bool _running;

    // Released nodes for reuse, linked through Next. A node is only put here once nothing else
    // refers to it: neither a slot list, nor the id map, nor the removal queue.
    private static TimerNode? _free;
    private static int _freeCount;

    // Nodes linked in the innermost layer; while there are none, a run skips to the layer's next wrap.
    private static int _innerCount;

    static TimerLayering() => Initialise();

    /// <summary>The platform's millisecond tick counter as an unsigned 32-bit number that wraps.</summary>
    public static uint NowTickInMillionSeconds => EngineClock.TickCount;

    /// <summary>How many timers are live (armed and neither finished nor removed).</summary>
    internal static int Count => timerNodes_.Count;

    /// <summary>How many released nodes wait for reuse.</summary>
    internal static int PooledCount => _freeCount;

    /// <summary>
    /// The farthest ahead the wheel places a timer: half the tick counter's range, so that an
    /// expiry can never wrap round to before the current tick. A longer period waits in stretches
    /// of at most this length and fires only once the whole period has passed.
    /// </summary>
    public const uint MaxStretch = 1u << 31;

    /// <summary>Most released nodes kept for reuse; beyond this they are left to the collector.</summary>
    internal const int MaxPooledNodes = 1 << 16;

    /// <summary>
    /// Creates and arms a timer due <paramref name="intervalInMillionSeconds"/> ms from now and
    /// returns its id (the first id is 1; ids are never reused). A repeating timer is re-armed from
    /// the tick of the run that fired it.
    /// </summary>
    public static int AddTimer(uint intervalInMillionSeconds, bool isLoop, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(intervalInMillionSeconds, isLoop, callback, null);
    }

    /// <summary>
    /// Like <see cref="AddTimer(uint, bool, Action{float})"/> with a 64-bit interval: periods beyond the tick counter's range
    /// (about 49.7 days) wait as long as they say; <see cref="ulong.MaxValue"/> never comes due.
    /// </summary>
    internal static int AddTimer(ulong intervalInMillionSeconds, bool isLoop, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(intervalInMillionSeconds, isLoop, callback, null);
    }

    /// <summary>Arms a one-shot timer with an argument-less callback (no wrapper is allocated).</summary>
    internal static int AddTimer(ulong intervalInMillionSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(intervalInMillionSeconds, false, null, callback);
    }

    private static int Add(ulong interval, bool isLoop, Action<float>? callback, Action? simpleCallback)
    {
        var node = _free;
        if (node is null)
        {
            node = new TimerNode();
        }
        else
        {
            _free = node.Next;
            _freeCount--;
            node.Next = null;
            node.IsRemoved = false;
        }

        node.Id = ++currentTimerId_;
        node.Interval = interval;
        node.IsLoop = isLoop;
        node.Callback = callback;
        node.SimpleCallback = simpleCallback;
        Arm(node, NowTickInMillionSeconds);
        timerNodes_.Add(node.Id, node);
        return node.Id;
    }

    /// <summary>
    /// Removes a timer: it never fires again, and the wheel lets go of it at the next run.
    /// An id that was never issued, has finished or is already removed is ignored.
    /// </summary>
    public static void RemoveTimer(int timerId)
    {
        if (timerNodes_.Remove(timerId, out var node))
        {
            node.IsRemoved = true;
            node.IsQueued = true;
            rmvQueue_.Enqueue(node);
        }
    }

    /// <summary>
    /// Processes every millisecond from the last run up to, not including, the current tick and
    /// runs the callbacks that fall due, in tick order. A throwing callback is logged and counts
    /// as fired. Must not be called from inside one of its own callbacks.
    /// </summary>
    public static void Run()
    {
        if (_running)
        {
            throw new InvalidOperationException("TimerLayering.Run must not be called from inside a timer callback.");
        }

        _running = true;
        try
        {
            while (rmvQueue_.TryDequeue(out var removed))
            {
                if (removed.InInnerLayer)
                {
                    removed.InInnerLayer = false;
                    _innerCount--;
                }

                removed.RemoveSelf();
                removed.IsQueued = false;
                Recycle(removed);
            }

            var now = NowTickInMillionSeconds;
            while (lastTick_ != now)
            {
                if (_innerCount == 0 && (lastTick_ & TVR_MASK) != 0)
                {
                    // Nothing waits in the innermost layer, so the milliseconds up to its next
                    // wrap (where the outer layers cascade in) have nothing to do.
                    var toWrap = TVR_SIZE - (lastTick_ & TVR_MASK);
                    lastTick_ = unchecked(lastTick_ + Math.Min(toWrap, unchecked(now - lastTick_)));
                    continue;
                }

                Step(now);
                lastTick_ = unchecked(lastTick_ + 1);
            }
        }
        finally
        {
            _running = false;
        }
    }

    /// <summary>
    /// Forgets every timer and starts the wheel afresh at the current tick, ids from 1 again.
    /// For tests, which swap the engine clock between cases.
    /// </summary>
    internal static void Reset()
    {
        if (_running)
        {
            throw new InvalidOperationException("The timer wheel cannot be reset while it runs.");
        }

        Initialise();
    }

    private static void Initialise()
    {
        tv1_ = NewHeads(TVR_SIZE);
        tv2_ = NewHeads(TVN_SIZE);
        tv3_ = NewHeads(TVN_SIZE);
        tv4_ = NewHeads(TVN_SIZE);
        tv5_ = NewHeads(TVN_SIZE);
        lastTick_ = NowTickInMillionSeconds;
        rmvQueue_ = new Queue<TimerNode>();
        currentTimerId_ = 0;
        timerNodes_ = new Dictionary<int, TimerNode>();
        _free = null;
        _freeCount = 0;
        _innerCount = 0;
    }

    private static TimerNode[] NewHeads(int count)
    {
        var heads = new TimerNode[count];
        for (var i = 0; i < heads.Length; i++)
        {
            heads[i] = new TimerNode();
        }

        return heads;
    }

    // One millisecond of the walk: bring the outer layers' timers in when an inner layer wraps,
    // then fire the innermost slot of lastTick_.
    private static void Step(uint now)
    {
        if ((lastTick_ & TVR_MASK) == 0
            && __Cascade(tv2_, (lastTick_ >> TVR_BITS) & TVN_MASK) == 0
            && __Cascade(tv3_, (lastTick_ >> (TVR_BITS + TVN_BITS)) & TVN_MASK) == 0
            && __Cascade(tv4_, (lastTick_ >> (TVR_BITS + 2 * TVN_BITS)) & TVN_MASK) == 0)
        {
            __Cascade(tv5_, lastTick_ >> (TVR_BITS + 3 * TVN_BITS));
        }

        var head = tv1_[lastTick_ & TVR_MASK];
        var node = head.Next;
        head.Next = null;
        while (node is not null)
        {
            // Read the link first: firing re-links or releases the node.
            var next = node.Next;
            node.InInnerLayer = false;
            _innerCount--;
            if (node.IsRemoved)
            {
                // Still in the removal queue: the queue recycles it once it lets go.
                node.Release();
            }
            else if (node.Waited + unchecked(now - node.StartTime) <= node.Interval)
            {
                // Only a stretch of a long period has passed: wait for the next one.
                node.Waited += unchecked(now - node.StartTime);
                node.StartTime = now;
                PlaceStretch(node, now);
            }
            else
            {
                Fire(node, now);
            }

            node = next;
        }
    }

    private static void Fire(TimerNode node, uint now)
    {
        try
        {
            if (node.Callback is { } callback)
            {
                callback((float)(node.Waited + unchecked(now - node.StartTime)) / 1000);
            }
            else
            {
                node.SimpleCallback!();
            }
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CallbackFailedFormat, e));
        }

        if (node.IsLoop)
        {
            // The next period counts from this run's tick: missed periods do not pile up.
            Arm(node, now);
        }
        else
        {
            timerNodes_.Remove(node.Id);
            node.Release();
            if (!node.IsQueued)
            {
                // A one-shot that removed itself in its own callback is recycled by the queue.
                Recycle(node);
            }
        }
    }

    /// <summary>Starts a period at <paramref name="now"/> and places the node for its first stretch.</summary>
    private static void Arm(TimerNode node, uint now)
    {
        node.StartTime = now;
        node.Waited = 0;
        PlaceStretch(node, now);
    }

    private static void PlaceStretch(TimerNode node, uint now)
    {
        var left = node.Interval - node.Waited;
        node.ExpireTime = unchecked(now + (left > MaxStretch ? MaxStretch : (uint)left));
        __AddTimer(node);
    }

    private static void Recycle(TimerNode node)
    {
        if (_freeCount >= MaxPooledNodes)
        {
            return;
        }

        node.Next = _free;
        _free = node;
        _freeCount++;
    }

    private static void __AddTimer(TimerNode node)
    {
        var expire = node.ExpireTime;
        var delta = unchecked(expire - lastTick_);
        TimerNode head;
        node.InInnerLayer = delta < 1u << TVR_BITS;
        if (node.InInnerLayer)
        {
            head = tv1_[expire & TVR_MASK];
            _innerCount++;
        }
        else if (delta < 1u << (TVR_BITS + TVN_BITS))
        {
            head = tv2_[(expire >> TVR_BITS) & TVN_MASK];
        }
        else if (delta < 1u << (TVR_BITS + 2 * TVN_BITS))
        {
            head = tv3_[(expire >> (TVR_BITS + TVN_BITS)) & TVN_MASK];
        }
        else if (delta < 1u << (TVR_BITS + 3 * TVN_BITS))
        {
            head = tv4_[(expire >> (TVR_BITS + 2 * TVN_BITS)) & TVN_MASK];
        }
        else
        {
            head = tv5_[expire >> (TVR_BITS + 3 * TVN_BITS)];
        }

        head.AddAfter(node);
    }

    private static uint __Cascade(TimerNode[] tv, uint index)
    {
        var head = tv[index];
        var node = head.Next;
        head.Next = null;
        while (node is not null)
        {
            var next = node.Next;
            __AddTimer(node);
            node = next;
        }

        return index;
    }
}
