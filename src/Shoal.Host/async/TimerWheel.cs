using System.Runtime.CompilerServices;
using Shoal.Engine;
using static Shoal.Host.Async.TimerLayering;

namespace Shoal.Host.Async;

/// <summary>
/// The state and the walk of the hierarchical timing wheel that <see cref="TimerLayering"/> fronts:
/// one-shot and repeating timers with millisecond resolution in five layers of slot lists (256
/// one-millisecond slots, then four layers of 64). Adding and removing take constant time;
/// <see cref="Run"/> runs every due callback on the main thread. The timers are nodes in one array
/// (<see cref="TimerNode"/>), linked by index, and an id names its node by its low bits (see
/// TimerWheel.Nodes.cs), so nothing is allocated per timer and no map is looked up. A removal
/// inside a run only marks the node, so callbacks may add and remove timers freely while the wheel
/// walks its lists; such nodes are unlinked and freed when the run ends. The host process holds one
/// (<see cref="HostProcess"/>).
/// </summary>
internal sealed partial class TimerWheel
{
    private const string CallbackFailedFormat = "执行定时器逻辑遇到错误：{0}";

    // The id of the first node of each slot list, 0 for an empty one: the innermost layer's 256
    // slots, then the four outer layers' 64 each.
    private readonly int[] _heads = new int[TVR_SIZE + 4 * TVN_SIZE];

    // The next millisecond tick that the wheel will process.
    private uint _lastTick;

    // Ids of the timers removed during the running walk; their nodes are freed when it ends.
    private int[] _removedDuringRun = [];
    private int _removedDuringRunCount;

    private bool _running;

    // Nodes linked in the innermost layer; while there are none, a run skips to the layer's next wrap.
    private int _innerCount;

    /// <summary>A wheel with no timers, starting at the current tick.</summary>
    public TimerWheel() => Initialise();

    /// <summary>How many timers are live (armed and neither finished nor removed).</summary>
    public int Count => _live;

    /// <summary>
    /// Creates and arms a timer due <paramref name="intervalInMillionSeconds"/> ms from now and
    /// returns its id (the first id is 1; an id comes round again only
    /// after about 2^31 more timers). A repeating timer is re-armed from the tick of the run that
    /// fired it.
    /// </summary>
    public int AddTimer(uint intervalInMillionSeconds, bool isLoop, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(intervalInMillionSeconds, isLoop ? TimerNodeFlags.Loop : TimerNodeFlags.None, callback);
    }

    /// <summary>
    /// Like <see cref="AddTimer(uint, bool, Action{float})"/> with a 64-bit interval: periods beyond the tick counter's range
    /// (about 49.7 days) wait as long as they say; <see cref="ulong.MaxValue"/> never comes due.
    /// </summary>
    public int AddTimer(ulong intervalInMillionSeconds, bool isLoop, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(intervalInMillionSeconds, isLoop ? TimerNodeFlags.Loop : TimerNodeFlags.None, callback);
    }

    /// <summary>Arms a one-shot timer with an argument-less callback (no wrapper is allocated).</summary>
    public int AddTimer(ulong intervalInMillionSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(intervalInMillionSeconds, TimerNodeFlags.Simple, callback);
    }

    private int Add(ulong interval, TimerNodeFlags kind, object callback)
    {
        var index = Allocate(out var id);
        ref var node = ref _nodes[index];
        if (interval > MaxStretch)
        {
            kind |= TimerNodeFlags.Long;
            _longPeriods[id] = new TimerPeriod { Interval = interval };
        }
        else
        {
            node.Interval = (uint)interval;
        }

        node.Flags = kind;
        _callbacks[index] = callback;
        Arm(index, NowTickInMillionSeconds);
        return id;
    }

