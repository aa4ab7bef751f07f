using Shoal.Engine;
using static Shoal.Host.Async.TimerLayering;

namespace Shoal.Host.Async;

/// <summary>
/// The state and the walk of the hierarchical timing wheel that <see cref="TimerLayering"/> fronts:
/// one-shot and repeating timers with millisecond resolution in five layers of slot lists (256
/// one-millisecond slots, then four layers of 64). Adding and removing take constant time;
/// <see cref="Run"/> runs every due callback on the main thread. Removal only marks a timer and
/// queues it, so callbacks may add and remove timers freely while the wheel walks its lists; the
/// queued nodes are unlinked at the start of the next run. The host process holds one
/// (<see cref="HostProcess"/>).
/// </summary>
internal sealed class TimerWheel
{

    private const string CallbackFailedFormat = "执行定时器逻辑遇到错误：{0}";

    // Names kept as the wheel's own documentation uses them.
#pragma warning disable IDE1006
    private TimerNode[] tv1_ = null!;
    private TimerNode[] tv2_ = null!;
    private TimerNode[] tv3_ = null!;
    private TimerNode[] tv4_ = null!;
    private TimerNode[] tv5_ = null!;
    private uint lastTick_;
    private Queue<TimerNode> rmvQueue_ = null!;
    private int currentTimerId_;
    private Dictionary<int, TimerNode> timerNodes_ = null!;
#pragma warning restore IDE1006

    private bool _running;

    // Released nodes for reuse, linked through Next. A node is only put here once nothing else
    // refers to it: neither a slot list, nor the id map, nor the removal queue.
    private TimerNode? _free;
    private int _freeCount;

    // Nodes linked in the innermost layer; while there are none, a run skips to the layer's next wrap.
    private int _innerCount;

    /// <summary>A wheel with no timers, starting at the current tick.</summary>
    public TimerWheel() => Initialise();

    /// <summary>How many timers are live (armed and neither finished nor removed).</summary>
    public int Count => timerNodes_.Count;

    /// <summary>How many released nodes wait for reuse.</summary>
    public int PooledCount => _freeCount;

    /// <summary>
    /// Creates and arms a timer due <paramref name="intervalInMillionSeconds"/> ms from now and
    /// returns its id (the first id is 1; ids are never reused). A repeating timer is re-armed from
    /// the tick of the run that fired it.
    /// </summary>
    public int AddTimer(uint intervalInMillionSeconds, bool isLoop, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(intervalInMillionSeconds, isLoop, callback, null);
    }

    /// <summary>
    /// Like <see cref="AddTimer(uint, bool, Action{float})"/> with a 64-bit interval: periods beyond the tick counter's range
    /// (about 49.7 days) wait as long as they say; <see cref="ulong.MaxValue"/> never comes due.
    /// </summary>
    public int AddTimer(ulong intervalInMillionSeconds, bool isLoop, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(intervalInMillionSeconds, isLoop, callback, null);
    }

    /// <summary>Arms a one-shot timer with an argument-less callback (no wrapper is allocated).</summary>
    public int AddTimer(ulong intervalInMillionSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(intervalInMillionSeconds, false, null, callback);
    }

    private int Add(ulong interval, bool isLoop, Action<float>? callback, Action? simpleCallback)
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
    public void RemoveTimer(int timerId)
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
    public void Run()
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
    public void Reset()
    {
        if (_running)
        {
            throw new InvalidOperationException("The timer wheel cannot be reset while it runs.");
        }

        Initialise();
    }

    private void Initialise()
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

    private TimerNode[] NewHeads(int count)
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
    private void Step(uint now)
    {
        if ((lastTick_ & TVR_MASK) == 0
            && Cascade(tv2_, (lastTick_ >> TVR_BITS) & TVN_MASK) == 0
            && Cascade(tv3_, (lastTick_ >> (TVR_BITS + TVN_BITS)) & TVN_MASK) == 0
            && Cascade(tv4_, (lastTick_ >> (TVR_BITS + 2 * TVN_BITS)) & TVN_MASK) == 0)
        {
            Cascade(tv5_, lastTick_ >> (TVR_BITS + 3 * TVN_BITS));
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

    private void Fire(TimerNode node, uint now)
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
    private void Arm(TimerNode node, uint now)
    {
        node.StartTime = now;
        node.Waited = 0;
        PlaceStretch(node, now);
    }

    private void PlaceStretch(TimerNode node, uint now)
    {
        var left = node.Interval - node.Waited;
        node.ExpireTime = unchecked(now + (left > MaxStretch ? MaxStretch : (uint)left));
        Link(node);
    }

    private void Recycle(TimerNode node)
    {
        if (_freeCount >= MaxPooledNodes)
        {
            return;
        }

        node.Next = _free;
        _free = node;
        _freeCount++;
    }

    private void Link(TimerNode node)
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

    private uint Cascade(TimerNode[] tv, uint index)
    {
        var head = tv[index];
        var node = head.Next;
        head.Next = null;
        while (node is not null)
        {
            var next = node.Next;
            Link(node);
            node = next;
        }

        return index;
    }
}
