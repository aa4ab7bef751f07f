using System.Collections;
using static Shoal.Host.Lua.Binding.LuaApi;

namespace Shoal.Host.Lua.Binding;

/// <summary>
/// A Lua coroutine driven as an enumerator (a resumable routine written in Lua): each
/// <see cref="MoveNext"/> resumes it; what it yields becomes <see cref="Current"/>; it ends when
/// the function returns. A Lua error inside it comes out of <see cref="MoveNext"/> as
/// <see cref="LuaScriptError"/>.
/// </summary>
internal sealed unsafe class CoroutineEnumerator : IEnumerator, ILuaHandleOwner, IDisposable
{
    private readonly BoundThread _thread;
    private bool _done;

    public CoroutineEnumerator(BoundThread thread)
    {
        _thread = thread;
    }

    public LuaRef Handle => _thread.Handle;

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        var env = Handle.Env;
        env.ThrowIfDisposed();
        if (_done)
        {
            return false;
        }

        var l = env.CurrentState;
        env.PushHandle(l, Handle);
        var thread = lua_tothread(l, -1);
        Pop(l, 1);
        var status = lua_status(thread);
        if (status == LUA_OK && lua_gettop(thread) == 0)
        {
            // Already finished (a coroutine that ran to its end elsewhere).
            Finish();
            return false;
        }

        int results;
        status = env.Resume(thread, l, &results);
        if (status == LUA_YIELD)
        {
            Current = results > 0 ? LuaMarshal.ToObject(thread, env, -results) : null;
            Pop(thread, results);
            return true;
        }

        if (status == LUA_OK)
        {
            Pop(thread, results);
            Finish();
            return false;
        }

        var message = ToStringValue(thread, -1) ?? "(error object is not a string)";
        lua_settop(thread, 0);
        Finish();
        throw new LuaScriptError(message);
    }

    public void Reset() => throw new NotSupportedException("A Lua coroutine cannot be restarted.");

    public void Dispose() => _thread.Dispose();

    private void Finish()
    {
        _done = true;
        Current = null;
    }
}
