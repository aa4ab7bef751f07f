using System.Runtime.CompilerServices;
using System.Text;

namespace Shoal.Host.Lua.Binding;

/// <summary>
/// The .NET strings made from an environment's Lua strings, so that a script passing the same
/// short string again and again (a key, a name, an event) gets the same .NET string without a new
/// allocation. Entries are found by the Lua string's address and confirmed by its bytes: Lua may
/// reuse the address of a collected string for another one. Longer strings are made afresh.
/// </summary>
internal sealed unsafe class StringCache
{
    /// <summary>The longest string kept (Lua itself interns strings up to 40 bytes).</summary>
    public const int MaxLength = 64;

    private const int Size = 512;

    private readonly Entry[] _entries = new Entry[Size];

    // The hit is inlined into the compiled calls; making and keeping a string is out of line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public string Get(byte* text, int length)
    {
        if ((uint)(length - 1) < MaxLength)
        {
            ref var entry = ref _entries[SlotOf(text)];
            if (entry.Address == (nint)text && entry.Bytes is { } known && new ReadOnlySpan<byte>(text, length).SequenceEqual(known))
            {
                return entry.Value!;
            }
        }

        return Make(text, length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SlotOf(byte* text) => (int)(((ulong)text >> 4) * 0x9E3779B97F4A7C15UL >> 55) & (Size - 1);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private string Make(byte* text, int length)
    {
        if (length == 0)
        {
            return string.Empty;
        }

        var bytes = new ReadOnlySpan<byte>(text, length);
        if (length > MaxLength)
        {
            return Encoding.UTF8.GetString(bytes);
        }

        var value = Encoding.UTF8.GetString(bytes);
        _entries[SlotOf(text)] = new Entry((nint)text, bytes.ToArray(), value);
        return value;
    }

    private readonly record struct Entry(nint Address, byte[]? Bytes, string? Value);
}
