/*
 * Carries values across the Lua stack in both directions for the binding. Reading towards a known
 * parameter type has two phases: Score judges the slot without building anything, and Convert runs
 * Score again first, so its casts and lookups can rely on a proven fit. Both recurse for nullable
 * targets, and ConvertSequence repeats the score-then-convert pair for the elements of a table.
 * ToObject and Push have no target type and go by the value alone. The class holds no state of its
 * own: handles, host objects, delegates and strings come from the LuaEnv passed in, which must be
 * the one that owns the stack.
 */
using System.Collections;
using System.Text;
using static Shoal.Host.Lua.Binding.LuaApi;

namespace Shoal.Host.Lua.Binding;

/// <summary>
/// Moves values between Lua stack slots and .NET: checks whether a slot fits a parameter type
/// (<see cref="Score"/>, without side effects), converts it (<see cref="Convert"/>), pushes .NET
/// values (<see cref="Push"/>) and reads a slot without a target type (<see cref="ToObject"/>).
/// Numbers convert to integer parameters only when they are whole and in range; strings never
/// pass for numbers nor numbers for strings.
/// </summary>
internal static unsafe class LuaMarshal
{
    /// <summary>How well the slot fits <paramref name="target"/>: 0 exactly, higher is looser, -1 not at all.</summary>
    public static int Score(IntPtr l, LuaEnv env, int index, ClrType target)
    {
        var luaType = lua_type(l, index);
        // An index past the top of the stack, such as a trailing argument the script left out,
        // fits nothing, not even an object parameter. An explicit nil is judged separately below.
        if (luaType == LUA_TNONE)
        {
            return -1;
        }

        if (luaType == LUA_TNIL)
        {
            // Nil ranks a Nullable target first (0), then other targets that accept null (3), then
            // object (5). A plain int gets -1, so nil never turns silently into zero.
            return target.Kind switch
            {
                ClrKind.Nullable => 0,
                ClrKind.Object => 5,
                _ => target.IsNullable && target.Kind != ClrKind.Unsupported ? 3 : -1,
            };
        }

        switch (target.Kind)
        {
            case ClrKind.Object:
                // The loosest score given here, so a target that names a more specific type
                // outranks object for the same slot.
                return 5;
            case ClrKind.Boolean:
                return luaType == LUA_TBOOLEAN ? 0 : -1;
            case ClrKind.Integer:
            case ClrKind.Enum:
                return luaType == LUA_TNUMBER ? IntegerScore(l, index, target) : -1;
            case ClrKind.Float:
                // Mirrors IntegerScore so that the Lua subtype decides between numeric targets: 3
                // scores 0 for an int and 1 for a double, while 3.0 scores 1 for an int and 0 for
                // a double.
                return luaType == LUA_TNUMBER ? (lua_isinteger(l, index) != 0 ? 1 : 0) : -1;
            case ClrKind.Decimal:
                return luaType == LUA_TNUMBER ? 2 : -1;
            case ClrKind.String:
                return luaType == LUA_TSTRING ? 0 : -1;
            case ClrKind.Char:
                if (luaType == LUA_TSTRING)
                {
                    // Length counts UTF-16 units, so an empty string and a character that needs a
                    // surrogate pair are both rejected. Convert depends on this when it takes
                    // element 0.
                    return ToStringValue(l, index)!.Length == 1 ? 1 : -1;
                }

                // A number passes as a character code if it is whole and within ushort. It scores
                // 2 against 1 for a one-character string, so 65 is a looser match than "A".
                return luaType == LUA_TNUMBER && IntegerScore(l, index, ClrType.Of(typeof(ushort))) >= 0 ? 2 : -1;
            case ClrKind.Bytes:
                return luaType == LUA_TSTRING ? 0 : ObjectScore(l, env, index, target.Type);
            case ClrKind.Table:
                return luaType == LUA_TTABLE ? 0 : -1;
            case ClrKind.Function:
                return luaType == LUA_TFUNCTION ? 0 : -1;
            case ClrKind.Delegate:
                if (luaType == LUA_TFUNCTION)
                {
                    // Only the delegate type is checked; the function's own parameters are not
                    // looked at before it is called.
                    return LuaCallback.CanConvertTo(target.Type) ? 0 : -1;
                }

                return ObjectScore(l, env, index, target.Type);
            case ClrKind.Interface:
                if (luaType == LUA_TTABLE)
                {
                    // A script table can stand in for an interface only if that interface is on
                    // the binding list; Convert then wraps the table in a proxy.
                    return env.Surface.IsListed(target.Type) ? 1 : -1;
                }

                return ObjectScore(l, env, index, target.Type);
            case ClrKind.Array:
            case ClrKind.List:
                // The elements are not inspected here. A table of strings still scores 2 for a
                // list of integers, and the mismatch surfaces as a BindingError in
                // ConvertSequence.
                return luaType == LUA_TTABLE ? 2 : ObjectScore(l, env, index, target.Type);
            case ClrKind.TypeValue:
                if (luaType == LUA_TTABLE)
                {
                    return env.TypeOfTable(l, index) is null ? -1 : 0;
                }

                return ObjectScore(l, env, index, target.Type);
            case ClrKind.Enumerator:
                // A coroutine fits directly; a function is looser because Convert has to make a
                // new thread from it first.
                return luaType switch
                {
                    LUA_TTHREAD => 0,
                    LUA_TFUNCTION => 1,
                    _ => ObjectScore(l, env, index, target.Type),
                };
            case ClrKind.Nullable:
                // Nil was answered above, so only the underlying type matters from here: an int?
                // target scores the number 7 exactly as int does.
                return Score(l, env, index, ClrType.Of(target.Element!));
            case ClrKind.HostObject:
                return ObjectScore(l, env, index, target.Type);
            default:
                return -1;
        }
    }

