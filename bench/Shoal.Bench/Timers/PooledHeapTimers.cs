using Shoal.Engine;

namespace Shoal.Bench.Timers;

/// <summary>
/// The honest baseline: the wheel's semantics (as <see cref="PriorityQueueTimers"/>) on a binary
/// heap of pooled nodes that allocates nothing per timer. Nodes live in parallel arrays reused
/// through a free list; the heap holds (expiry, node) pairs and each node knows its heap position,
/// so removal takes the node out at once (no marked entries left in the heap). An id carries its
/// node's number in the low bits and the node's generation above them, so a stale id (a timer that
/// has finished) finds a newer generation and is ignored. Time is kept in 64 bits, extended from
/// the engine's 32-bit tick counter.
/// </summary>
public sealed class PooledHeapTimers : ITimerQueue
{
    private const int NodeBits = 18;
    private const int NodeMask = (1 << NodeBits) - 1;
    private const int GenerationMask = (1 << (31 - NodeBits)) - 1;

    private HeapEntry[] _heap = new HeapEntry[1024];
    private int _heapCount;

    // Per node: its heap position (-1 when free), start, interval, repeat flag, callback, generation.
    private int[] _position = new int[1024];
    private long[] _start = new long[1024];
    private uint[] _interval = new uint[1024];
    private bool[] _loop = new bool[1024];
    private Action<float>?[] _callback = new Action<float>?[1024];
    private int[] _generation = new int[1024];
    private int[] _free = new int[1024];
    private int _freeCount;
    private int _nodeCount;

    private uint _lastTick;
    private long _now;

    public PooledHeapTimers()
    {
        _lastTick = EngineClock.TickCount;
        _now = _lastTick;
    }

    public int AddTimer(uint intervalMilliseconds, bool isLoop, Action<float> callback)
    {
        var now = Now();
        var node = _freeCount > 0 ? _free[--_freeCount] : NewNode();
        _start[node] = now;
        _interval[node] = intervalMilliseconds;
        _loop[node] = isLoop;
        _callback[node] = callback;
        Push(node, now + intervalMilliseconds);
        return (_generation[node] << NodeBits) | node;
    }

    public void RemoveTimer(int timerId)
    {
        var node = timerId & NodeMask;
        if (node >= _nodeCount || _position[node] == -1 || _generation[node] != (timerId >> NodeBits))
        {
            return;
        }

        // A timer removed inside its own callback (-2: out of the heap while it fires) is only released.
        if (_position[node] >= 0)
        {
            RemoveAt(_position[node]);
        }

        Release(node);
    }

    public void Run()
    {
        var now = Now();
        while (_heapCount > 0 && _heap[0].Expire < now)
        {
            var node = _heap[0].Node;
            RemoveAt(0);
            try
            {
                _callback[node]!((float)(now - _start[node]) / 1000);
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
            }

            if (_loop[node] && _position[node] == -2)
            {
                // Re-armed from this run's tick, so it cannot come due again in this run.
                _start[node] = now;
                Push(node, now + _interval[node]);
            }
            else if (_position[node] == -2)
            {
                Release(node);
            }
        }
    }

    private long Now()
    {
        var tick = EngineClock.TickCount;
        _now += unchecked(tick - _lastTick);
        _lastTick = tick;
        return _now;
    }

    private int NewNode()
    {
        var node = _nodeCount++;
        if (node > NodeMask)
        {
            throw new InvalidOperationException("The pooled heap holds at most " + (NodeMask + 1) + " timers.");
        }

        if (node == _position.Length)
        {
            var size = node * 2;
            Array.Resize(ref _position, size);
            Array.Resize(ref _start, size);
            Array.Resize(ref _interval, size);
            Array.Resize(ref _loop, size);
            Array.Resize(ref _callback, size);
            Array.Resize(ref _generation, size);
            Array.Resize(ref _free, size);
        }

        return node;
    }

    private void Release(int node)
    {
        _position[node] = -1;
        _callback[node] = null;
        _generation[node] = (_generation[node] + 1) & GenerationMask;
        _free[_freeCount++] = node;
    }

    private void Push(int node, long expire)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
        }

        SiftUp(_heapCount++, new HeapEntry(expire, node));
    }

    // Takes the entry at a position out of the heap; its node is marked -2 (armed nowhere) until
    // the caller re-arms or releases it.
    private void RemoveAt(int position)
    {
        var node = _heap[position].Node;
        _position[node] = -2;
        var last = _heap[--_heapCount];
        if (position == _heapCount)
        {
            return;
        }

        if (position > 0 && last.Expire < _heap[(position - 1) >> 1].Expire)
        {
            SiftUp(position, last);
        }
        else
        {
            SiftDown(position, last);
        }
    }

    private void SiftUp(int position, HeapEntry entry)
    {
        var heap = _heap;
        while (position > 0)
        {
            var parent = (position - 1) >> 1;
            if (heap[parent].Expire <= entry.Expire)
            {
                break;
            }

            heap[position] = heap[parent];
            _position[heap[position].Node] = position;
            position = parent;
        }

        heap[position] = entry;
        _position[entry.Node] = position;
    }

    private void SiftDown(int position, HeapEntry entry)
    {
        var heap = _heap;
        var count = _heapCount;
        while (true)
        {
            var child = (position << 1) + 1;
            if (child >= count)
            {
                break;
            }

            if (child + 1 < count && heap[child + 1].Expire < heap[child].Expire)
            {
                child++;
            }

            if (entry.Expire <= heap[child].Expire)
            {
                break;
            }

            heap[position] = heap[child];
            _position[heap[position].Node] = position;
            position = child;
        }

        heap[position] = entry;
        _position[entry.Node] = position;
    }

    private readonly record struct HeapEntry(long Expire, int Node);
}
