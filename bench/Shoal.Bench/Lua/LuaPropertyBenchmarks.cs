using BenchmarkDotNet.Attributes;
using Shoal.Host.Lua.Binding;

namespace Shoal.Bench.Lua;

/// <summary>
/// A script reading a host property 1,000 times through the binding layer, against the same
/// script reading it through the interpreter library's plain reflection access.
/// Goal: the binding no slower than plain access.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class LuaPropertyBenchmarks
{
    private const string Script = """
        local probe = ...
        return function()
          local sum = 0
          for i = 1, 1000 do
            sum = sum + probe.Value
          end
          return sum
        end
        """;

    private LuaEnv _env = null!;
    private NLua.Lua _plain = null!;
    private LuaFunction _bound = null!;
    private NLua.LuaFunction _reflected = null!;

    [GlobalSetup]
    public void Setup()
    {
        var probe = new Probe { Value = 3 };
        _env = new LuaEnv(BindingSurface.ForTypes([typeof(Probe)]));
        _bound = _env.DoString(Script, "bench", probe).Take<LuaFunction>(0)!;

        _plain = new NLua.Lua();
        _plain["probe"] = probe;
        _reflected = (NLua.LuaFunction)_plain.DoString(Script.Replace("local probe = ...", "local probe = probe"), "bench")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _plain.Dispose();
    }

    [Benchmark(Baseline = true, Description = "1,000 reads through plain reflection access")]
    public object Reflection() => _reflected.Call()[0];

    [Benchmark(Description = "1,000 reads through the binding")]
    public object Binding()
    {
        using var results = _bound.Invoke();
        return results[0]!;
    }

    /// <summary>A host object with one property.</summary>
    public sealed class Probe
    {
        public int Value { get; set; }
    }
}
