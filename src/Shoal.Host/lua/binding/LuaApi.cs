using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Shoal.Host.Lua.Binding;

/// <summary>
/// The slice of the interpreter's C API that the binding layer calls, on raw state pointers.
/// The binding's callbacks run on whichever Lua thread (coroutine) called them; going through
/// raw pointers lets them work on that thread's stack without creating a managed wrapper per
/// call. Only operations that cannot raise a Lua error are used inside callbacks (raw table
/// access, pushes, conversions), because an error would unwind across managed frames.
/// Calls that can neither allocate (which may run the collector and with it finalizers and the
/// allocator, both managed code) nor run any other code skip the GC transition.
/// </summary>
internal static unsafe partial class LuaApi
{
    private const string Library = "lua54";

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_MULTRET = -1;
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_MAINTHREAD = 1;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_REFNIL = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCSTEP = 5;

    /// <summary>The pseudo-index of the running C closure's upvalue number <paramref name="i"/>.</summary>
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    [LibraryImport(Library)]
    public static partial IntPtr lua_newstate(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> allocate, void* userData);

    [LibraryImport(Library)]
    public static partial void lua_close(IntPtr l);

    public const int LUA_MASKCOUNT = 1 << 3;

    [LibraryImport(Library)]
    public static partial void lua_sethook(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> hook, int mask, int count);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial IntPtr lua_gethook(IntPtr l);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_rawgetp(IntPtr l, int index, void* key);

    [LibraryImport(Library)]
    public static partial void lua_rawsetp(IntPtr l, int index, void* key);

    [LibraryImport(Library)]
    public static partial void lua_toclose(IntPtr l, int index);

