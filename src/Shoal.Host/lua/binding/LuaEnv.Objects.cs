using System.Runtime.CompilerServices;
using static Shoal.Host.Lua.Binding.LuaApi;

namespace Shoal.Host.Lua.Binding;

public sealed unsafe partial class LuaEnv
{
    // Our userdata: a marker and the slot number. Nothing else in the state makes 16-byte userdata
    // that starts with this marker (scripts cannot make userdata at all).
    private const long ObjectMarker = 0x4A424F4C414F4853;
    private const int ObjectSize = 16;

    // What the marker becomes once the object's slot is freed.
    private const long ReleasedMarker = 0x44455341454C4552;

    private readonly ObjectSlots _objects = new();
    private readonly Dictionary<int, int> _metatables = [];
    private readonly Dictionary<int, int> _typeTables = [];
    private readonly int _objectCacheRef;

    /// <summary>The .NET strings of the short Lua strings scripts pass to the host.</summary>
    internal StringCache Strings { get; } = new();

    /// <summary>How many host objects scripts of this environment currently hold.</summary>
    internal int HeldObjects => _objects.Count;

    /// <summary>The host object in slot <paramref name="index"/>, when it is one of ours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryGetObject(IntPtr l, int index, out object? value)
    {
        value = null;

        // Null for anything but userdata; the size tells ours from a light userdata (size 0) and others.
        var p = (long*)lua_touserdata(l, index);
        if (p == null || lua_rawlen(l, index) != ObjectSize)
        {
            return false;
        }

        return p[0] == ObjectMarker && _objects.TryGet(p[1], out value);
    }

    /// <summary>True for a userdata of ours whose host object was released (a script finalizer brought it back).</summary>
    internal static bool IsReleasedObject(IntPtr l, int index)
    {
        var p = (long*)lua_touserdata(l, index);
        return p != null && lua_rawlen(l, index) == ObjectSize && p[0] == ReleasedMarker;
    }

    /// <summary>Pushes a host object as a userdata with its type's metatable.</summary>
    internal void PushObject(IntPtr l, object value)
    {
        var type = value.GetType();
        var byReference = !type.IsValueType;
        lua_checkstack(l, 4);
        if (byReference && _objects.TryFind(value, out var existing))
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _objectCacheRef);
            if (lua_rawgeti(l, -1, existing) == LUA_TUSERDATA)
            {
                Remove(l, -2);
                return;
            }

