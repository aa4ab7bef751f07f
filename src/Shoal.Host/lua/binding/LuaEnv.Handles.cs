using System.Collections.Concurrent;
using static Game.Scripting.LuaApi;

namespace Game.Scripting;

public sealed unsafe partial class LuaEnv
{
    private readonly ConcurrentQueue<int> _released = new();
    private int _heldReferences;

    internal BoundTable NewTableHandle(IntPtr l, int index)
    {
        lua_pushvalue(l, index);
        return PopTableHandle(l);
    }

    internal BoundTable PopTableHandle(IntPtr l) => new(NewRef(luaL_ref(l, LUA_REGISTRYINDEX)), _interpreter);

    internal BoundFunction NewFunctionHandle(IntPtr l, int index)
    {
        lua_pushvalue(l, index);
        return new BoundFunction(NewRef(luaL_ref(l, LUA_REGISTRYINDEX)), _interpreter);
    }

    /// <summary>A handle on the coroutine at <paramref name="index"/>, or on a new coroutine running the function there.</summary>
    internal BoundThread NewThreadHandle(IntPtr l, int index, bool fromFunction)
    {
        if (fromFunction)
        {
            index = lua_absindex(l, index);
            var thread = lua_newthread(l);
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
        try
        {
            return lua_resume(thread, from, 0, results);
        }
        finally
        {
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

    private void DrainReleased()
    {
        while (_released.TryDequeue(out var reference))
        {
            ReleaseNow(reference);
        }
    }
}