    /// <summary>
    /// Removes a timer: it never fires again. Outside a run its node is freed at once; inside one
    /// (a callback removing a timer) when the run ends. An id that was never issued, has finished
    /// or is already removed is ignored, and so is a stale id whose node now holds another timer.
    /// </summary>
    public void RemoveTimer(int timerId)
    {
        if (timerId <= 0)
        {
            return;
        }

        var index = timerId & _mask;
        ref var node = ref _nodes[index];
        if (node.Id != timerId || node.Has(TimerNodeFlags.Removed))
        {
            return;
        }

        node.Flags |= TimerNodeFlags.Removed;
        _callbacks[index] = null;
        _live--;
        if (_running)
        {
            // The walk may hold this node as the next one to visit: keep it until the run ends.
            if (_removedDuringRunCount == _removedDuringRun.Length)
            {
                Array.Resize(ref _removedDuringRun, Math.Max(16, _removedDuringRun.Length * 2));
            }

            _removedDuringRun[_removedDuringRunCount++] = timerId;
        }
        else
        {
            Unlink(index);
            Free(index);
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
            var now = NowTickInMillionSeconds;
            while (_lastTick != now)
            {
                if (_innerCount == 0 && (_lastTick & TVR_MASK) != 0)
                {
                    // Nothing waits in the innermost layer, so the milliseconds up to its next
                    // wrap (where the outer layers cascade in) have nothing to do.
                    var toWrap = TVR_SIZE - (_lastTick & TVR_MASK);
                    _lastTick = unchecked(_lastTick + Math.Min(toWrap, unchecked(now - _lastTick)));
                    continue;
                }

                Step(now);
                _lastTick = unchecked(_lastTick + 1);
            }
        }
        finally
        {
            _running = false;
            FreeRemovedDuringRun();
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
        Array.Clear(_heads);
        _lastTick = NowTickInMillionSeconds;
        _removedDuringRunCount = 0;
        _innerCount = 0;
        InitialiseNodes();
    }

    // One millisecond of the walk: bring the outer layers' timers in when an inner layer wraps,
    // then fire the innermost slot of _lastTick.
    private void Step(uint now)
    {
        if ((_lastTick & TVR_MASK) == 0
            && Cascade(TVR_SIZE, (_lastTick >> TVR_BITS) & TVN_MASK) == 0
            && Cascade(TVR_SIZE + TVN_SIZE, (_lastTick >> (TVR_BITS + TVN_BITS)) & TVN_MASK) == 0
            && Cascade(TVR_SIZE + 2 * TVN_SIZE, (_lastTick >> (TVR_BITS + 2 * TVN_BITS)) & TVN_MASK) == 0)
        {
            Cascade(TVR_SIZE + 3 * TVN_SIZE, _lastTick >> (TVR_BITS + 3 * TVN_BITS));
        }

        var slot = (int)(_lastTick & TVR_MASK);
        var id = _heads[slot];
        _heads[slot] = 0;
        while (id != 0)
        {
            // A callback that adds timers may grow the node array, which moves every node: an id
            // finds its node wherever it is. The next node cannot be freed meanwhile: a removal
            // inside the run only marks it.
            var index = id & _mask;
            ref var node = ref _nodes[index];

            // Read the link first: firing re-links or frees the node.
            var next = node.Next;
            node.Flags &= ~(TimerNodeFlags.Linked | TimerNodeFlags.Inner);
            _innerCount--;
            if (node.Has(TimerNodeFlags.Removed))
            {
                // Removed in an earlier callback of this run: freed when the run ends.
            }
            else if (node.Has(TimerNodeFlags.Long) && WaitsOn(ref node, now))
            {
                // Only a stretch of a long period has passed: wait for the next one.
                PlaceStretch(index, now);
            }
            else
            {
                Fire(index, now);
            }

            id = next;
        }
    }

    private void Fire(int index, uint now)
    {
        ref var node = ref _nodes[index];
        var id = node.Id;
        var callback = _callbacks[index]!;
        try
        {
            if (node.Has(TimerNodeFlags.Simple))
            {
                Unsafe.As<Action>(callback)();
            }
            else
            {
                var waited = node.Has(TimerNodeFlags.Long) ? LongPeriod(node.Id).Waited : 0;
                Unsafe.As<Action<float>>(callback)((float)(waited + unchecked(now - node.StartTime)) / 1000);
            }
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CallbackFailedFormat, e));
        }

        index = id & _mask;
        node = ref _nodes[index];
        if (node.Has(TimerNodeFlags.Removed))
        {
            // Removed in its own callback: it never fires again, and is freed when the run ends.
            return;
        }

