using BenchmarkDotNet.Attributes;
using Game.Scripting;
using NLua;

namespace Shoal.Bench.Lua;

/// <summary>
/// A frame's worth of forwarding to 1,000 Lua update functions through the callbacks the binding
/// makes (what the Lua manager and the Lua behaviours hold), against a bare loop of the
/// interpreter library's own <see cref="LuaFunction.Call"/> over the same functions.
/// Goal: forwarding at most 1.2 times the bare loop.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class LuaForwardingBenchmarks
{
    private const int Count = 1_000;
    private LuaEnv _env = null!;
    private LuaFunction[] _functions = null!;
    private Action<float, float>[] _updates = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        var functions = (LuaTable)_env.DoString("""
            total = 0
            local fs = {}
            for i = 1, ... do
              fs[i] = function(dt, unscaled) total = total + dt end
            end
            return fs
            """, "bench", Count)[0]!;
        _functions = new LuaFunction[Count];
        _updates = new Action<float, float>[Count];
        for (var i = 0; i < Count; i++)
        {
            _functions[i] = (LuaFunction)_env.DoString("local fs, i = ... return fs[i]", "bench", functions, i + 1)[0]!;
            _updates[i] = _functions[i].ToDelegate<Action<float, float>>();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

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
