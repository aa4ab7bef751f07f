using System.Runtime.InteropServices;

namespace Shoal.Host.Async;

// The wheel's node storage. Nodes live in one array whose length is a power of two; a timer's id
// is a running number whose low bits are its node's index (id & _mask), so RemoveTimer finds the
// node without a map, and checks the whole id against the node's: a stale id (a timer that has
// finished, whose node now holds another) never matches, because ids only grow. A new timer takes
// the next id whose node is free; the array is kept at most half full, so few ids are skipped,
// and the timers made one after another sit side by side. When it would be more than half full
// it doubles, and every node moves to the index its id names in the larger array (two ids that
// differ in the old mask's bits differ in the new one's too, so none collide). Links are ids as
// well, so nothing but the nodes themselves moves.
internal sealed partial class TimerWheel
{
    /// <summary>The node array's length at start.</summary>
    internal const int InitialCapacity = 1024;

    /// <summary>The node array's largest length; at most half of it holds timers (about 4 million).</summary>
    internal const int MaxCapacity = 1 << 23;

    private TimerNode[] _nodes = [];

    // The periods of the timers longer than MaxStretch (rare: over 24 days), by id.
    private readonly Dictionary<int, TimerPeriod> _longPeriods = [];
    private object?[] _callbacks = [];
    private int _mask;

    // The last id handed out; ids run from 1 to int.MaxValue and then from 1 again.
    private int _lastId;

    // Timers that are live, and nodes in use (live, or removed during the running walk).
    private int _live;
    private int _used;

    /// <summary>The node array's length (grows, never shrinks until <see cref="Reset"/>).</summary>
    public int Capacity => _nodes.Length;

    private void InitialiseNodes()
    {
        _nodes = new TimerNode[InitialCapacity];
        _callbacks = new object?[InitialCapacity];
        _mask = InitialCapacity - 1;
        _longPeriods.Clear();
        _lastId = 0;
        _live = 0;
        _used = 0;
    }

    // Takes the node of the next free id; the caller fills it in.
    private int Allocate(out int id)
    {
        if (_used >= _nodes.Length >> 1)
        {
            Grow();
        }

        var next = _lastId;
        int index;
        do
        {
            next = next == int.MaxValue ? 1 : next + 1;
            index = next & _mask;
        }
        while (_nodes[index].Id != 0);

        _lastId = next;
        _nodes[index].Id = next;
        _used++;
        _live++;
        id = next;
        return index;
    }

    private void Free(int index)
    {
        ref var node = ref _nodes[index];
        if (node.Has(TimerNodeFlags.Long))
        {
            _longPeriods.Remove(node.Id);
        }

        node = default;
        _callbacks[index] = null;
        _used--;
    }

    private ref TimerPeriod LongPeriod(int id) => ref CollectionsMarshal.GetValueRefOrNullRef(_longPeriods, id);

    private void Grow()
    {
        var old = _nodes;
        if (old.Length >= MaxCapacity)
        {
            throw new InvalidOperationException($"Too many timers: at most {MaxCapacity / 2} can be live at once.");
        }

        var oldCallbacks = _callbacks;
        var size = old.Length * 2;
        var mask = size - 1;
        var nodes = new TimerNode[size];
        var callbacks = new object?[size];
        for (var i = 0; i < old.Length; i++)
        {
            ref var node = ref old[i];
            if (node.Id == 0)
            {
                continue;
            }

            var moved = node.Id & mask;
            nodes[moved] = node;
            callbacks[moved] = oldCallbacks[i];
        }

        _nodes = nodes;
        _callbacks = callbacks;
        _mask = mask;
    }
}
