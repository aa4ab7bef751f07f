using NLua;

namespace Game.Scripting;

/// <summary>
/// Host-side access to Lua tables and functions handed out by a <see cref="LuaEnv"/>: reading
/// and writing fields (metamethods apply), calling functions, turning a function into a callback
/// and a table into an implementation of a host interface. Values cross with the binding's
/// conversions, so host objects reach scripts as bound objects.
/// </summary>
public static class LuaValues
{
    /// <summary>table[key] as the .NET value it naturally is (numbers as int/long/double, tables as LuaTable...).</summary>
    public static object? Get(this LuaTable table, string key)
    {
        var handle = HandleOf(table);
        return handle.Env.GetField(handle, key);
    }

    /// <summary>
    /// table[key] converted to <typeparamref name="T"/>: a function becomes a delegate of type T, a
    /// table an implementation of interface T; nil gives the default.
    /// </summary>
    public static T? Get<T>(this LuaTable table, string key)
    {
        var handle = HandleOf(table);
        return (T?)handle.Env.GetField(handle, key, typeof(T));
    }

    /// <summary>The Lua type of table[key]: "nil", "function", "table", "number"... (a host object's type name).</summary>
    public static string TypeOf(this LuaTable table, string key)
    {
        var handle = HandleOf(table);
        return handle.Env.FieldType(handle, key);
    }

    /// <summary>table[key] = value.</summary>
    public static void Set(this LuaTable table, string key, object? value)
    {
        var handle = HandleOf(table);
        handle.Env.SetField(handle, key, value);
    }

    /// <summary>Calls the function and returns its results.</summary>
    public static object?[] Invoke(this LuaFunction function, params object?[] args)
    {
        var handle = HandleOf(function);
        return handle.Env.Call(handle, args);
    }

    /// <summary>A delegate of type <typeparamref name="T"/> that calls the function.</summary>
    public static T ToDelegate<T>(this LuaFunction function)
        where T : Delegate
    {
        if (function is not BoundFunction bound)
        {
            throw new ArgumentException("Only functions handed out by a LuaEnv convert.", nameof(function));
        }

        bound.Handle.Env.ThrowIfDisposed();
        return (T)LuaCallback.CreateDelegate(bound, typeof(T));
    }

    /// <summary>The table as an implementation of interface <typeparamref name="T"/> (see <see cref="TableProxy"/>).</summary>
    public static T As<T>(this LuaTable table)
        where T : class
    {
        if (table is not BoundTable bound || !typeof(T).IsInterface)
        {
            throw new ArgumentException("Only tables handed out by a LuaEnv convert, and only to interfaces.", nameof(table));
        }

        bound.Handle.Env.ThrowIfDisposed();
        return (T)TableProxy.Create(bound, typeof(T));
    }

    private static LuaRef HandleOf(LuaBase value) =>
        value is ILuaHandleOwner owner ? owner.Handle : throw new ArgumentException("Only values handed out by a LuaEnv can be used here.", nameof(value));
}
