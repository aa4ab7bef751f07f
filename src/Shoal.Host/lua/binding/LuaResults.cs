using System.Collections;

namespace Shoal.Host.Lua.Binding;

/// <summary>
/// The values a chunk or a function returned, converted as <see cref="LuaTable.Get(string)"/>
/// converts. Disposing the set disposes every handle in it (tables, functions, coroutines) except
/// those taken out with <see cref="Take{T}"/>, which the caller then owns.
/// </summary>
public sealed class LuaResults : IReadOnlyList<object?>, IDisposable
{
    private readonly object?[] _values;
    private bool[]? _taken;

    internal LuaResults(object?[] values)
    {
        _values = values;
    }

    /// <summary>How many values came back.</summary>
    public int Count => _values.Length;

    /// <summary>Value <paramref name="index"/>, still owned by the set.</summary>
    public object? this[int index] => _values[index];

    /// <summary>
    /// Value <paramref name="index"/> as <typeparamref name="T"/> (default when it is missing or of
    /// another kind), handed over to the caller: disposing the set no longer releases it.
    /// </summary>
    public T? Take<T>(int index)
    {
        if ((uint)index >= (uint)_values.Length || _values[index] is not T value)
        {
            return default;
        }

        _taken ??= new bool[_values.Length];
        _taken[index] = true;
        return value;
    }

    /// <summary>Releases every handle of the set that was not taken out.</summary>
    public void Dispose()
    {
        for (var i = 0; i < _values.Length; i++)
        {
            if (_taken is null || !_taken[i])
            {
                // Only the set's own handles: a host object that happens to be disposable is not the set's to end.
                LuaEnv.ReleaseHandle(_values[i]);
            }
        }
    }

    /// <inheritdoc/>
    public IEnumerator<object?> GetEnumerator() => ((IEnumerable<object?>)_values).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _values.GetEnumerator();
}
