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

    static TimerLayering() => Initialise();

    /// <summary>The platform's millisecond tick counter as an unsigned 32-bit number that wraps.</summary>
    public static uint NowTickInMillionSeconds => EngineClock.TickCount;

    /// <summary>How many timers are live (armed and neither finished nor removed).</summary>
    internal static int Count => timerNodes_.Count;

    /// <summary>
    /// Creates and arms a timer due <paramref name="intervalInMillionSeconds"/> ms from now and
    /// returns its id (the first id is 1; ids are never reused). A repeating timer is re-armed from
    /// the tick of the run that fired it.
    /// </summary>
    public static int AddTimer(uint intervalInMillionSeconds, bool isLoop, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var now = NowTickInMillionSeconds;
        var node = new TimerNode
        {
            Id = ++currentTimerId_,
            StartTime = now,
            ExpireTime = unchecked(now + intervalInMillionSeconds),
            Interval = intervalInMillionSeconds,
            IsLoop = isLoop,
            Callback = callback,
        };
        __AddTimer(node);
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
                removed.RemoveSelf();
            }

            var now = NowTickInMillionSeconds;
            while (lastTick_ != now)
            {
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
            if (node.IsRemoved)
            {
                node.Release();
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
            node.Callback!((float)unchecked(now - node.StartTime) / 1000);
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CallbackFailedFormat, e));
        }

        if (node.IsLoop)
        {
            // The next period counts from this run's tick: missed periods do not pile up.
            node.StartTime = now;
            node.ExpireTime = unchecked(now + node.Interval);
            __AddTimer(node);
        }
        else
        {
            timerNodes_.Remove(node.Id);
            node.Release();
        }
    }

    private static void __AddTimer(TimerNode node)
    {
        var expire = node.ExpireTime;
        var delta = unchecked(expire - lastTick_);
        TimerNode head;
        if (delta < 1u << TVR_BITS)
        {
            head = tv1_[expire & TVR_MASK];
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
