using BenchmarkDotNet.Attributes;
using Shoal.Host.Lua.Binding;

namespace Shoal.Bench.Lua;

/// <summary>
/// What the sandbox's time budget, memory cap and pattern matcher cost script code that never
/// calls the host: each pair runs one loop in the game's environment (the main thread carries no
/// hook, a coroutine carries the watch hook; allocations go through the host's accounted
/// allocator; string.find and gsub run in the host's matcher; setmetatable goes through the
/// sandbox) and in a plain interpreter of the same Lua build without hooks or sandbox (the
/// baseline); one more row runs the table loop in a plain interpreter on the host's allocator,
/// which tells the memory cap's share apart. Goal: pattern calls at most 2 times the plain
/// interpreter. Medians of short runs on a shared machine are in bench/NOTES.md: plain code on
/// the main thread about 1.0 times (2.4 to 2.8 while every thread carried the watch hook), table
/// code about 1.3 (all of it the allocator's), patterns about 1.4, setmetatable about 2.2, plain
/// code inside a coroutine about 2.9 (the watch hook's price, kept where the watchdog cannot
/// touch a thread).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class LuaSandboxBenchmarks
{
    private const string Arithmetic = "local s = 0 for i = 1, 100000 do s = s + i % 7 * 2 end total = s";
    private const string Tables = "local t = {} for i = 1, 20000 do t[i] = { x = i, y = i * 2 } end local s = 0 for i = 1, #t do s = s + t[i].x + t[i].y end total = s";
    private const string Patterns = "local line = 'player=17 coins=12345 level=9 name=abc' local n = 0 for i = 1, 2000 do local a, b = line:find('coins=(%d+)') local v = line:match('level=(%d+)') local r = line:gsub('%s+', ',') n = n + a + #v + #r end total = n";
    private const string InCoroutine = "coroutine.wrap(function() " + Arithmetic + " end)()";
    private const string Metatables = "local mt = { __index = function() return 1 end } local s = 0 for i = 1, 20000 do local o = setmetatable({}, mt) s = s + o.x end total = s";

    private LuaEnv _env = null!;
    private KeraLua.Lua _plain = null!;
    private Action _arithmetic = null!;
    private Action _tables = null!;
    private Action _patterns = null!;
    private Action _metatables = null!;
    private Action _inCoroutine = null!;
    private IntPtr _accounted;
    private unsafe MemoryAccount* _account;
    private int _accountedTables;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _arithmetic = Compile(Arithmetic);
        _tables = Compile(Tables);
        _patterns = Compile(Patterns);
        _metatables = Compile(Metatables);
        _inCoroutine = Compile(InCoroutine);
        _plain = new KeraLua.Lua();
        Load("arithmetic", Arithmetic);
        Load("tables", Tables);
        Load("patterns", Patterns);
        Load("metatables", Metatables);
        Load("in_coroutine", InCoroutine);
        SetupAccounted();
    }

    // A plain interpreter (no hooks, no sandbox) on the host's allocator, which keeps the memory
    // cap: what allocation-heavy code pays for the cap alone.
    private unsafe void SetupAccounted()
    {
        _account = MemoryAccount.Create(LuaLimits.Default.MemoryLimitBytes);
        _account->MayFail = 1;
        _accounted = LuaApi.lua_newstate(&MemoryAccount.Allocate, _account);
        LuaApi.luaL_openlibs(_accounted);
        if (LuaApi.LoadText(_accounted, System.Text.Encoding.UTF8.GetBytes("return function() " + Tables + " end"), "=bench") != LuaApi.LUA_OK
            || LuaApi.lua_pcallk(_accounted, 0, 1, 0, 0, 0) != LuaApi.LUA_OK)
        {
            throw new InvalidOperationException("the accounted interpreter did not load the benchmark");
        }

        _accountedTables = LuaApi.luaL_ref(_accounted, LuaApi.LUA_REGISTRYINDEX);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _plain.Dispose();
        unsafe
        {
            LuaApi.lua_close(_accounted);
            MemoryAccount.Destroy(_account);
        }
    }

    [Benchmark(Baseline = true, Description = "arithmetic, plain interpreter")]
    public void PlainArithmetic() => Run("arithmetic");

    [Benchmark(Description = "arithmetic, sandbox")]
    public void SandboxArithmetic() => _arithmetic();

    [Benchmark(Description = "tables, plain interpreter")]
    public void PlainTables() => Run("tables");

    [Benchmark(Description = "tables, plain interpreter on the host's allocator")]
    public void AccountedTables()
    {
        LuaApi.lua_rawgeti(_accounted, LuaApi.LUA_REGISTRYINDEX, _accountedTables);
        if (LuaApi.lua_pcallk(_accounted, 0, 0, 0, 0, 0) != LuaApi.LUA_OK)
        {
            throw new InvalidOperationException("the accounted interpreter failed");
        }
    }

    [Benchmark(Description = "tables, sandbox")]
    public void SandboxTables() => _tables();

    [Benchmark(Description = "find/match/gsub, plain interpreter")]
    public void PlainPatterns() => Run("patterns");

    [Benchmark(Description = "find/match/gsub, sandbox")]
    public void SandboxPatterns() => _patterns();

    [Benchmark(Description = "setmetatable, plain interpreter")]
    public void PlainMetatables() => Run("metatables");

    [Benchmark(Description = "setmetatable, sandbox")]
    public void SandboxMetatables() => _metatables();

    [Benchmark(Description = "arithmetic in a coroutine, plain interpreter")]
    public void PlainInCoroutine() => Run("in_coroutine");

    [Benchmark(Description = "arithmetic in a coroutine, sandbox")]
    public void SandboxInCoroutine() => _inCoroutine();

    private Action Compile(string body)
    {
        using var results = _env.DoString("return function() " + body + " end", "bench");
        using var function = results.Take<LuaFunction>(0)!;
        return function.ToDelegate<Action>();
    }

    private void Load(string name, string body)
    {
        if (_plain.LoadString("return function() " + body + " end") != KeraLua.LuaStatus.OK || _plain.PCall(0, 1, 0) != KeraLua.LuaStatus.OK)
        {
            throw new InvalidOperationException(_plain.ToString(-1));
        }

        _plain.SetGlobal(name);
    }

    private void Run(string name)
    {
        _plain.GetGlobal(name);
        if (_plain.PCall(0, 0, 0) != KeraLua.LuaStatus.OK)
        {
            throw new InvalidOperationException(_plain.ToString(-1));
        }
    }
}
