using System.Runtime.CompilerServices;
using static Shoal.Host.Lua.Binding.LuaApi;

namespace Shoal.Host.Lua.Binding;

/// <summary>
/// The typed reads and pushes of the binding's fast calls (<see cref="FastCall"/>): each read
/// accepts exactly what <see cref="LuaMarshal.Score"/> accepts for its kind and otherwise throws
/// <see cref="FastPathMiss"/>, so the general path can report the mismatch in its own words.
/// Nothing here boxes or allocates, except a string seen for the first time.
/// </summary>
internal static unsafe class FastArgs
{
    // The reads are inlined into the compiled call (each is a couple of C API calls); the throw
    // lives in a helper of its own so that it does not keep them out of line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Boolean(IntPtr l, int index) =>
        lua_type(l, index) == LUA_TBOOLEAN ? lua_toboolean(l, index) != 0 : Miss<bool>();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Integer(IntPtr l, int index, long min, long max)
    {
        // A numeric string would convert in the C API too; scripts never pass text for a number.
        if (lua_type(l, index) != LUA_TNUMBER)
        {
            return Miss<long>();
        }

        int isNumber;
        var whole = lua_tointegerx(l, index, &isNumber);
        return isNumber != 0 && whole >= min && whole <= max ? whole : Miss<long>();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Number(IntPtr l, int index) =>
        lua_type(l, index) == LUA_TNUMBER ? lua_tonumberx(l, index, null) : Miss<double>();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string? String(IntPtr l, LuaEnv env, int index)
    {
        switch (lua_type(l, index))
        {
            case LUA_TSTRING:
                nuint length;
                var p = lua_tostringbytes(l, index, &length);
                return env.Strings.Get(p, checked((int)length));
            case LUA_TNIL:
                return null;
            default:
                return Miss<string>();
        }
    }

    /// <summary>The host object at the slot, or null for any other value (the compiled call checks its type).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ObjectAt(IntPtr l, LuaEnv env, int index) =>
        env.TryGetObject(l, index, out var value) ? value : null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNil(IntPtr l, int index) => lua_type(l, index) == LUA_TNIL;

    public static void PushBoolean(IntPtr l, bool value) => lua_pushboolean(l, value ? 1 : 0);

    public static void PushString(IntPtr l, string? value)
    {
        if (value is null)
        {
            lua_pushnil(l);
        }
        else
        {
            LuaApi.PushString(l, value);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T Miss<T>() => throw FastPathMiss.Instance;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void PushObject(IntPtr l, LuaEnv env, object? value) => LuaMarshal.Push(l, env, value);
}
