using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Shoal.Engine;
using static Shoal.Host.Lua.Binding.LuaApi;

namespace Shoal.Host.Lua.Binding;

// The host callbacks Lua calls. Each one catches everything: an exception must never leave a
// callback (it would end the process), and a Lua error must never be raised from one (it would
// unwind through .NET frames). A failure is kept in the environment and the runtime's raiser is
// left in a to-be-closed slot: Lua closes it after the callback has returned and raises the
// failure from there, at the calling script line.
public sealed unsafe partial class LuaEnv
{
    // The raiser's key in the registry: a light userdata, so reading it allocates nothing.
    private static readonly void* RaiserKey = NativeMemory.Alloc(1);

    private Exception? _lastHostException;
    private string? _lastHostMessage;
    private string? _pendingMessage;
    private bool _pendingRaw;
    private HeldValue? _pendingValue;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetMember(IntPtr l) => ReadMember(l, lua_tointegerx(l, UpvalueIndex(1), null));

    // The __index of an instance metatable (of a type without an indexer): (self, key). Its one
    // upvalue maps a method's name to its closure and a property's name to the number its own
    // callback would carry (the environment's and the member's), so a method look-up is one raw
    // read and a property read is this one callback, with no Lua function in between and no
    // upvalue read. A property hides a method of the same name, as in the runtime's own __index.
    // Only the interpreter calls it (scripts never see an instance metatable), always with the
    // two values, so the key is on the top, where the raw read takes it from; the number it
    // leaves there stays below the property's value, which is the one result.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IndexInstance(IntPtr l)
    {
        if (lua_rawget(l, UpvalueIndex(1)) != LUA_TNUMBER)
        {
            return 1;
        }

        return ReadMember(l, lua_tointegerx(l, -1, null));
    }

