using static Shoal.Host.Lua.Binding.LuaApi;

namespace Shoal.Host.Lua.Binding;

// Script development: a failure that comes back to host code carries Lua's traceback of where
// it was raised (file:line of every script frame), for the development overlay. Off by default,
// so an entry into Lua costs what it always did.
public sealed unsafe partial class LuaEnv
{
    private int _tracebackHandlerRef = LUA_REFNIL;
    private int _tracebackStashRef = LUA_REFNIL;

    /// <summary>
    /// When true, a <see cref="LuaScriptError"/> raised by a call into Lua carries
    /// <see cref="LuaScriptError.Traceback"/>: Lua's stack traceback at the point of the error.
    /// </summary>
    public bool CapturesTracebacks { get; set; }

    // Puts the message handler below the function at top + 1; returns its index, or 0 for none.
    private int PushTracebackHandler(IntPtr l, int top)
    {
        if (!CapturesTracebacks)
        {
            return 0;
        }

        if (_tracebackHandlerRef == LUA_REFNIL)
        {
            CreateTracebackHandler();
        }

        lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackHandlerRef);
        Insert(l, top + 1);
        return top + 1;
    }

    // The traceback the handler kept for the failure just raised (and forgets it).
    private string? TakeTraceback(IntPtr l)
    {
        if (_tracebackStashRef == LUA_REFNIL)
        {
            return null;
        }

        lua_checkstack(l, 2);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackStashRef);
        lua_rawgeti(l, -1, 1);
        var traceback = lua_type(l, -1) == LUA_TSTRING ? ToStringValue(l, -1) : null;
        Pop(l, 1);
        lua_pushnil(l);
        lua_rawseti(l, -2, 1);
        Pop(l, 1);
        return traceback;
    }

    private void CreateTracebackHandler()
    {
        // The handler runs at the raise, on the failing stack; it keeps the traceback aside and
        // hands the error value on unchanged, so messages stay what they are without it.
        const string chunk = """
            local traceback, tostring, type = ...
            local stash = {}
            return function(e)
              stash[1] = traceback(type(e) == "string" and e or tostring(e), 2)
              return e
            end, stash
            """;
        var l = _main;
        var top = lua_gettop(l);
        if (LoadText(l, System.Text.Encoding.UTF8.GetBytes(chunk), "=binding") != LUA_OK)
        {
            lua_settop(l, top);
            throw new InvalidOperationException("The traceback handler does not compile.");
        }

        // The library's own functions, taken when the runtime was loaded: the globals may be a script's by now.
        foreach (var name in (ReadOnlySpan<string>)["traceback", "tostring", "type"])
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _runtimeRef);
            RawGetField(l, -1, "original_" + name);
            Remove(l, -2);
        }

        if (lua_pcallk(l, 3, 2, 0, 0, 0) != LUA_OK)
        {
            lua_settop(l, top);
            throw new InvalidOperationException("The traceback handler could not be made.");
        }

        _tracebackStashRef = luaL_ref(l, LUA_REGISTRYINDEX);
        _tracebackHandlerRef = luaL_ref(l, LUA_REGISTRYINDEX);
    }
}
