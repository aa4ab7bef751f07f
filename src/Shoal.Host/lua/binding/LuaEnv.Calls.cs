using System.Reflection;
using System.Runtime.CompilerServices;
using Shoal.Engine;
using static Shoal.Host.Lua.Binding.LuaApi;

namespace Shoal.Host.Lua.Binding;

// Host code calling into Lua. Every call is protected: a Lua error comes back as LuaScriptError
// with Lua's message (chunk name and line first), never as an unwinding of .NET frames.
public sealed unsafe partial class LuaEnv
{
    /// <summary>How many calls in a row of one function may run past the time budget before the host stops calling it.</summary>
    internal const int OverrunsBeforeSuspending = 3;

    /// <summary>
    /// Counts nested entries: Finish and the callbacks' Enter add one, and Finish and Leave take it
    /// off again. A host call gives 1, a callback made from it 2, and a Lua call from that callback
    /// 3, so a plain flag would be cleared too early by the innermost return.
    /// </summary>
    private int _depth;

    /// <summary>True while Lua code of this environment is on the stack (a call, a callback, a resumed coroutine).</summary>
    public bool IsRunning => _depth > 0;

    /// <summary>
    /// Runs <paramref name="chunk"/> with <paramref name="args"/> as its arguments (the chunk reads
    /// them with <c>...</c>) and returns what it returned.
    /// </summary>
    public LuaResults DoString(string chunk, string chunkName, params object?[] args)
    {
        MainThread.CheckAccess(nameof(LuaEnv));
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentNullException.ThrowIfNull(args);
        ThrowIfDisposed();
        var l = CurrentState;
        var top = lua_gettop(l);
        int status;
        var mayFail = BeginEntry();
        try
        {
            // Compiling is protected: a chunk too big for the memory cap fails like any syntax error.
            status = LoadText(l, System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);
        }
        finally
        {
            EndEntry(mayFail);
        }

        // On failure the loader leaves its message where the chunk would have been, so the text
        // has to be read before the stack is cut back.
        if (status != LUA_OK)
        {
            var message = ToStringValue(l, -1) ?? "syntax error";
            lua_settop(l, top);
            throw new LuaScriptError(message);
        }

        // Pushing through the C API does not grow the Lua stack, so room for the arguments is
        // reserved first.
        lua_checkstack(l, args.Length + 1);
        try
        {
            foreach (var arg in args)
            {
                LuaMarshal.Push(l, this, arg);
            }
        }
        catch (BindingError e)
        {
            // The chunk and any arguments already pushed are dropped together; otherwise they
            // would stay on the stack of whoever is running on this state.
            lua_settop(l, top);
            throw new ArgumentException(e.Message, nameof(args), e);
        }

        // The compiled chunk sits at top + 1 with its arguments above it, which is the layout a
        // protected call expects; the count covers the arguments only.
        return CallPrepared(l, top, args.Length);
    }

    /// <summary>Calls a Lua function with the given arguments and returns its results.</summary>
    internal LuaResults Call(LuaRef function, object?[] args)
    {
        if (IsSuspended(function))
        {
            return new LuaResults([]);
        }

        var l = Begin(function, args.Length, out var top);
        try
        {
            foreach (var arg in args)
            {
                LuaMarshal.Push(l, this, arg);
            }
        }
        catch (BindingError e)
        {
            lua_settop(l, top);
            throw new ArgumentException(e.Message, nameof(args), e);
        }

        return CallPrepared(l, top, args.Length, function);
    }

    internal void CallAction(LuaRef function)
    {
        if (IsSuspended(function))
        {
            return;
        }

        var l = Begin(function, 0, out var top);
        Finish(l, top, 0, 0, function);
    }

    internal void CallAction<T1>(LuaRef function, T1 a)
    {
        if (IsSuspended(function))
        {
            return;
        }

        var l = Begin(function, 1, out var top);
        PushArgument(l, top, a);
        Finish(l, top, 1, 0, function);
    }

    internal void CallAction<T1, T2>(LuaRef function, T1 a, T2 b)
    {
        if (IsSuspended(function))
        {
            return;
        }

        var l = Begin(function, 2, out var top);
        PushArgument(l, top, a);
        PushArgument(l, top, b);
        Finish(l, top, 2, 0, function);
    }

    internal void CallAction<T1, T2, T3>(LuaRef function, T1 a, T2 b, T3 c)
    {
        if (IsSuspended(function))
        {
            return;
        }

        var l = Begin(function, 3, out var top);
        PushArgument(l, top, a);
        PushArgument(l, top, b);
        PushArgument(l, top, c);
        Finish(l, top, 3, 0, function);
    }

