using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Shoal.Host.Lua.Binding;
using static Shoal.Host.Lua.Binding.LuaApi;

namespace Shoal.Bench.Lua;

/// <summary>
/// A script calling the host 1,000 times in a loop: through the binding (a static method, an
/// instance method, a property read, and a method taking a number, a boolean, a string, a host
/// object and nil), against the same loop calling a raw C function: an
/// <c>[UnmanagedCallersOnly]</c> function pushed into the binding's own Lua state, which reads its
/// integer and pushes the result with the C API and nothing else (the floor any binding can
/// reach). The floors of the binding's shapes are raw C functions too: an <c>__index</c> that
/// returns the method and one that pushes the number (the least a type with both properties and
/// methods costs), and an <c>__index</c> that finds the method by name with a method that checks
/// its self and arguments as the binding does, with the C API and nothing else. For comparison
/// also the same function as a KeraLua delegate (which finds its wrapper through
/// <c>FromIntPtr</c> on every call), an instance method of a type without properties (whose
/// <c>__index</c> is a table) and the NLua library's own reflection binding.
/// Divide by 1,000 for one call. Goal: static, instance and property calls at most 2.5 times the
/// raw function, the mixed call at most 3.5 times, and nothing allocated.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class LuaCallBenchmarks
{
    private const string Loop = """
        local sum = 0
        for i = 1, 1000 do
          sum = sum + CALL
        end
        total = sum
        """;

    private static readonly KeraLua.LuaFunction RawIncrement = RawIncrementFunction;

    private LuaEnv _env = null!;
    private Action _static = null!;
    private Action _instance = null!;
    private Action _property = null!;
    private Action _mixed = null!;
    private Action _unmanaged = null!;
    private Action _unmanagedInstance = null!;
    private Action _unmanagedProperty = null!;
    private Action _checkedInstance = null!;
    private Action _checkedMixed = null!;
    private Action _methodsOnly = null!;

    private KeraLua.Lua _raw = null!;
    private NLua.Lua _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        var probe = new CallProbe { Value = 3 };
        _env = new LuaEnv(BindingSurface.ForTypes([typeof(CallProbe), typeof(MethodProbe)]));
        _env.Global["probe"] = probe;
        _env.DoString("Probe = Shoal.Bench.Lua.CallProbe").Dispose();
        _static = Compile("Probe.Twice(i)");
        _instance = Compile("probe:Add(i)");
        _property = Compile("probe.Value");
        _mixed = Compile("probe:Mix(i, true, 'name', probe, nil)");

        RegisterUnmanaged(_env);
        _unmanaged = Compile("increment(i)");
        _unmanagedInstance = Compile("rawobject:Add(i)");
        _unmanagedProperty = Compile("rawobject.Value");
        _checkedInstance = Compile("checkedobject:Add(i)");
        _checkedMixed = Compile("checkedobject:Mix(i, true, 'name', checkedobject, nil)");
        _env.Global["methods"] = new MethodProbe();
        _methodsOnly = Compile("methods:Add(i)");


        _raw = new KeraLua.Lua();
        _raw.Register("increment", RawIncrement);
        Load(_raw, "raw", "increment(i)");

        _plain = new NLua.Lua();
        _plain["probe"] = probe;
        Load(_plain.State, "instance", "probe:Add(i)");
        Load(_plain.State, "property", "probe.Value");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _raw.Dispose();
        _plain.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw [UnmanagedCallersOnly] C function")]
    public void RawUnmanaged() => _unmanaged();

    [Benchmark(Description = "raw: C __index returning a C function, called (instance floor)")]
    public void RawUnmanagedInstance() => _unmanagedInstance();

    [Benchmark(Description = "raw: C __index pushing the number (property floor)")]
    public void RawUnmanagedProperty() => _unmanagedProperty();

    [Benchmark(Description = "raw: C __index by name + C method, checking as the binding does (instance)")]
    public void CheckedUnmanagedInstance() => _checkedInstance();

    [Benchmark(Description = "raw: C __index by name + C method, checking as the binding does (mixed)")]
    public void CheckedUnmanagedMixed() => _checkedMixed();

    [Benchmark(Description = "raw KeraLua delegate (FromIntPtr)")]
    public void Raw() => Run(_raw, "raw");

    [Benchmark(Description = "binding: static method")]
    public void StaticMethod() => _static();

    [Benchmark(Description = "binding: instance method")]
    public void InstanceMethod() => _instance();

    [Benchmark(Description = "binding: property read")]
    public void PropertyRead() => _property();

    [Benchmark(Description = "binding: instance method of a type without properties")]
    public void MethodsOnlyInstanceMethod() => _methodsOnly();

    [Benchmark(Description = "binding: number, boolean, string, object, nil")]
    public void MixedArguments() => _mixed();

    [Benchmark(Description = "NLua reflection: instance method")]
    public void NLuaInstanceMethod() => Run(_plain.State, "instance");

    [Benchmark(Description = "NLua reflection: property read")]
    public void NLuaPropertyRead() => Run(_plain.State, "property");

    private static int RawIncrementFunction(IntPtr state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        lua.PushInteger(lua.ToInteger(1) + 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe int UnmanagedIncrement(IntPtr l)
    {
        lua_pushinteger(l, lua_tointegerx(l, 1, null) + 1);
        return 1;
    }

    // The method of the raw object: (self, x).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe int UnmanagedAdd(IntPtr l)
    {
        lua_pushinteger(l, lua_tointegerx(l, 2, null) + 3);
        return 1;
    }

    // The raw object's __index: (self, key). "Value" reads a number, anything else is the method
    // (upvalue 1): the least a binding does that offers both through one __index function.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe int UnmanagedIndex(IntPtr l)
    {
        nuint length;
        var key = lua_tostringbytes(l, 2, &length);
        if (length == 5 && key[0] == (byte)'V')
        {
            lua_pushinteger(l, 3);
        }
        else
        {
            lua_pushvalue(l, UpvalueIndex(1));
        }

        return 1;
    }

    // The checked raw object: a 16-byte userdata with a marker and a slot, as the binding's own.
    private const long CheckedMarker = 0x4B43454843574152;

    // Its __index: (self, key). The method's closure by name from upvalue 1, as a binding that
    // looks members up by name does (the key is on the top).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CheckedIndex(IntPtr l)
    {
        lua_rawget(l, UpvalueIndex(1));
        return 1;
    }

    // The checks any safe binding makes, with the C API and nothing else: the member's number
    // from the closure's upvalue, the argument count, the self (a full userdata of our size with
    // our marker), each argument's type before its value.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe bool IsCheckedObject(IntPtr l, int index)
    {
        var p = (long*)lua_touserdata(l, index);
        return p != null && lua_rawlen(l, index) == 16 && p[0] == CheckedMarker;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe int CheckedAdd(IntPtr l)
    {
        var member = lua_tointegerx(l, UpvalueIndex(1), null);
        if (lua_gettop(l) != 2 || !IsCheckedObject(l, 1) || lua_type(l, 2) != LUA_TNUMBER)
        {
            return 0;
        }

        int isNumber;
        var x = lua_tointegerx(l, 2, &isNumber);
        lua_pushinteger(l, isNumber != 0 ? x + 3 + member : 0);
        return 1;
    }

    // (self, number, boolean, string, object, nil).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe int CheckedMix(IntPtr l)
    {
        var member = lua_tointegerx(l, UpvalueIndex(1), null);
        if (lua_gettop(l) != 6 || !IsCheckedObject(l, 1) || lua_type(l, 2) != LUA_TNUMBER
            || lua_type(l, 3) != LUA_TBOOLEAN || lua_type(l, 4) != LUA_TSTRING)
        {
            return 0;
        }

        var n = lua_tonumberx(l, 2, null);
        var flag = lua_toboolean(l, 3) != 0;
        nuint length;
        lua_tostringbytes(l, 4, &length);
        if (!IsCheckedObject(l, 5) || (lua_touserdata(l, 6) != null || lua_type(l, 6) != LUA_TNIL))
        {
            return 0;
        }

        lua_pushinteger(l, flag ? (long)length + (long)n + member : 0);
        return 1;
    }

    // The function goes into the environment's globals as a plain C function without upvalues,
    // and a raw object (a userdata whose metatable's __index is UnmanagedIndex) beside it.
    private static unsafe void RegisterUnmanaged(LuaEnv env)
    {
        var l = env.CurrentState;
        lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_pushcclosure(l, &UnmanagedIncrement, 0);
        RawSetField(l, -2, "increment");
        lua_newuserdatauv(l, 8, 0);
        lua_createtable(l, 0, 1);
        lua_pushcclosure(l, &UnmanagedAdd, 0);
        lua_pushcclosure(l, &UnmanagedIndex, 1);
        RawSetField(l, -2, "__index");
        lua_setmetatable(l, -2);
        RawSetField(l, -2, "rawobject");

        var p = (long*)lua_newuserdatauv(l, 16, 0);
        p[0] = CheckedMarker;
        p[1] = 1;
        lua_createtable(l, 0, 1);
        lua_createtable(l, 0, 2);
        lua_pushinteger(l, 0);
        lua_pushcclosure(l, &CheckedAdd, 1);
        RawSetField(l, -2, "Add");
        lua_pushinteger(l, 0);
        lua_pushcclosure(l, &CheckedMix, 1);
        RawSetField(l, -2, "Mix");
        lua_pushcclosure(l, &CheckedIndex, 1);
        RawSetField(l, -2, "__index");
        lua_setmetatable(l, -2);
        RawSetField(l, -2, "checkedobject");
        Pop(l, 1);
    }

    private static void Load(KeraLua.Lua lua, string name, string call)
    {
        if (lua.LoadString("return function() " + Loop.Replace("CALL", call) + " end") != KeraLua.LuaStatus.OK
            || lua.PCall(0, 1, 0) != KeraLua.LuaStatus.OK)
        {
            throw new InvalidOperationException(lua.ToString(-1));
        }

        lua.SetGlobal(name);
    }

    private static void Run(KeraLua.Lua lua, string name)
    {
        lua.GetGlobal(name);
        if (lua.PCall(0, 0, 0) != KeraLua.LuaStatus.OK)
        {
            throw new InvalidOperationException(lua.ToString(-1));
        }
    }

    private Action Compile(string call)
    {
        using var results = _env.DoString("return function() " + Loop.Replace("CALL", call) + " end", "bench");
        using var function = results.Take<LuaFunction>(0)!;
        return function.ToDelegate<Action>();
    }
}

/// <summary>A host type with instance methods and no properties.</summary>
public sealed class MethodProbe
{
    public int Add(int x) => x + 3;
}

/// <summary>A host type with the member shapes of the benchmark.</summary>
public sealed class CallProbe
{
    public int Value { get; set; }

    public static int Twice(int x) => x * 2;

    public int Add(int x) => Value + x;

    public int Mix(double n, bool flag, string name, CallProbe other, CallProbe? none) =>
        flag && none is null ? name.Length + other.Value + (int)n : 0;
}
