using System.Runtime.CompilerServices;
using Shoal.Engine;

namespace Shoal.Host.Lua.Binding;

/// <summary>
/// Process-wide numbering of bound members and method groups. Lua closures carry these numbers
/// as upvalues, so a callback finds its member with one array read.
/// </summary>
[ProcessLifetime("binding tables, the same for every Lua environment")]
internal static class BindingCatalog
{
    private static readonly object Gate = new();
    private static object[] _items = new object[256];
    private static int _count;

    /// <summary>How many members and groups are numbered.</summary>
    public static int Count => Volatile.Read(ref _count);

    public static int Register(object item)
    {
        lock (Gate)
        {
            if (_count == _items.Length)
            {
                var grown = new object[_items.Length * 2];
                Array.Copy(_items, grown, _count);
                _items = grown;
            }

            _items[_count] = item;
            return _count++;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Get<T>(long id)
        where T : class
    {
        var items = Volatile.Read(ref _items);
        return (ulong)id < (ulong)items.Length && items[id] is T item
            ? item
            : throw new InvalidOperationException("Unknown binding member " + id);
    }
}
