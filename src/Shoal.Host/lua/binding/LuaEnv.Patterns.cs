using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Shoal.Host.Lua.Binding.LuaApi;

namespace Shoal.Host.Lua.Binding;

// string.find, match, gmatch and gsub for scripts: Lua's own semantics and messages, with the
// host's matcher (PatternMatcher), which keeps the time budget.
public sealed unsafe partial class LuaEnv
{
    // The largest gsub buffer kept for the next call; a bigger one goes back to the collector.
    private const int GsubBufferKept = 64 * 1024;

    private ArrayBufferWriter<byte>? _gsubBuffer;
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PatternFind(IntPtr l) => Guarded(l, &Find);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PatternMatch(IntPtr l) => Guarded(l, &Match);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PatternGmatch(IntPtr l) => Guarded(l, &Gmatch);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GmatchStep(IntPtr l) => Guarded(l, &NextGmatch);

    // The frame of a string function called by a script: the environment entered and left around
    // the body, and a failure turned into the script's error.
    private static int Guarded(IntPtr l, delegate*<IntPtr, LuaEnv?, int> body)
    {
        var env = Enter(l, out var previous, out _, out var mayFail);
        try
        {
            return body(l, env);
        }
        catch (Exception e)
        {
            return Fail(l, env, null, e);
        }
        finally
        {
            Leave(env, previous, mayFail);
        }
    }

    private static int Find(IntPtr l, LuaEnv? env) => FindOrMatch(l, env, find: true);

    private static int Match(IntPtr l, LuaEnv? env) => FindOrMatch(l, env, find: false);

    private static int FindOrMatch(IntPtr l, LuaEnv? env, bool find)
    {
        var name = find ? "find" : "match";
        var s = CheckBytes(l, 1, name);
        var p = CheckBytes(l, 2, name);
        var init = RelativeStart(OptInteger(l, 3, 1, name), s.Length) - 1;
        if (init > s.Length)
        {
            lua_pushnil(l);
            return 1;
        }

        if (find && (lua_toboolean(l, 4) != 0 || PatternMatcher.HasNoSpecials(p)))
        {
            var at = s[(int)init..].IndexOf(p);
            if (at < 0)
            {
                lua_pushnil(l);
                return 1;
            }

            lua_pushinteger(l, init + at + 1);
            lua_pushinteger(l, init + at + p.Length);
            return 2;
        }

        var anchor = p.Length > 0 && p[0] == '^';
        Span<int> starts = stackalloc int[PatternMatcher.MaxCaptures];
        Span<int> lengths = stackalloc int[PatternMatcher.MaxCaptures];
        var matcher = new PatternMatcher(s, anchor ? p[1..] : p, env!, starts, lengths);
        var s1 = (int)init;
        do
        {
            var e = matcher.MatchAt(s1);
            if (e != -1)
            {
                if (!find)
                {
                    return PushCaptures(l, ref matcher, s, s1, e, wholeWhenNone: true);
                }

                lua_pushinteger(l, s1 + 1);
                lua_pushinteger(l, e);
                return 2 + PushCaptures(l, ref matcher, s, s1, e, wholeWhenNone: false);
            }
        }
        while (s1++ < s.Length && !anchor);

        lua_pushnil(l);
        return 1;
    }

    private static int Gmatch(IntPtr l, LuaEnv? env)
    {
        var s = CheckBytes(l, 1, "gmatch");
        CheckBytes(l, 2, "gmatch");
        var init = RelativeStart(OptInteger(l, 3, 1, "gmatch"), s.Length) - 1;
        if (init > s.Length)
        {
            init = s.Length + 1;
        }

        // The iterator's upvalues: the environment, subject, pattern, next start and last match's end.
        lua_checkstack(l, 6);
        lua_pushinteger(l, lua_tointegerx(l, UpvalueIndex(1), null));
        lua_pushvalue(l, 1);
        lua_pushvalue(l, 2);
        lua_pushinteger(l, init);
        lua_pushinteger(l, -1);
        lua_pushcclosure(l, &GmatchStep, 5);
        return 1;
    }