    // Reads a property or field for GetMember and IndexInstance, whose number (the environment's
    // and the member's) is packed: self (for an instance member) at slot 1. One body with the
    // entry and exit, so the read costs one frame.
    private static int ReadMember(IntPtr l, long packed)
    {
        var env = Enter(l, packed, out var previous, out var member, out var mayFail);
        MemberAccessor? accessor = null;
        try
        {
            accessor = BindingCatalog.Get<MemberAccessor>(member);
            if (accessor.FastRead is { } read)
            {
                try
                {
                    read(l, env!);
                    return Settle(l, env, accessor.DisplayName, 1);
                }
                catch (FastPathMiss)
                {
                    // The general path reports what is wrong with the self.
                }
            }

            var target = accessor.IsStatic ? null : Self(l, env!, accessor.DeclaringType, accessor.DisplayName);
            var value = accessor.Read(target);
            LuaMarshal.Push(l, env!, value);
            return Settle(l, env, accessor.DisplayName, 1);
        }
        catch (Exception e)
        {
            return Fail(l, env, accessor?.DisplayName, e);
        }
        finally
        {
            Leave(env, previous, mayFail);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetMember(IntPtr l)
    {
        var env = Enter(l, out var previous, out var member, out var mayFail);
        MemberAccessor? accessor = null;
        try
        {
            accessor = BindingCatalog.Get<MemberAccessor>(member);
            if (accessor.FastWrite is { } write)
            {
                try
                {
                    write(l, env!);
                    return Settle(l, env, accessor.DisplayName, 0);
                }
                catch (FastPathMiss)
                {
                    // The general path reports what is wrong with the value or the self.
                }
            }

            var target = accessor.IsStatic ? null : Self(l, env!, accessor.DeclaringType, accessor.DisplayName);
            var value = LuaMarshal.Convert(l, env!, accessor.IsStatic ? 1 : 2, accessor.ValueType);
            accessor.Write(target, value);
            return Settle(l, env, accessor.DisplayName, 0);
        }
        catch (Exception e)
        {
            return Fail(l, env, accessor?.DisplayName, e);
        }
        finally
        {
            Leave(env, previous, mayFail);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallGroup(IntPtr l)
    {
        var env = Enter(l, out var previous, out var member, out var mayFail);

        // Read outside the try block: a C API call inside one is not inlined by the JIT.
        var count = lua_gettop(l);
        MethodGroup? group = null;
        try
        {
            group = BindingCatalog.Get<MethodGroup>(member);
            if (group.FastFor(count) is { } fast)
            {
                try
                {
                    return Settle(l, env, group.DisplayName, fast(l, env!, 1));
                }
                catch (FastPathMiss)
                {
                    // Nothing was pushed or called: the general path picks or reports.
                }
            }

            var results = group.Invoke(l, env!, 1);
            return Settle(l, env, group.DisplayName, results);
        }
        catch (Exception e)
        {
            return Fail(l, env, group?.DisplayName, e);
        }
        finally
        {
            Leave(env, previous, mayFail);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StaticMembers(IntPtr l)
    {
        var env = Enter(l, out var previous, out var member, out var mayFail);
        try
        {
            var binding = BindingCatalog.Get<TypeBinding>(lua_tointegerx(l, 1, null));
            env!.PushStaticMembers(l, binding);
            return 4;
        }
        catch (Exception e)
        {
            // The type table then reports every member as missing; say why once.
            Log.Error("[LuaEnv] binding a type failed: " + e.Message);
            lua_settop(l, 0);
            lua_createtable(l, 0, 0);
            lua_createtable(l, 0, 0);
            lua_createtable(l, 0, 0);
            lua_pushnil(l);
            return 4;
        }
        finally
        {
            Leave(env, previous, mayFail);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(IntPtr l)
    {
        try
        {
            var env = FromId(lua_tointegerx(l, UpvalueIndex(1), null) & EnvironmentMask);
            if (env is not null && lua_type(l, 1) == LUA_TUSERDATA && lua_rawlen(l, 1) == ObjectSize)
            {
                var p = (long*)lua_touserdata(l, 1);
                if (p[0] == ObjectMarker)
                {
                    env._objects.Free(p[1]);
                    env.ReleaseCharge(p[1]);

                    // A finalizer of a script may still bring the userdata back; with the marker
                    // gone it can never reach whatever object takes the slot next.
                    p[0] = ReleasedMarker;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error("[LuaEnv] releasing a host object failed: " + e.Message);
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Describe(IntPtr l)
    {
        var env = Enter(l, out var previous, out var member, out var mayFail);
        try
        {
            string text;
            if (env is null || !env.TryGetObject(l, 1, out var value) || value is null)
            {
                text = "host object";
            }
            else if (env.Surface.BindingForObject(value.GetType()).IsOpaque)
            {
                text = "host object: " + ClrType.Describe(value.GetType());
            }
            else
            {
                text = value.ToString() ?? ClrType.Describe(value.GetType());
            }

            PushString(l, text);
        }
        catch (Exception)
        {
            PushString(l, "host object");
        }
        finally
        {
            Leave(env, previous, mayFail);
        }

        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int AreEqual(IntPtr l)
    {
        var env = Enter(l, out var previous, out var member, out var mayFail);
        var equal = false;
        try
        {
            equal = env is not null && env.TryGetObject(l, 1, out var a) && env.TryGetObject(l, 2, out var b) && Equals(a, b);
        }
        catch (Exception)
        {
            equal = false;
        }
        finally
        {
            Leave(env, previous, mayFail);
        }

        lua_pushboolean(l, equal ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Print(IntPtr l)
    {
        try
        {
            Log.Info(ToStringValue(l, 1) ?? string.Empty);
        }
        catch (Exception)
        {
            // Printing is best effort.
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoaderFetch(IntPtr l)
    {
        var env = Enter(l, out var previous, out var member, out var mayFail);
        try
        {
            var loader = env!._loaders[(int)member];
            var name = ToStringValue(l, 1) ?? string.Empty;
            var text = loader(ref name);
            if (text is null)
            {
                lua_pushnil(l);
            }
            else
            {
                PushBytes(l, text);
            }

            PushString(l, name);
            return Settle(l, env, "require", 2);
        }
        catch (Exception e)
        {
            return Fail(l, env, "require", e);
        }
        finally
        {
            Leave(env, previous, mayFail);
        }
    }

    // A callback's one upvalue packs the environment's number (low bits) and the member's.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static LuaEnv? Enter(IntPtr l, out IntPtr previous, out long member, out int mayFail) =>
        Enter(l, lua_tointegerx(l, UpvalueIndex(1), null), out previous, out member, out mayFail);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static LuaEnv? Enter(IntPtr l, long packed, out IntPtr previous, out long member, out int mayFail)
    {
        member = packed >> EnvironmentBits;
        var env = FromId(packed & EnvironmentMask);
        previous = IntPtr.Zero;
        mayFail = 0;
        if (env is not null)
        {
            previous = env.CurrentState;
            env.CurrentState = l;
            env._depth++;
            mayFail = env.BeginHostCode();
        }

        return env;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Leave(LuaEnv? env, IntPtr previous, int mayFail)
    {
        if (env is not null)
        {
            env.CurrentState = previous;
            env._depth--;
            env.EndHostCode(mayFail);

            // A reservation whose object never reached the script is given back.
            env._pendingCharge = 0;
        }
    }

    private static object Self(IntPtr l, LuaEnv env, Type declaringType, string name)
    {
        if (env.TryGetObject(l, 1, out var self) && declaringType.IsInstanceOfType(self))
        {
            return self!;
        }

        if (IsReleasedObject(l, 1))
        {
            throw new BindingError("object was released");
        }

        throw new BindingError("bad self (" + LuaMarshal.DescribeValue(l, env, 1) + "); expected " + ClrType.Describe(declaringType) + " (call methods with ':')");
    }

    private static int Fail(IntPtr l, LuaEnv? env, string? context, Exception e)
    {
        if (env is null)
        {
            // The environment is gone: there is nobody to report to.
            return 0;
        }

        try
        {
            switch (e)
            {
                case LuaScriptError { Value: { } value } when ReferenceEquals(value.Handle.Env, env) && !value.Handle.IsReleased:
                    return env.Raise(l, null, true, value);
                case LuaScriptError script:
                    // A script failure that passed through host code keeps its own position.
                    return env.Raise(l, script.Message, true, null);
                case BindingError binding:
                    return env.Raise(l, context is null ? binding.Message : context + ": " + binding.Message, false, null);
                default:
                    var message = (context is null ? string.Empty : context + ": ") + e.GetType().Name + ": " + e.Message;
                    env._lastHostException = e;
                    env._lastHostMessage = message;
                    return env.Raise(l, message, false, null);
            }
        }
        catch (Exception)
        {
            return env.Raise(l, "the host failed to report a failure", false, null);
        }
    }

    /// <summary>Keeps a failure for the raiser and leaves the raiser in a to-be-closed slot; returns the result count (none).</summary>
    private int Raise(IntPtr l, string? message, bool raw, HeldValue? value)
    {
        _pendingMessage = message;
        _pendingRaw = raw;
        _pendingValue = value;
        lua_checkstack(l, 2);
        lua_rawgetp(l, LUA_REGISTRYINDEX, RaiserKey);
        lua_toclose(l, -1);
        return 0;
    }

    // The raiser's __close asks for the failure: (message or value, raw).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TakeError(IntPtr l)
    {
        try
        {
            var env = FromId(lua_tointegerx(l, UpvalueIndex(1), null) & EnvironmentMask);
            if (env is null)
            {
                return 0;
            }

            var value = env._pendingValue;
            var message = env._pendingMessage;
            var raw = env._pendingRaw;
            env._pendingValue = null;
            env._pendingMessage = null;
            lua_checkstack(l, 2);
            if (value is not null)
            {
                env.PushHandle(l, value.Handle);
                value.Dispose();
            }
            else
            {
                PushString(l, message ?? "host failure");
            }

            lua_pushboolean(l, raw ? 1 : 0);
            return 2;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>The host exception behind a failure message, when the failure began in host code.</summary>
    private Exception? TakeHostException(string message)
    {
        var exception = _lastHostException;
        var origin = _lastHostMessage;
        _lastHostException = null;
        _lastHostMessage = null;
        return exception is not null && origin is not null && message.Contains(origin, StringComparison.Ordinal) ? exception : null;
    }
}