    /// <summary>Converts the slot to <paramref name="target"/>; a value that does not fit is a <see cref="BindingError"/>.</summary>
    public static object? Convert(IntPtr l, LuaEnv env, int index, ClrType target)
    {
        // Everything after this check assumes the slot fits. Removing it would let ToWhole yield 0
        // for 3.5 and HostObjectAt yield null for a wrong value instead of an error.
        if (Score(l, env, index, target) < 0)
        {
            throw new BindingError("expected " + ClrType.Describe(target.Type) + ", got " + DescribeValue(l, env, index));
        }

        var luaType = lua_type(l, index);
        if (luaType == LUA_TNIL)
        {
            // Score has already refused nil for targets that cannot take it, so null is a valid
            // result here.
            return null;
        }

        switch (target.Kind)
        {
            case ClrKind.Object:
                return ToObject(l, env, index);
            case ClrKind.Boolean:
                return lua_toboolean(l, index) != 0;
            case ClrKind.Integer:
                // The long is boxed again as the exact target type, because a boxed long cannot be
                // unboxed as an int or a byte. Score has already held the value between target.Min
                // and target.Max.
                return System.Convert.ChangeType(ToWhole(l, index), target.Type, System.Globalization.CultureInfo.InvariantCulture);
            case ClrKind.Enum:
                return Enum.ToObject(target.Type, ToWhole(l, index));
            case ClrKind.Float:
                // The cast to object keeps the two branches apart. Without it the conditional
                // would have type double, and a float parameter would receive a boxed double.
                return target.Type == typeof(float) ? (object)(float)ToNumber(l, index) : ToNumber(l, index);
            case ClrKind.Decimal:
                return (decimal)ToNumber(l, index);
            case ClrKind.String:
                return CachedString(l, env, index);
            case ClrKind.Char:
                return luaType == LUA_TSTRING ? ToStringValue(l, index)![0] : (char)ToWhole(l, index);
            case ClrKind.Bytes:
                return luaType == LUA_TSTRING ? ToBytes(l, index) : HostObjectAt(l, env, index);
            case ClrKind.Table:
                return env.NewTableHandle(l, index);
            case ClrKind.Function:
                return env.NewFunctionHandle(l, index);
            case ClrKind.Delegate:
                return luaType == LUA_TFUNCTION ? env.DelegateFor(l, index, target.Type) : HostObjectAt(l, env, index);
            case ClrKind.Interface:
                return luaType == LUA_TTABLE ? TableProxy.Create(env.NewTableHandle(l, index), target.Type) : HostObjectAt(l, env, index);
            case ClrKind.Array:
            case ClrKind.List:
                return luaType == LUA_TTABLE ? ConvertSequence(l, env, index, target) : HostObjectAt(l, env, index);
            case ClrKind.TypeValue:
                return luaType == LUA_TTABLE ? env.TypeOfTable(l, index) : HostObjectAt(l, env, index);
            case ClrKind.Enumerator:
                return luaType switch
                {
                    LUA_TTHREAD => new CoroutineEnumerator(env.NewThreadHandle(l, index, fromFunction: false)),
                    LUA_TFUNCTION => new CoroutineEnumerator(env.NewThreadHandle(l, index, fromFunction: true)),
                    _ => HostObjectAt(l, env, index),
                };
            case ClrKind.Nullable:
                return Convert(l, env, index, ClrType.Of(target.Element!));
            default:
                return HostObjectAt(l, env, index);
        }
    }