    private static int NextGmatch(IntPtr l, LuaEnv? env)
    {
        var s = StringAt(l, UpvalueIndex(2));
        var p = StringAt(l, UpvalueIndex(3));
        var src = (int)lua_tointegerx(l, UpvalueIndex(4), null);
        var last = (int)lua_tointegerx(l, UpvalueIndex(5), null);
        Span<int> starts = stackalloc int[PatternMatcher.MaxCaptures];
        Span<int> lengths = stackalloc int[PatternMatcher.MaxCaptures];
        var matcher = new PatternMatcher(s, p, env!, starts, lengths);
        for (; src <= s.Length; src++)
        {
            var e = matcher.MatchAt(src);
            if (e != -1 && e != last)
            {
                lua_pushinteger(l, e);
                lua_copy(l, -1, UpvalueIndex(4));
                lua_copy(l, -1, UpvalueIndex(5));
                Pop(l, 1);
                return PushCaptures(l, ref matcher, s, src, e, wholeWhenNone: true);
            }
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PatternGsub(IntPtr l)
    {
        var env = Enter(l, out var previous, out _, out var mayFail);

        // One buffer per environment, taken while in use (a replacement function may call gsub).
        var output = env?._gsubBuffer ?? new ArrayBufferWriter<byte>(256);
        if (env is not null)
        {
            env._gsubBuffer = null;
        }

        output.ResetWrittenCount();
        try
        {
            var s = CheckBytes(l, 1, "gsub");
            var p = CheckBytes(l, 2, "gsub");
            var replacementType = lua_type(l, 3);
            if (replacementType is not (LUA_TNUMBER or LUA_TSTRING or LUA_TTABLE or LUA_TFUNCTION))
            {
                throw new BindingError("bad argument #3 to 'gsub' (string/function/table expected, got " + TypeNameForError(l, 3) + ")");
            }

            var max = OptInteger(l, 4, s.Length + 1L, "gsub");
            var replacement = replacementType is LUA_TNUMBER or LUA_TSTRING ? CheckBytes(l, 3, "gsub") : default;
            var anchor = p.Length > 0 && p[0] == '^';
            Span<int> starts = stackalloc int[PatternMatcher.MaxCaptures];
            Span<int> lengths = stackalloc int[PatternMatcher.MaxCaptures];
            var matcher = new PatternMatcher(s, anchor ? p[1..] : p, env!, starts, lengths);
            var src = 0;
            var lastMatch = -1;
            long n = 0;
            while (n < max)
            {
                matcher.Step();
                var e = matcher.MatchAt(src);
                if (e != -1 && e != lastMatch)
                {
                    n++;
                    if (replacementType is LUA_TNUMBER or LUA_TSTRING)
                    {
                        env!.AppendExpanded(output, replacement, ref matcher, s, src, e);
                    }
                    else
                    {
                        // The subject and pattern stay in their stack slots: their bytes do not move.
                        env!.AppendLookedUp(l, output, replacementType, ref matcher, s, src, e);
                    }

                    src = lastMatch = e;
                }
                else if (src < s.Length)
                {
                    env!.Append(output, s.Slice(src++, 1));
                }
                else
                {
                    break;
                }

                if (anchor)
                {
                    break;
                }
            }

            env!.Append(output, s[src..]);
            PushBytes(l, output.WrittenSpan);
            lua_pushinteger(l, n);
            return Settle(l, env, null, 2);
        }
        catch (Exception e)
        {
            return Fail(l, env, null, e);
        }
        finally
        {
            if (env is not null && output.Capacity <= GsubBufferKept)
            {
                env._gsubBuffer = output;
            }

            Leave(env, previous, mayFail);
        }
    }

    // A replacement string: %0 to %9 are the match and its captures, %% a percent sign.
    private void AppendExpanded(ArrayBufferWriter<byte> output, ReadOnlySpan<byte> replacement, ref PatternMatcher matcher, ReadOnlySpan<byte> s, int start, int end)
    {
        while (true)
        {
            var escape = replacement.IndexOf((byte)'%');
            if (escape < 0)
            {
                Append(output, replacement);
                return;
            }

            Append(output, replacement[..escape]);
            var c = escape + 1 < replacement.Length ? replacement[escape + 1] : 0;
            if (c == '%')
            {
                Append(output, "%"u8);
            }
            else if (c == '0')
            {
                Append(output, s[start..end]);
            }
            else if (c is >= '1' and <= '9')
            {
                var i = c - '1';
                if (i >= matcher.Level)
                {
                    if (i != 0)
                    {
                        throw new BindingError("invalid capture index %" + (i + 1));
                    }

                    Append(output, s[start..end]);
                }
                else if (matcher.CaptureLength(i) == PatternMatcher.Position)
                {
                    Append(output, System.Text.Encoding.ASCII.GetBytes((matcher.CaptureStart(i) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
                }
                else if (matcher.CaptureLength(i) == PatternMatcher.Unfinished)
                {
                    throw new BindingError("unfinished capture");
                }
                else
                {
                    Append(output, s.Slice(matcher.CaptureStart(i), matcher.CaptureLength(i)));
                }
            }
            else
            {
                throw new BindingError("invalid use of '%' in replacement string");
            }

            replacement = replacement[Math.Min(escape + 2, replacement.Length)..];
        }
    }

    // A table or function replacement: its value for the first capture (or the match) replaces
    // the match; false or nil keeps it. Script code runs here, as script code: capped and budgeted.
    private void AppendLookedUp(IntPtr l, ArrayBufferWriter<byte> output, int replacementType, ref PatternMatcher matcher, ReadOnlySpan<byte> s, int start, int end)
    {
        var top = lua_gettop(l);
        lua_checkstack(l, PatternMatcher.MaxCaptures + 4);
        int arguments;
        if (replacementType == LUA_TTABLE)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _getRef);
            lua_pushvalue(l, 3);
            PushOneCapture(l, ref matcher, s, 0, start, end);
            arguments = 2;
        }
        else
        {
            lua_pushvalue(l, 3);
            arguments = PushCaptures(l, ref matcher, s, start, end, wholeWhenNone: true);
        }

        var mayFail = _memory->MayFail;
        _memory->MayFail = 1;
        int status;
        try
        {
            status = lua_pcallk(l, arguments, 1, 0, 0, 0);
        }
        finally
        {
            _memory->MayFail = mayFail;
        }

        if (status != LUA_OK)
        {
            if (lua_type(l, -1) is LUA_TSTRING or LUA_TNUMBER)
            {
                var message = ToStringValue(l, -1)!;
                lua_settop(l, top);
                throw new LuaScriptError(message);
            }

            var held = new HeldValue(NewRef(luaL_ref(l, LUA_REGISTRYINDEX)));
            lua_settop(l, top);
            throw new LuaScriptError("(error object is not a string)", held);
        }

        var type = lua_type(l, -1);
        if (type == LUA_TNIL || (type == LUA_TBOOLEAN && lua_toboolean(l, -1) == 0))
        {
            Append(output, s[start..end]);
        }
        else if (type is LUA_TSTRING or LUA_TNUMBER)
        {
            nuint length;
            var bytes = lua_tolstring(l, -1, &length);
            Append(output, new ReadOnlySpan<byte>(bytes, checked((int)length)));
        }
        else
        {
            var got = TypeNameForError(l, -1);
            lua_settop(l, top);
            throw new BindingError("invalid replacement value (a " + got + ")");
        }

        lua_settop(l, top);
    }

    // What gsub builds is host memory made for a script: it counts against the cap.
    private void Append(ArrayBufferWriter<byte> output, ReadOnlySpan<byte> bytes)
    {
        if (output.WrittenCount + (long)bytes.Length > _memory->Limit - _memory->Used)
        {
            throw new BindingError(MemoryMessage);
        }

        output.Write(bytes);
    }

    private static int PushCaptures(IntPtr l, ref PatternMatcher matcher, ReadOnlySpan<byte> s, int start, int end, bool wholeWhenNone)
    {
        var count = matcher.Level == 0 && wholeWhenNone ? 1 : matcher.Level;
        lua_checkstack(l, count + 2);
        for (var i = 0; i < count; i++)
        {
            PushOneCapture(l, ref matcher, s, i, start, end);
        }

        return count;
    }

    private static void PushOneCapture(IntPtr l, ref PatternMatcher matcher, ReadOnlySpan<byte> s, int i, int start, int end)
    {
        if (i >= matcher.Level)
        {
            if (i != 0)
            {
                throw new BindingError("invalid capture index %" + (i + 1));
            }

            PushBytes(l, s[start..end]);
            return;
        }

        var length = matcher.CaptureLength(i);
        if (length == PatternMatcher.Unfinished)
        {
            throw new BindingError("unfinished capture");
        }

        if (length == PatternMatcher.Position)
        {
            lua_pushinteger(l, matcher.CaptureStart(i) + 1);
        }
        else
        {
            PushBytes(l, s.Slice(matcher.CaptureStart(i), length));
        }
    }

    // luaL_checklstring: a string, or a number turned into one in its slot.
    private static ReadOnlySpan<byte> CheckBytes(IntPtr l, int index, string function)
    {
        var type = lua_type(l, index);
        if (type is not (LUA_TSTRING or LUA_TNUMBER))
        {
            throw new BindingError("bad argument #" + index + " to '" + function + "' (string expected, got " + TypeNameForError(l, index) + ")");
        }

        nuint length;
        var p = lua_tolstring(l, index, &length);
        return new ReadOnlySpan<byte>(p, checked((int)length));
    }

    private static ReadOnlySpan<byte> StringAt(IntPtr l, int index)
    {
        nuint length;
        var p = lua_tostringbytes(l, index, &length);
        return new ReadOnlySpan<byte>(p, checked((int)length));
    }

    // luaL_optinteger.
    private static long OptInteger(IntPtr l, int index, long fallback, string function)
    {
        var type = lua_type(l, index);
        if (type is LUA_TNONE or LUA_TNIL)
        {
            return fallback;
        }

        int isNumber;
        var value = lua_tointegerx(l, index, &isNumber);
        if (isNumber != 0)
        {
            return value;
        }

        throw new BindingError("bad argument #" + index + " to '" + function + "' (" + (type == LUA_TNUMBER ? "number has no integer representation" : "number expected, got " + TypeNameForError(l, index)) + ")");
    }

    // A start position as the string library counts it: negative from the end, 0 as 1.
    private static long RelativeStart(long position, int length) =>
        position > 0 ? position : position == 0 || position < -(long)length ? 1 : length + position + 1;

    // The type name Lua's argument errors use: a metatable's __name, or the basic type.
    private static string TypeNameForError(IntPtr l, int index)
    {
        index = lua_absindex(l, index);
        if (lua_getmetatable(l, index) != 0)
        {
            var named = RawGetField(l, -1, "__name") == LUA_TSTRING ? ToStringValue(l, -1) : null;
            Pop(l, 2);
            if (named is not null)
            {
                return named;
            }
        }

        return lua_type(l, index) switch
        {
            LUA_TNONE => "no value",
            LUA_TNIL => "nil",
            LUA_TBOOLEAN => "boolean",
            LUA_TLIGHTUSERDATA => "light userdata",
            LUA_TNUMBER => "number",
            LUA_TSTRING => "string",
            LUA_TTABLE => "table",
            LUA_TFUNCTION => "function",
            LUA_TUSERDATA => "userdata",
            LUA_TTHREAD => "thread",
            _ => "?",
        };
    }
}