    internal void CallAction<T1, T2, T3, T4>(LuaRef function, T1 a, T2 b, T3 c, T4 d)
    {
        if (IsSuspended(function))
        {
            return;
        }

        var l = Begin(function, 4, out var top);
        PushArgument(l, top, a);
        PushArgument(l, top, b);
        PushArgument(l, top, c);
        PushArgument(l, top, d);
        Finish(l, top, 4, 0, function);
    }

    internal TResult CallFunc<TResult>(LuaRef function)
    {
        if (IsSuspended(function))
        {
            return default!;
        }

        var l = Begin(function, 0, out var top);
        Finish(l, top, 0, 1, function);
        return TakeResult<TResult>(l, top, function);
    }

    internal TResult CallFunc<T1, TResult>(LuaRef function, T1 a)
    {
        if (IsSuspended(function))
        {
            return default!;
        }

        var l = Begin(function, 1, out var top);
        PushArgument(l, top, a);
        Finish(l, top, 1, 1, function);
        return TakeResult<TResult>(l, top, function);
    }

    internal TResult CallFunc<T1, T2, TResult>(LuaRef function, T1 a, T2 b)
    {
        if (IsSuspended(function))
        {
            return default!;
        }

        var l = Begin(function, 2, out var top);
        PushArgument(l, top, a);
        PushArgument(l, top, b);
        Finish(l, top, 2, 1, function);
        return TakeResult<TResult>(l, top, function);
    }

    internal TResult CallFunc<T1, T2, T3, TResult>(LuaRef function, T1 a, T2 b, T3 c)
    {
        if (IsSuspended(function))
        {
            return default!;
        }

        var l = Begin(function, 3, out var top);
        PushArgument(l, top, a);
        PushArgument(l, top, b);
        PushArgument(l, top, c);
        Finish(l, top, 3, 1, function);
        return TakeResult<TResult>(l, top, function);
    }

    /// <summary>table[key], honouring the table's metamethods.</summary>
    internal object? GetField(LuaRef table, string key)
    {
        var l = PushFieldRead(table, key, out var top);
        var value = LuaMarshal.ToObject(l, this, -1);
        lua_settop(l, top);
        return value;
    }

    /// <summary>table[key] converted to <paramref name="type"/>; nil gives null (or the default of a value type).</summary>
    internal object? GetField(LuaRef table, string key, Type type)
    {
        var l = PushFieldRead(table, key, out var top);
        try
        {
            return ConvertResult(l, type, "'" + key + "'", nilGivesDefault: true);
        }
        finally
        {
            // Conversion throws when the field holds the wrong kind of value, so the stack is
            // restored in a finally block.
            lua_settop(l, top);
        }
    }

    /// <summary>The Lua type of table[key] ("nil", "function", ...).</summary>
    internal string FieldType(LuaRef table, string key)
    {
        var l = PushFieldRead(table, key, out var top);
        var name = LuaMarshal.DescribeValue(l, this, -1);
        lua_settop(l, top);
        return name;
    }

    /// <summary>table[key] = value, honouring the table's metamethods.</summary>
    internal void SetField(LuaRef table, string key, object? value)
    {
        ThrowIfDisposed();
        var l = CurrentState;
        var top = lua_gettop(l);
        // Four slots are used: the setter function, the table, the key and the value.
        lua_checkstack(l, 4);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _setRef);
        try
        {
            PushHandle(l, table);
            PushString(l, key);
            LuaMarshal.Push(l, this, value);
        }
        catch (BindingError e)
        {
            lua_settop(l, top);
            throw new ArgumentException(e.Message, nameof(value), e);
        }