    /// <summary>The slot as the .NET value it most naturally is (what an <c>object</c> parameter receives).</summary>
    public static object? ToObject(IntPtr l, LuaEnv env, int index)
    {
        switch (lua_type(l, index))
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(l, index) != 0;
            case LUA_TNUMBER:
                if (lua_isinteger(l, index) != 0)
                {
                    var whole = lua_tointegerx(l, index, null);
                    // Whole numbers arrive as int where they fit and as long otherwise: 5 gives an
                    // int, 3000000000 a long. A Lua float such as 5.0 skips this branch and stays
                    // a double.
                    return whole is >= int.MinValue and <= int.MaxValue ? (object)(int)whole : whole;
                }

                return ToNumber(l, index);
            case LUA_TSTRING:
                return CachedString(l, env, index);
            case LUA_TTABLE:
                return env.NewTableHandle(l, index);
            case LUA_TFUNCTION:
                return env.NewFunctionHandle(l, index);
            case LUA_TTHREAD:
                return new CoroutineEnumerator(env.NewThreadHandle(l, index, fromFunction: false));
            case LUA_TUSERDATA:
                return env.TryGetObject(l, index, out var value) ? value : null;
            default:
                return null;
        }
    }

    /// <summary>Pushes a .NET value: numbers, strings and booleans as Lua values, byte arrays as strings,
    /// Lua handles as what they refer to, everything else as a bound (or opaque) host object.</summary>
    public static void Push(IntPtr l, LuaEnv env, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(l);
                return;
            case bool b:
                lua_pushboolean(l, b ? 1 : 0);
                return;
            case int i:
                lua_pushinteger(l, i);
                return;
            case long n:
                lua_pushinteger(l, n);
                return;
            case float f:
                lua_pushnumber(l, f);
                return;
            case double d:
                lua_pushnumber(l, d);
                return;
            case string s:
                PushString(l, s);
                return;
            case short n:
                lua_pushinteger(l, n);
                return;
            case byte n:
                lua_pushinteger(l, n);
                return;
            case sbyte n:
                lua_pushinteger(l, n);
                return;
            case uint n:
                lua_pushinteger(l, n);
                return;
            case ushort n:
                lua_pushinteger(l, n);
                return;
            case ulong n:
                // Keeps the 64 bits as they are, since Lua integers are signed: values above
                // long.MaxValue show up negative in scripts, and ulong.MaxValue becomes -1.
                lua_pushinteger(l, unchecked((long)n));
                return;
            case char c:
                // Scripts receive the character code, so 'A' arrives as 65 and not as a string.
                // Score accepts such a number for a char parameter, so the value can make the trip
                // back.
                lua_pushinteger(l, c);
                return;
            case decimal m:
                lua_pushnumber(l, (double)m);
                return;
            case byte[] bytes:
                PushBytes(l, bytes);
                return;
            case Enum e:
                lua_pushinteger(l, System.Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ILuaHandleOwner owner:
                env.PushHandle(l, owner.Handle);
                return;
            // A delegate made from a Lua function goes back as that function instead of a wrapped
            // host object. The length test matters because Target of a combined delegate is that
            // of its last entry alone, and unwrapping it would drop the others.
            case Delegate d when d.Target is LuaCallback callback && d.GetInvocationList().Length == 1:
                env.PushHandle(l, callback.Function.Handle);
                return;
            // A type outside the binding list has no type table to push, so it falls through to
            // the default case as an ordinary host object.
            case Type type when env.Surface.IsListed(type):
                env.PushTypeTable(l, type);
                return;
            default:
                env.PushObject(l, value);
                return;
        }
    }

    /// <summary>What the slot holds, for messages: "number", "string", "Vector3", "nil".</summary>
    public static string DescribeValue(IntPtr l, LuaEnv env, int index)
    {
        var luaType = lua_type(l, index);
        switch (luaType)
        {
            case LUA_TNONE:
                return "no value";
            case LUA_TNIL:
                return "nil";
            case LUA_TBOOLEAN:
                return "boolean";
            case LUA_TNUMBER:
                return lua_isinteger(l, index) != 0 ? "integer" : "number";
            case LUA_TSTRING:
                return "string";
            case LUA_TTABLE:
                return env.TypeOfTable(l, index) is { } type ? "type " + ClrType.Describe(type) : "table";
            case LUA_TFUNCTION:
                return "function";
            case LUA_TTHREAD:
                return "thread";
            case LUA_TUSERDATA:
                if (env.TryGetObject(l, index, out var value) && value is not null)
                {
                    return ClrType.Describe(value.GetType());
                }

                return LuaEnv.IsReleasedObject(l, index) ? "released object" : "userdata";
            default:
                return "light userdata";
        }
    }

    /// <summary>
    /// Scores 0 when the object's runtime type is the target itself and 1 when it derives from or
    /// implements it, so an interface target gets at best 1. A slot without a live host object
    /// gives -1.
    /// </summary>
    private static int ObjectScore(IntPtr l, LuaEnv env, int index, Type type)
    {
        if (!env.TryGetObject(l, index, out var value) || value is null || !type.IsInstanceOfType(value))
        {
            return -1;
        }

        return value.GetType() == type ? 0 : 1;
    }

    private static string CachedString(IntPtr l, LuaEnv env, int index)
    {
        // Callers must have seen LUA_TSTRING first, because Lua's string conversion rewrites a
        // number slot in place. The explicit length keeps embedded zero bytes, and the checked
        // cast throws on a length beyond int.
        nuint length;
        var p = lua_tostringbytes(l, index, &length);
        return env.Strings.Get(p, checked((int)length));
    }

    private static object? HostObjectAt(IntPtr l, LuaEnv env, int index) =>
        env.TryGetObject(l, index, out var value) ? value : null;

    private static int IntegerScore(IntPtr l, int index, ClrType target)
    {
        int isNumber;
        // Lua converts a float only if it has an exact integer value: 3.0 gives 3 and a final
        // score of 1, while 3.5 clears isNumber and is refused.
        var whole = lua_tointegerx(l, index, &isNumber);
        if (isNumber == 0)
        {
            return -1;
        }

        if (whole < target.Min || whole > target.Max)
        {
            return -1;
        }

        return lua_isinteger(l, index) != 0 ? 0 : 1;
    }

    /// <summary>
    /// Gives 0 when the slot has no integer value and does not report it, so call it only after
    /// IntegerScore has accepted the slot.
    /// </summary>
    private static long ToWhole(IntPtr l, int index) => lua_tointegerx(l, index, null);

    /// <summary>
    /// Copies the table into a new array or list; later changes on either side do not reach the
    /// other. Length and elements are read raw, so __len and __index metamethods are not consulted.
    /// </summary>
    private static object ConvertSequence(IntPtr l, LuaEnv env, int index, ClrType target)
    {
        var element = ClrType.Of(target.Element!);
        // Pushing an element shifts relative indexes: -1 would then mean the element and no longer
        // the table.
        var absolute = lua_absindex(l, index);
        var count = checked((int)lua_rawlen(l, absolute));
        IList result = target.Kind == ClrKind.Array
            ? Array.CreateInstance(element.Type, count)
            : (IList)Activator.CreateInstance(target.Type, count)!;
        lua_checkstack(l, 2);
        for (var i = 0; i < count; i++)
        {
            lua_rawgeti(l, absolute, i + 1);
            try
            {
                // Scored here, ahead of Convert's own check, so that the message can name the
                // element by its Lua position, which is i + 1.
                if (Score(l, env, -1, element) < 0)
                {
                    throw new BindingError(new StringBuilder("element ").Append(i + 1).Append(": expected ")
                        .Append(ClrType.Describe(element.Type)).Append(", got ").Append(DescribeValue(l, env, -1)).ToString());
                }

                var value = Convert(l, env, -1, element);
                if (target.Kind == ClrKind.Array)
                {
                    result[i] = value;
                }
                else
                {
                    // The count passed at creation is only a capacity for a list, which starts
                    // empty, so items must be added; an array already has its slots and is
                    // assigned by index.
                    result.Add(value);
                }
            }
            finally
            {
                // Runs on failure too, so a bad element leaves the stack at the height the caller
                // had.
                Pop(l, 1);
            }
        }

        return result;
    }
}
