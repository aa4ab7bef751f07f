using System.Collections.Concurrent;
using static Shoal.Host.Lua.Binding.LuaApi;

namespace Shoal.Host.Lua.Binding;

public sealed unsafe partial class LuaEnv
{
    private readonly ConcurrentQueue<int> _released = new();
    private readonly Dictionary<(long Function, Type Type), WeakReference<Delegate>> _delegates = [];
    private readonly int _functionIdsRef;
    private long _lastFunctionId;
    private int _heldReferences;

    /// <summary>
    /// Disposes <paramref name="value"/> when it is a handle into a Lua environment (a table, a
    /// function, a coroutine); any other value, a disposable host object included, is left alone.
    /// </summary>
    public static void ReleaseHandle(object? value)
    {
        if (value is ILuaHandleOwner and IDisposable handle)
        {
            handle.Dispose();
        }
    }

    /// <summary>
    /// The delegate of <paramref name="delegateType"/> for the function at <paramref name="index"/>.
    /// One function and delegate type give one delegate for as long as it lives, so host code can
    /// remove a handler a script added with the same function.
    /// </summary>
    internal Delegate DelegateFor(IntPtr l, int index, Type delegateType)
    {
        index = lua_absindex(l, index);
        lua_checkstack(l, 4);
        // Functions are numbered in a weak-keyed table: the number lives as long as the function.
        lua_rawgeti(l, LUA_REGISTRYINDEX, _functionIdsRef);
        lua_pushvalue(l, index);
        long id;
        if (lua_rawget(l, -2) == LUA_TNUMBER)
        {
            id = lua_tointegerx(l, -1, null);
            Pop(l, 2);
        }
        else
        {
            Pop(l, 1);
            id = ++_lastFunctionId;
            lua_pushvalue(l, index);
            lua_pushinteger(l, id);
            lua_rawset(l, -3);
            Pop(l, 1);
        }

        if (_delegates.TryGetValue((id, delegateType), out var weak) && weak.TryGetTarget(out var existing))
        {
            return existing;
        }

        var created = LuaCallback.CreateDelegate(NewFunctionHandle(l, index), delegateType);
        _delegates[(id, delegateType)] = new WeakReference<Delegate>(created);
        return created;
    }

    internal LuaTable NewTableHandle(IntPtr l, int index)
    {
        lua_pushvalue(l, index);
        return PopTableHandle(l);
    }

    internal LuaTable PopTableHandle(IntPtr l) => new(NewRef(luaL_ref(l, LUA_REGISTRYINDEX)));

    internal LuaFunction NewFunctionHandle(IntPtr l, int index)
    {
        lua_pushvalue(l, index);
        return new LuaFunction(NewRef(luaL_ref(l, LUA_REGISTRYINDEX)));
    }

    /// <summary>A table as an implementation of a host interface, holding its own reference.</summary>
    internal object TableAsInterface(LuaRef table, Type interfaceType)
    {
        ThrowIfDisposed();
        var l = CurrentState;
        PushHandle(l, table);
        var copy = PopTableHandle(l);
        return TableProxy.Create(copy, interfaceType);
    }

    /// <summary>The delegate of <paramref name="delegateType"/> for a function held by host code.</summary>
    internal Delegate FunctionAsDelegate(LuaRef function, Type delegateType)
    {
        ThrowIfDisposed();
        var l = CurrentState;
        PushHandle(l, function);
        try
        {
            return DelegateFor(l, -1, delegateType);
        }
        finally
        {
            Pop(l, 1);
        }
    }

    /// <summary>A handle on the coroutine at <paramref name="index"/>, or on a new coroutine running the function there.</summary>
    internal BoundThread NewThreadHandle(IntPtr l, int index, bool fromFunction)
    {
        if (fromFunction)
        {
            index = lua_absindex(l, index);
            var thread = lua_newthread(l);
            Watch(thread);
            lua_pushvalue(l, index);
            lua_xmove(l, thread, 1);
        }
        else
        {
            lua_pushvalue(l, index);
        }

        return new BoundThread(NewRef(luaL_ref(l, LUA_REGISTRYINDEX)));
    }

    /// <summary>Pushes the value a handle refers to; a handle of another or a closed environment is refused.</summary>
    internal void PushHandle(IntPtr l, LuaRef handle)
    {
        if (!ReferenceEquals(handle.Env, this))
        {
            throw new BindingError("a Lua value of another environment cannot be used here");
        }

        if (handle.IsReleased)
        {
            throw new BindingError("a released Lua value cannot be used");
        }

        lua_rawgeti(l, LUA_REGISTRYINDEX, handle.Reference);
    }

    internal int Resume(IntPtr thread, IntPtr from, int* results)
    {
        _depth++;
        var mayFail = BeginEntry();
        try
        {
            return lua_resume(thread, from, 0, results);
        }
        finally
        {
            EndEntry(mayFail);
            _depth--;
        }
    }

    internal void ReleaseNow(int reference)
    {
        if (_disposed)
        {
            return;
        }

        luaL_unref(_main, LUA_REGISTRYINDEX, reference);
        _heldReferences--;
        Interlocked.Decrement(ref _liveHandles);
    }

    internal void ReleaseLater(int reference)
    {
        if (!_disposed)
        {
            _released.Enqueue(reference);
        }
    }

    private LuaRef NewRef(int reference)
    {
        _heldReferences++;
        Interlocked.Increment(ref _liveHandles);
        return new LuaRef(this, reference);
    }

    private void ForgetCollectedDelegates()
    {
        foreach (var (key, weak) in _delegates)
        {
            if (!weak.TryGetTarget(out _))
            {
                _delegates.Remove(key);
            }
        }
    }

    private void DrainReleased()
    {
        while (_released.TryDequeue(out var reference))
        {
            ReleaseNow(reference);
        }
    }
}
