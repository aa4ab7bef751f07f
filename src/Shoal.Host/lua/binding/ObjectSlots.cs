using System.Runtime.CompilerServices;

namespace Shoal.Host.Lua.Binding;

/// <summary>
/// The host objects one environment's scripts hold, by slot number. A reference-type object has
/// one slot (and one userdata) at a time, so scripts can compare it and use it as a table key;
/// value types get a slot per push. A slot is freed when Lua collects its userdata.
/// </summary>
internal sealed class ObjectSlots
{
    private readonly Dictionary<object, long> _slotOf = new(ReferenceEqualityComparer.Instance);
    private object?[] _objects = new object?[64];
    private long[] _free = new long[64];
    private int _freeCount;
    private long _next;

    public int Count { get; private set; }

    public bool TryFind(object value, out long slot) => _slotOf.TryGetValue(value, out slot);

    public long Add(object value, bool track)
    {
        long slot;
        if (_freeCount > 0)
        {
            slot = _free[--_freeCount];
        }
        else
        {
            slot = _next++;
            if (slot >= _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
            }
        }

        _objects[slot] = value;
        if (track)
        {
            _slotOf[value] = slot;
        }

        Count++;
        return slot;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGet(long slot, out object? value)
    {
        // Slots at and past _next are always empty, so the array's own bound is the only check.
        var objects = _objects;
        if ((ulong)slot < (ulong)objects.Length && objects[slot] is { } found)
        {
            value = found;
            return true;
        }

        value = null;
        return false;
    }

    public void Free(long slot)
    {
        if ((ulong)slot >= (ulong)_next || _objects[slot] is not { } value)
        {
            return;
        }

        _objects[slot] = null;
        // The object may already have a newer slot (its old userdata left the cache before its
        // finalizer ran); only forget the mapping that points here.
        if (_slotOf.TryGetValue(value, out var current) && current == slot)
        {
            _slotOf.Remove(value);
        }

        if (_freeCount == _free.Length)
        {
            Array.Resize(ref _free, _free.Length * 2);
        }

        _free[_freeCount++] = slot;
        Count--;
    }

    public void Clear()
    {
        _slotOf.Clear();
        Array.Clear(_objects);
        _freeCount = 0;
        _next = 0;
        Count = 0;
    }
}