        // The assignment runs as a Lua function taking three arguments, so an error raised by a
        // __newindex metamethod arrives as a LuaScriptError like that of any other call.
        Finish(l, top, 3, 0);
    }

    /// <summary>
    /// Calls the table's function named like <paramref name="method"/> with the table as the first
    /// argument (a script object implementing a host interface); a missing one fails with
    /// "no such function " and the name.
    /// </summary>
    internal object? InvokeTableMember(LuaRef table, MethodInfo method, object?[] args)
    {
        // Property accessors become field access: get_Speed with no arguments reads the field
        // "Speed", since the prefix is four characters long. An indexer's getter has an argument,
        // fails the length test and is looked up as a function under its full name.
        var name = method.Name;
        if (method.IsSpecialName && name.StartsWith("get_", StringComparison.Ordinal) && args.Length == 0)
        {
            return GetField(table, name[4..], method.ReturnType);
        }

        if (method.IsSpecialName && name.StartsWith("set_", StringComparison.Ordinal) && args.Length == 1)
        {
            SetField(table, name[4..], args[0]);
            return null;
        }

        // The value read stays at top + 1 and, once known to be a function, is called from there,
        // so the table and arguments only need to be pushed above it.
        var l = PushFieldRead(table, name, out var top);
        if (lua_type(l, -1) != LUA_TFUNCTION)
        {
            lua_settop(l, top);
            throw new LuaScriptError("no such function " + name);
        }

        lua_checkstack(l, args.Length + 2);
        try
        {
            PushHandle(l, table);
            foreach (var arg in args)
            {
                LuaMarshal.Push(l, this, arg);
            }
        }
        catch (BindingError e)
        {
            lua_settop(l, top);
            throw new ArgumentException(e.Message, nameof(args), e);
        }

        var returnsValue = method.ReturnType != typeof(void);
        // The extra argument is the table itself, which the script function receives as self.
        Finish(l, top, args.Length + 1, returnsValue ? 1 : 0);
        if (!returnsValue)
        {
            return null;
        }

        try
        {
            // Unlike the property path above, nil is not turned into a default here: a method
            // returning int fails on nil, while an int property gives 0.
            return ConvertResult(l, method.ReturnType, ClrType.Describe(method.DeclaringType!) + "." + name);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    private LuaResults CallPrepared(IntPtr l, int top, int argumentCount, LuaRef? function = null)
    {
        Finish(l, top, argumentCount, LUA_MULTRET, function);
        var count = lua_gettop(l) - top;
        var results = new object?[count];
        for (var i = 0; i < count; i++)
        {
            results[i] = LuaMarshal.ToObject(l, this, top + 1 + i);
        }

        lua_settop(l, top);
        return new LuaResults(results);
    }

    /// <summary>
    /// Leaves the function on the stack and returns the state to push arguments on; the caller must
    /// follow with the pushes and then Finish, using the same top.
    /// </summary>
    private IntPtr Begin(LuaRef function, int argumentCount, out int top)
    {
        ThrowIfDisposed();
        ObjectDisposedException.ThrowIf(function.IsReleased, function);
        var l = CurrentState;
        top = lua_gettop(l);
        lua_checkstack(l, argumentCount + 2);
        // A reference is an index into one interpreter's registry, so the same number in another
        // environment could name an unrelated value. The check comes before the push, leaving the
        // stack as it was.
        if (!ReferenceEquals(function.Env, this))
        {
            throw new ArgumentException("The function belongs to another Lua environment.", nameof(function));
        }

        lua_rawgeti(l, LUA_REGISTRYINDEX, function.Reference);
        return l;
    }

    /// <summary>
    /// On success exactly one value, possibly nil, is left above top, and the caller must cut the
    /// stack back after using it. The read goes through a Lua function so that an error in an
    /// __index metamethod is caught by the protected call.
    /// </summary>
    private IntPtr PushFieldRead(LuaRef table, string key, out int top)
    {
        ThrowIfDisposed();
        var l = CurrentState;
        top = lua_gettop(l);
        lua_checkstack(l, 4);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _getRef);
        try
        {
            PushHandle(l, table);
        }
        catch (BindingError e)
        {
            lua_settop(l, top);
            throw new ArgumentException(e.Message, nameof(table), e);
        }

        PushString(l, key);
        Finish(l, top, 2, 1);
        return l;
    }

    private void Finish(IntPtr l, int top, int argumentCount, int resultCount, LuaRef? function = null)
    {
        var handler = PushTracebackHandler(l, top);
        _depth++;
        var mayFail = BeginEntry();
        int status;
        var overran = false;
        try
        {
            status = lua_pcallk(l, argumentCount, resultCount, handler, 0, 0);
            overran = status != LUA_OK && _entries == 1 && BudgetSpent;
        }
        finally
        {
            EndEntry(mayFail);
            _depth--;
        }

        if (handler != 0)
        {
            Remove(l, handler);
        }

        if (function is not null)
        {
            NoteOutcome(function, overran);
        }

        if (status != LUA_OK)
        {
            ThrowFailure(l, top, handler != 0 ? TakeTraceback(l) : null);
        }
    }

    // A function the host calls again and again (a frame callback) that runs past the budget
    // OverrunsBeforeSuspending times in a row is not called any more: a runaway script must not
    // cost the player a budget's stall on every frame for ever.
    private void NoteOutcome(LuaRef function, bool overran)
    {
        if (!overran)
        {
            function.Overruns = 0;
            return;
        }

        if (++function.Overruns == OverrunsBeforeSuspending)
        {
            Log.Error("[LuaEnv] " + CallbackName(CurrentState, function) + " ran past its time budget " + OverrunsBeforeSuspending + " times in a row; it is not called any more");
        }
    }

    private static bool IsSuspended(LuaRef function) => function.Overruns >= OverrunsBeforeSuspending;

    private void ThrowFailure(IntPtr l, int top, string? traceback = null)
    {
        var type = lua_type(l, -1);
        if (type is LUA_TSTRING or LUA_TNUMBER)
        {
            var message = ToStringValue(l, -1)!;
            lua_settop(l, top);
            throw new LuaScriptError(message, TakeHostException(message)) { Traceback = traceback };
        }

        // Any other error value is kept, so a script that catches it after it passed through host
        // code gets its own value back; host code reads it through its __tostring.
        lua_checkstack(l, 3);
        lua_pushvalue(l, -1);
        var held = new HeldValue(NewRef(luaL_ref(l, LUA_REGISTRYINDEX)));
        lua_rawgeti(l, LUA_REGISTRYINDEX, _describeErrorRef);
        lua_rotate(l, -2, 1);

        // The value's __tostring is script code: it runs under the budget and the memory cap.
        _depth++;
        var mayFail = BeginEntry();
        int status;
        try
        {
            status = lua_pcallk(l, 1, 1, 0, 0, 0);
        }
        finally
        {
            EndEntry(mayFail);
            _depth--;
        }

        var described = status == LUA_OK ? ToStringValue(l, -1) : null;
        lua_settop(l, top);
        throw new LuaScriptError(described ?? "(error object is not a string)", held) { Traceback = traceback };
    }

    /// <summary>
    /// Must run straight after a Finish that asked for one result. The function is passed along
    /// only to name the callback in a mismatch message.
    /// </summary>
    private TResult TakeResult<TResult>(IntPtr l, int top, LuaRef function)
    {
        try
        {
            return (TResult)ConvertResult(l, typeof(TResult), null, function: function)!;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    // A result of the wrong kind is a failure naming who gave it (a member, or a callback by
    // where its function is defined); nil for a value type too, except for field reads.
    private object? ConvertResult(IntPtr l, Type type, string? what, bool nilGivesDefault = false, LuaRef? function = null)
    {
        var target = ClrType.Of(type);
        if (lua_type(l, -1) == LUA_TNIL && !target.IsNullable && nilGivesDefault)
        {
            return Activator.CreateInstance(type);
        }

        // A negative score means the value does not fit the target, so the mismatch is reported
        // with both kinds named before any conversion is tried.
        if (LuaMarshal.Score(l, this, -1, target) < 0)
        {
            var got = LuaMarshal.DescribeValue(l, this, -1);
            throw new LuaScriptError((what ?? CallbackName(l, function)) + " gave " + got + ", expected " + ClrType.Describe(type));
        }

        return LuaMarshal.Convert(l, this, -1, target);
    }

    /// <summary>
    /// Runs while an error message is being built, so it does not throw for a failed lookup but
    /// falls back to a general name. It restores its own stack height, leaving the rejected result
    /// in place for the caller.
    /// </summary>
    private string CallbackName(IntPtr l, LuaRef? function)
    {
        if (function is null || function.IsReleased)
        {
            return "the callback";
        }

        var top = lua_gettop(l);
        lua_checkstack(l, 3);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _whereRef);
        PushHandle(l, function);
        var where = lua_pcallk(l, 1, 1, 0, 0, 0) == LUA_OK ? ToStringValue(l, -1) : null;
        lua_settop(l, top);
        return where is null ? "the callback" : "the callback defined at " + where;
    }

    /// <summary>
    /// The typeof tests are settled by the JIT for each value type, leaving a single branch, and
    /// each Unsafe.As is valid because its test has just proved the types identical. Only the
    /// declared type counts: an int passed as object, or an enum, takes the general path.
    /// </summary>
    private void PushArgument<T>(IntPtr l, int top, T value)
    {
        // The common callback argument types go straight to the stack, without boxing.
        if (typeof(T) == typeof(float))
        {
            lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            lua_pushinteger(l, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            lua_pushinteger(l, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else
        {
            try
            {
                LuaMarshal.Push(l, this, value);
            }
            catch (BindingError e)
            {
                // Drops the function pushed by Begin along with the earlier arguments, which is
                // why top is passed in.
                lua_settop(l, top);
                throw new ArgumentException(e.Message, nameof(value), e);
            }
        }
    }
}