        if (node.Has(TimerNodeFlags.Loop))
        {
            // The next period counts from this run's tick: missed periods do not pile up.
            Arm(index, now);
        }
        else
        {
            _live--;
            Free(index);
        }
    }

    /// <summary>Starts a period at <paramref name="now"/> and places the node for its first stretch.</summary>
    private void Arm(int index, uint now)
    {
        ref var node = ref _nodes[index];
        node.StartTime = now;
        if (node.Has(TimerNodeFlags.Long))
        {
            LongPeriod(node.Id).Waited = 0;
        }

        PlaceStretch(index, now);
    }

    private void PlaceStretch(int index, uint now)
    {
        ref var node = ref _nodes[index];
        var left = node.Interval;
        if (node.Has(TimerNodeFlags.Long))
        {
            ref var period = ref LongPeriod(node.Id);
            var longLeft = period.Interval - period.Waited;
            left = longLeft > MaxStretch ? MaxStretch : (uint)longLeft;
        }

        node.ExpireTime = unchecked(now + left);
        Link(index);
    }

    // A long timer whose stretch has ended: true, with the stretch counted and a new one begun at
    // now, while its whole period has not passed yet.
    private bool WaitsOn(ref TimerNode node, uint now)
    {
        ref var period = ref LongPeriod(node.Id);
        var stretch = unchecked(now - node.StartTime);
        if (period.Waited + stretch > period.Interval)
        {
            return false;
        }

        period.Waited += stretch;
        node.StartTime = now;
        return true;
    }

    // Frees the nodes of the timers removed during the run: each is still linked (where the walk has
    // not reached it) or already out of every list.
    private void FreeRemovedDuringRun()
    {
        for (var i = 0; i < _removedDuringRunCount; i++)
        {
            var index = _removedDuringRun[i] & _mask;
            Unlink(index);
            Free(index);
        }

        _removedDuringRunCount = 0;
    }

    // Places a node at the front of the slot list that its expiry and _lastTick pick; every
    // insertion, whether new, re-armed or cascaded, goes to the front.
    private void Link(int index)
    {
        ref var node = ref _nodes[index];
        var expire = node.ExpireTime;
        var delta = unchecked(expire - _lastTick);
        int slot;
        if (delta < 1u << TVR_BITS)
        {
            slot = (int)(expire & TVR_MASK);
            node.Flags |= TimerNodeFlags.Linked | TimerNodeFlags.Inner;
            _innerCount++;
        }
        else
        {
            node.Flags |= TimerNodeFlags.Linked;
            if (delta < 1u << (TVR_BITS + TVN_BITS))
            {
                slot = TVR_SIZE + (int)((expire >> TVR_BITS) & TVN_MASK);
            }
            else if (delta < 1u << (TVR_BITS + 2 * TVN_BITS))
            {
                slot = TVR_SIZE + TVN_SIZE + (int)((expire >> (TVR_BITS + TVN_BITS)) & TVN_MASK);
            }
            else if (delta < 1u << (TVR_BITS + 3 * TVN_BITS))
            {
                slot = TVR_SIZE + 2 * TVN_SIZE + (int)((expire >> (TVR_BITS + 2 * TVN_BITS)) & TVN_MASK);
            }
            else
            {
                slot = TVR_SIZE + 3 * TVN_SIZE + (int)(expire >> (TVR_BITS + 3 * TVN_BITS));
            }
        }

        var first = _heads[slot];
        node.Prev = ~slot;
        node.Next = first;
        if (first != 0)
        {
            _nodes[first & _mask].Prev = node.Id;
        }

        _heads[slot] = node.Id;
    }

    // Takes a linked node out of its list; a node in no list is left as it is.
    private void Unlink(int index)
    {
        ref var node = ref _nodes[index];
        if (!node.Has(TimerNodeFlags.Linked))
        {
            return;
        }

        if (node.Has(TimerNodeFlags.Inner))
        {
            _innerCount--;
        }

        var prev = node.Prev;
        var next = node.Next;
        if (prev < 0)
        {
            _heads[~prev] = next;
        }
        else
        {
            _nodes[prev & _mask].Next = next;
        }

        if (next != 0)
        {
            _nodes[next & _mask].Prev = prev;
        }

        node.Flags &= ~(TimerNodeFlags.Linked | TimerNodeFlags.Inner);
    }

    // Re-places every node of one outer slot against the current _lastTick; returns the slot's
    // index within its layer.
    private uint Cascade(int layerStart, uint index)
    {
        var slot = layerStart + (int)index;
        var id = _heads[slot];
        _heads[slot] = 0;
        while (id != 0)
        {
            var node = id & _mask;
            var next = _nodes[node].Next;
            Link(node);
            id = next;
        }

        return index;
    }
}
