namespace Shoal.Host.Lua.Binding;

/// <summary>
/// A Lua table held by host code. Reads and writes honour the table's metamethods and convert
/// with the binding, so a host object stored here reaches scripts as a bound object. Dispose the
/// handle when done with it; a dropped handle is released by the environment's maintenance step.
/// Main thread only.
/// </summary>
public sealed class LuaTable : ILuaHandleOwner, IDisposable
{
    internal LuaTable(LuaRef handle)
    {
        Handle = handle;
    }

    ~LuaTable()
    {
        Handle.ReleaseFromFinalizer();
    }

    /// <summary>table[key]: reading is <see cref="Get(string)"/>, writing is <see cref="Set"/>.</summary>
    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>True once the handle was disposed or its environment closed: it refers to nothing any more.</summary>
    public bool IsClosed => Handle.IsReleased || Handle.Env.IsDisposed;

    LuaRef ILuaHandleOwner.Handle => Handle;

    internal LuaRef Handle { get; }

    /// <summary>
    /// table[key] as the .NET value it naturally is: booleans, numbers as int, long or double,
    /// strings, host objects, and for tables, functions and coroutines new handles the caller disposes.
    /// </summary>
    public object? Get(string key) => Handle.Env.GetField(Handle, key);

    /// <summary>
    /// table[key] converted to <typeparamref name="T"/>: a function becomes a delegate of type T, a
    /// table an implementation of interface T; nil gives the default.
    /// </summary>
    public T? Get<T>(string key) => (T?)Handle.Env.GetField(Handle, key, typeof(T));

    /// <summary>The Lua type of table[key]: "nil", "function", "table", "number"... (a host object's type name).</summary>
    public string TypeOf(string key) => Handle.Env.FieldType(Handle, key);

    /// <summary>table[key] = value; a value scripts cannot hold is an <see cref="ArgumentException"/>.</summary>
    public void Set(string key, object? value) => Handle.Env.SetField(Handle, key, value);

    /// <summary>
    /// The table as an implementation of interface <typeparamref name="T"/>: each interface method
    /// calls the table's function of the same name with the table first. The implementation holds
    /// its own reference, so this handle may be disposed afterwards.
    /// </summary>
    public T As<T>()
        where T : class
    {
        if (!typeof(T).IsInterface)
        {
            throw new ArgumentException("A Lua table converts to interfaces only, not to " + typeof(T).Name + ".", nameof(T));
        }

        return (T)Handle.Env.TableAsInterface(Handle, typeof(T));
    }

    /// <summary>Gives the reference back; the handle no longer refers to the table.</summary>
    public void Dispose()
    {
        Handle.Release();
        GC.SuppressFinalize(this);
    }
}