    [LibraryImport(Library)]
    public static partial void luaL_openlibs(IntPtr l);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_gettop(IntPtr l);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_settop(IntPtr l, int index);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_absindex(IntPtr l, int index);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_rotate(IntPtr l, int index, int n);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr l, int index);

    [LibraryImport(Library)]
    public static partial int lua_checkstack(IntPtr l, int n);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_copy(IntPtr l, int from, int to);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_type(IntPtr l, int index);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr l, int index, int* isNumber);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr l, int index, int* isNumber);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr l, int index);

    [LibraryImport(Library)]
    public static partial byte* lua_tolstring(IntPtr l, int index, nuint* length);

    /// <summary>lua_tolstring for a slot known to hold a string, which neither converts nor allocates.</summary>
    [LibraryImport(Library, EntryPoint = "lua_tolstring")]
    [SuppressGCTransition]
    public static partial byte* lua_tostringbytes(IntPtr l, int index, nuint* length);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial ulong lua_rawlen(IntPtr l, int index);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void* lua_touserdata(IntPtr l, int index);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial IntPtr lua_tothread(IntPtr l, int index);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_rawequal(IntPtr l, int index1, int index2);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_isinteger(IntPtr l, int index);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr l);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr l, double n);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr l, long n);

    [LibraryImport(Library)]
    public static partial byte* lua_pushlstring(IntPtr l, byte* s, nuint length);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr l, int b);

    [LibraryImport(Library)]
    public static partial void lua_pushlightuserdata(IntPtr l, void* p);

    [LibraryImport(Library)]
    public static partial void lua_pushcclosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_rawget(IntPtr l, int index);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_rawgeti(IntPtr l, int index, long n);

    [LibraryImport(Library)]
    public static partial void lua_rawset(IntPtr l, int index);

    [LibraryImport(Library)]
    public static partial void lua_rawseti(IntPtr l, int index, long n);

    [LibraryImport(Library)]
    public static partial void lua_createtable(IntPtr l, int arrayCount, int recordCount);

    [LibraryImport(Library)]
    public static partial void* lua_newuserdatauv(IntPtr l, nuint size, int userValues);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_getmetatable(IntPtr l, int index);

    [LibraryImport(Library)]
    public static partial int lua_setmetatable(IntPtr l, int index);

    [LibraryImport(Library)]
    public static partial int lua_pcallk(IntPtr l, int argCount, int resultCount, int handler, IntPtr context, IntPtr continuation);

    [LibraryImport(Library)]
    public static partial int lua_resume(IntPtr l, IntPtr from, int argCount, int* resultCount);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_status(IntPtr l);

    [LibraryImport(Library)]
    public static partial void lua_xmove(IntPtr from, IntPtr to, int n);

    [LibraryImport(Library)]
    public static partial IntPtr lua_newthread(IntPtr l);

    [LibraryImport(Library)]
    public static partial int lua_closethread(IntPtr l, IntPtr from);

    [LibraryImport(Library)]
    public static partial int lua_gc(IntPtr l, int what, int data);

    [LibraryImport(Library)]
    public static partial int lua_next(IntPtr l, int index);

    [LibraryImport(Library)]
    public static partial int luaL_ref(IntPtr l, int table);

    [LibraryImport(Library)]
    public static partial void luaL_unref(IntPtr l, int table, int reference);

    [LibraryImport(Library)]
    public static partial int luaL_loadbufferx(IntPtr l, byte* buffer, nuint size, byte* name, byte* mode);

    public static void Pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    /// <summary>t[key] = value, raw, where value is on the top (popped) and t at <paramref name="index"/>.</summary>
    public static void RawSetField(IntPtr l, int index, string key)
    {
        index = lua_absindex(l, index);
        PushString(l, key);
        lua_rotate(l, -2, 1);
        lua_rawset(l, index);
    }

    /// <summary>Pushes t[key], raw, for the table t at <paramref name="index"/>; returns the value's type.</summary>
    public static int RawGetField(IntPtr l, int index, string key)
    {
        index = lua_absindex(l, index);
        PushString(l, key);
        return lua_rawget(l, index);
    }

    /// <summary>How many low bits of a callback's upvalue carry the environment's number.</summary>
    public const int EnvironmentBits = 16;

    public const long EnvironmentMask = (1L << EnvironmentBits) - 1;

    /// <summary>Pushes a host callback with one upvalue: the environment's number and, above it, an optional member number.</summary>
    public static void PushClosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> function, int environment, long member = 0)
    {
        lua_pushinteger(l, (member << EnvironmentBits) | (uint)environment);
        lua_pushcclosure(l, function, 1);
    }

    public static void Insert(IntPtr l, int index) => lua_rotate(l, index, 1);

    public static void Remove(IntPtr l, int index)
    {
        lua_rotate(l, index, -1);
        lua_settop(l, -2);
    }

    public static double ToNumber(IntPtr l, int index) => lua_tonumberx(l, index, null);

    public static void PushUpvalueReference(IntPtr l, int reference) => lua_rawgeti(l, LUA_REGISTRYINDEX, reference);

    /// <summary>Pushes the globals table (raw registry access, so it never runs a metamethod).</summary>
    public static void PushGlobals(IntPtr l) => lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);

    /// <summary>Pushes a .NET string as a Lua string in UTF-8.</summary>
    [SkipLocalsInit]
    public static void PushString(IntPtr l, string value)
    {
        var count = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (count <= 512)
        {
            byte* buffer = stackalloc byte[count];
            var length = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, count));
            lua_pushlstring(l, buffer, (nuint)length);
            return;
        }

        var bytes = Encoding.UTF8.GetBytes(value);
        PushBytes(l, bytes);
    }

    /// <summary>Pushes raw bytes as a Lua string.</summary>
    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            byte dummy = 0;
            lua_pushlstring(l, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>The string (or number, converted) at <paramref name="index"/>, or null for other values.</summary>
    public static string? ToStringValue(IntPtr l, int index)
    {
        var type = lua_type(l, index);
        if (type != LUA_TSTRING && type != LUA_TNUMBER)
        {
            return null;
        }

        if (type == LUA_TNUMBER)
        {
            // Converting in place would turn the stack slot into a string; read a copy instead.
            lua_pushvalue(l, index);
            var text = ReadString(l, -1);
            Pop(l, 1);
            return text;
        }

        return ReadString(l, index);
    }

    /// <summary>The bytes of the string at <paramref name="index"/>, or null when it is not a string.</summary>
    public static byte[]? ToBytes(IntPtr l, int index)
    {
        if (lua_type(l, index) != LUA_TSTRING)
        {
            return null;
        }

        nuint length;
        var p = lua_tolstring(l, index, &length);
        return new ReadOnlySpan<byte>(p, checked((int)length)).ToArray();
    }

    private static string ReadString(IntPtr l, int index)
    {
        nuint length;
        var p = lua_tolstring(l, index, &length);
        return p == null ? string.Empty : Encoding.UTF8.GetString(p, checked((int)length));
    }

    /// <summary>Compiles <paramref name="source"/> as a text chunk named <paramref name="chunkName"/>; pushes the function or the error.</summary>
    public static int LoadText(IntPtr l, ReadOnlySpan<byte> source, string chunkName)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        var mode = "t\0"u8;
        fixed (byte* s = source)
        fixed (byte* n = name)
        fixed (byte* m = mode)
        {
            byte dummy = 0;
            return luaL_loadbufferx(l, s == null ? &dummy : s, (nuint)source.Length, n, m);
        }
    }
}