            Pop(l, 2);
        }

        var slot = _objects.Add(value, byReference);
        if (_pendingCharge != 0)
        {
            ChargeSlot(slot);
        }

        var p = (long*)lua_newuserdatauv(l, ObjectSize, 0);
        p[0] = ObjectMarker;
        p[1] = slot;
        PushMetatable(l, Surface.BindingForObject(type));
        lua_setmetatable(l, -2);
        if (byReference)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _objectCacheRef);
            lua_pushvalue(l, -2);
            lua_rawseti(l, -2, slot);
            Pop(l, 1);
        }
    }

    /// <summary>Pushes the table scripts see for a listed type.</summary>
    internal void PushTypeTable(IntPtr l, Type type)
    {
        var binding = Surface.BindingOf(type) ?? throw new BindingError(ClrType.Describe(type) + " is not exposed to scripts");
        if (_typeTables.TryGetValue(binding.Id, out var reference))
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, reference);
            return;
        }

        CallRuntime(l, "type_table", 1, () =>
        {
            PushString(l, binding.FullLuaName);
            lua_pushinteger(l, binding.Id);
        }, 2);
        lua_pushvalue(l, -1);
        _typeTables[binding.Id] = luaL_ref(l, LUA_REGISTRYINDEX);
    }

    /// <summary>The type a script's type table stands for (Game.NetComponent), or null for any other value.</summary>
    internal Type? TypeOfTable(IntPtr l, int index)
    {
        if (lua_type(l, index) != LUA_TTABLE)
        {
            return null;
        }

        index = lua_absindex(l, index);
        if (lua_getmetatable(l, index) == 0)
        {
            return null;
        }

        RawGetField(l, -1, "__typeid");
        int isNumber;
        var id = lua_tointegerx(l, -1, &isNumber);
        Pop(l, 2);
        if (isNumber == 0)
        {
            return null;
        }

        // Only our own type tables count; a script's look-alike metatable does not.
        if (id is < 0 or > int.MaxValue || !_typeTables.TryGetValue((int)id, out var reference))
        {
            return null;
        }

        lua_rawgeti(l, LUA_REGISTRYINDEX, reference);
        var same = lua_rawequal(l, -1, index) != 0;
        Pop(l, 1);
        return same ? BindingCatalog.Get<TypeBinding>(id).Type : null;
    }

    private void PushMetatable(IntPtr l, TypeBinding binding)
    {
        if (_metatables.TryGetValue(binding.Id, out var reference))
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, reference);
            return;
        }

        if (binding.IsOpaque)
        {
            CallRuntime(l, "opaque_mt", 1, static () => { }, 0);
        }
        else
        {
            CallRuntime(l, "instance_mt", 1, () =>
            {
                PushString(l, binding.FullLuaName);
                PushAccessors(l, binding.Getters, &GetMember);
                PushAccessors(l, binding.Setters, &SetMember);
                PushMethods(l, binding.Methods);
                var methods = lua_absindex(l, -1);
                PushGroup(l, binding.IndexGet);
                PushGroup(l, binding.IndexSet);
                lua_createtable(l, 0, binding.Operators.Count);
                foreach (var (name, group) in binding.Operators)
                {
                    PushClosure(l, &CallGroup, _id, group.Id);
                    RawSetField(l, -2, name);
                }

                PushInstanceIndex(l, binding, methods);
            }, 8);
        }

        lua_pushvalue(l, -1);
        _metatables[binding.Id] = luaL_ref(l, LUA_REGISTRYINDEX);
    }

    // The four values a type table binds on first use: static getters, setters, methods, constructor.
    private void PushStaticMembers(IntPtr l, TypeBinding binding)
    {
        PushAccessors(l, binding.StaticGetters, &GetMember);
        PushAccessors(l, binding.StaticSetters, &SetMember);
        PushMethods(l, binding.StaticMethods);
        PushGroup(l, binding.Constructor);
    }

    private void PushAccessors(IntPtr l, Dictionary<string, MemberAccessor> accessors, delegate* unmanaged[Cdecl]<IntPtr, int> callback)
    {
        lua_checkstack(l, 4);
        lua_createtable(l, 0, accessors.Count);
        foreach (var (name, accessor) in accessors)
        {
            PushClosure(l, callback, _id, accessor.Id);
            RawSetField(l, -2, name);
        }
    }

    // The host-side __index of an instance metatable (IndexInstance), or nil for a type with an
    // indexer, whose number keys the runtime's own __index hands to it. A type without
    // properties gets the table of its methods itself: the interpreter finds a method by its
    // own table read, with no host callback at all (a table cannot compute a property, so a type
    // with properties needs the callback for both).
    private void PushInstanceIndex(IntPtr l, TypeBinding binding, int methods)
    {
        if (binding.IndexGet is not null)
        {
            lua_pushnil(l);
            return;
        }

        lua_checkstack(l, 6);
        lua_createtable(l, 0, binding.Getters.Count + binding.Methods.Count);
        foreach (var name in binding.Methods.Keys)
        {
            if (!binding.Getters.ContainsKey(name))
            {
                RawGetField(l, methods, name);
                RawSetField(l, -2, name);
            }
        }

        foreach (var (name, accessor) in binding.Getters)
        {
            lua_pushinteger(l, ((long)accessor.Id << EnvironmentBits) | (uint)_id);
            RawSetField(l, -2, name);
        }

        if (binding.Getters.Count > 0)
        {
            lua_pushcclosure(l, &IndexInstance, 1);
        }
    }

    private void PushMethods(IntPtr l, Dictionary<string, MethodGroup> methods)
    {
        lua_checkstack(l, 4);
        lua_createtable(l, 0, methods.Count);
        foreach (var (name, group) in methods)
        {
            PushClosure(l, &CallGroup, _id, group.Id);
            RawSetField(l, -2, name);
        }
    }

    private void PushGroup(IntPtr l, MethodGroup? group)
    {
        if (group is null)
        {
            lua_pushnil(l);
        }
        else
        {
            PushClosure(l, &CallGroup, _id, group.Id);
        }
    }

    /// <summary>Calls a runtime builder on <paramref name="l"/>, leaving its results; a failure is a host bug.</summary>
    private void CallRuntime(IntPtr l, string name, int results, Action pushArguments, int argumentCount)
    {
        lua_checkstack(l, argumentCount + 4);
        var top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _runtimeRef);
        RawGetField(l, -1, name);
        Remove(l, -2);
        pushArguments();
        if (lua_pcallk(l, argumentCount, results, 0, 0, 0) != LUA_OK)
        {
            var message = ToStringValue(l, -1);
            lua_settop(l, top);
            throw new InvalidOperationException("The binding runtime failed in " + name + ": " + message);
        }
    }
}
