using BenchmarkDotNet.Attributes;
using Shoal.Host.Lua.Binding;

namespace Shoal.Bench.Lua;

/// <summary>
/// A frame's worth of forwarding to 1,000 Lua update functions through the callbacks the binding
/// makes (what the Lua manager and the Lua behaviours hold), against a bare loop of the NLua
/// library's own <see cref="NLua.LuaFunction.Call"/> over the same functions in a plain NLua state.
/// Goal: forwarding at most 1.2 times the bare loop.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class LuaForwardingBenchmarks
{
    private const int Count = 1_000;
    private const string Functions = """
        total = 0
        local fs = {}
        for i = 1, COUNT do
          fs[i] = function(dt, unscaled) total = total + dt end
        end
        return fs
        """;

    private LuaEnv _env = null!;
    private NLua.Lua _plain = null!;
    private NLua.LuaFunction[] _functions = null!;
    private Action<float, float>[] _updates = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _plain = new NLua.Lua();
        var script = Functions.Replace("COUNT", Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var results = _env.DoString(script, "bench");
        var functions = (LuaTable)results[0]!;
        var plainFunctions = (NLua.LuaTable)_plain.DoString(script, "bench")[0];
        _functions = new NLua.LuaFunction[Count];
        _updates = new Action<float, float>[Count];
        for (var i = 0; i < Count; i++)
        {
            _functions[i] = (NLua.LuaFunction)plainFunctions[i + 1];
            using var one = _env.DoString("local fs, i = ... return fs[i]", "bench", functions, i + 1);
            _updates[i] = ((LuaFunction)one[0]!).ToDelegate<Action<float, float>>();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _plain.Dispose();
    }

    [Benchmark(Baseline = true, Description = "LuaFunction.Call loop over 1,000 functions")]
    public void BareCalls()
    {
        var functions = _functions;
        for (var i = 0; i < functions.Length; i++)
        {
            functions[i].Call(0.016f, 0.016f);
        }
    }

    [Benchmark(Description = "forwarding to 1,000 update callbacks")]
    public void Forwarding()
    {
        var updates = _updates;
        for (var i = 0; i < updates.Length; i++)
        {
            updates[i](0.016f, 0.016f);
        }
    }
}
