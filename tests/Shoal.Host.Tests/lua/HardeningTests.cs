/*
 * Checks what a Lua environment lets scripts do: which chunks load accepts, what debug.getinfo
 * reveals, how the memory and time caps end a script, and how finalisers, handlers and host type
 * tables behave. Each test runs Lua text through DoString and then looks at the returned values or
 * at the LuaScriptError that comes out. Tests without special caps use the _env field, while those
 * about caps build their own LuaEnv from TestEnv.Types and a LuaLimits holding a byte cap and a
 * time budget. Several go on to run another chunk in the same environment, which shows that the
 * failure left it usable.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Shoal.Host.Lua.Binding;

namespace Shoal.Host.Tests.Lua;

public sealed class HardeningTests : IDisposable
{
    private const string Prelude = "local Counter = Shoal.Host.Tests.Lua.Counter local c = Counter(5) ";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every InlineData script
    /// starts with its own globals.
    /// </summary>
    private readonly LuaEnv _env = TestEnv.Create();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Each script boils down to one boolean. Inside a load reader, level 2 of debug.getinfo is
    /// whatever called the reader, so a visible func there would hand the script that function. The
    /// pieces 'return ', '1 + ' and '1' followed by nil must still compile to a chunk giving 2, and
    /// a reader that returns a number must fail with a message about strings. The last two rows
    /// offer a chunk with the binary signature, once as a string and once through a reader.
    /// </summary>
    [Theory]
    [InlineData("local raw load(function() local info = debug.getinfo(2, 'f') raw = info and info.func return nil end) return raw == nil")]
    [InlineData("return debug.getinfo(1, 'f').func == nil and debug.getinfo(1, 'Sl').currentline == 1")]
    [InlineData("return coroutine.wrap(function() return debug.getinfo(1, 'f').func == nil end)()")]
    [InlineData("local co = coroutine.create(function() coroutine.yield() end) coroutine.resume(co) return debug.getinfo(co, 1, 'f').func == nil")]
    [InlineData("local parts, i = { 'return ', '1 + ', '1' }, 0 local f = load(function() i = i + 1 return parts[i] end) return f() == 2")]
    [InlineData("local f, m = load(function() return 5 end) return f == nil and m:find('string') ~= nil")]
    [InlineData("local f, m = load('\\27Lua\\84\\0' .. string.rep('\\0', 30), 'x', 'b') return f == nil and m:find('binary') ~= nil")]
    [InlineData("local sent = false local f, m = load(function() if sent then return nil end sent = true return '\\27Lua\\84' end) return f == nil and m:find('binary') ~= nil")]
    public void No_script_reaches_the_original_load_or_a_binary_chunk(string script)
    {
        // Single also fails on a second result, so a script that returns nil and a message can't
        // pass by its first value.
        Assert.Equal(true, Assert.Single(_env.DoString(script)));
    }

    [Fact]
    public void Real_bytecode_shipped_as_a_string_is_refused_by_every_path()
    {
        // A separate plain Lua state makes the bytecode, so the refusal is tested on a chunk that
        // string.dump really produced.
        using var plain = new KeraLua.Lua();
        plain.DoString("return string.dump(function() return 42 end)");
        // DoString leaves its result on top of the stack, which is index -1. It is read as raw
        // bytes because decoding it to text could alter the bytecode.
        var bytes = plain.ToBuffer(-1);
        // The bytes reach the chunk as its "..." argument. load reports failure by returning nil,
        // so all four locals must be nil: default mode, 'b', 'bt' with an own environment table,
        // and a reader that gives everything in one piece and then nil.
        using var results = _env.DoString("""
            local bytes = ...
            local a = load(bytes)
            local b = load(bytes, 'x', 'b')
            local c = load(bytes, 'x', 'bt', {})
            local given = false
            local d = load(function() if given then return nil end given = true return bytes end)
            package.preload.fromBytes = nil
            return a == nil and b == nil and c == nil and d == nil
            """, "chunk", bytes);
        Assert.Equal(true, results[0]);
    }

    [Fact]
    public void A_script_past_the_memory_cap_gets_a_catchable_error_and_the_environment_keeps_working()
    {
        // The cap is 16 << 20 = 16,777,216 bytes. The ten seconds give the filling loop time to
        // reach that cap before the time budget ends it.
        using var env = new LuaEnv(BindingSurface.ForTypes(TestEnv.Types), new LuaLimits(16L << 20, TimeSpan.FromSeconds(10)));
        // string.rep asks for 64 MiB at once, four times the cap, while the loop gets there by
        // many small steps, so both a single large request and gradual growth are covered. big has
        // to be set to nil before collectgarbage, or the local would keep the table alive.
        using var results = env.DoString("""
            local ok, message = pcall(string.rep, 'x', 64 << 20)
            local big = {}
            local ok2, message2 = pcall(function() for i = 1, 1e8 do big[i] = i end end)
            big = nil
            collectgarbage()
            return ok, message, ok2, message2
            """);
        Assert.Equal(false, results[0]);
        Assert.Contains("not enough memory", (string)results[1]!);
        Assert.Equal(false, results[2]);
        Assert.Contains("not enough memory", (string)results[3]!);
        // Running a new chunk shows that the state survived two failed allocations, and the count
        // below the cap shows that the table's memory was given back.
        Assert.Equal(2, env.DoString("return 1 + 1")[0]);
        Assert.True(env.MemoryBytes < 16L << 20);
    }

    [Fact]
    public void A_host_result_past_the_memory_cap_is_a_catchable_error_once_the_host_call_has_finished()
    {
        // The cap is 8,388,608 bytes. The argument takes only 65,536, but repeated 256 times it
        // makes 16,777,216 characters, so it is the result that can't fit.
        using var env = new LuaEnv(BindingSurface.ForTypes(TestEnv.Types), new LuaLimits(8L << 20, TimeSpan.FromSeconds(10)));
        using var results = env.DoString(Prelude + """
            local ok, message = pcall(function() local s = c:Describe(string.rep('x', 1 << 16), 256) return s end)
            collectgarbage()
            local again = c:Describe('a', 2)
            return ok, message, again
            """, "@Big.lua.txt");
        Assert.Equal(false, results[0]);
        // The error carries both the script position of the call and the host member, so a script
        // author can find which call gave too much.
        Assert.Matches("^Big.lua.txt:1: .*Counter:Describe: not enough memory", (string)results[1]!);
        Assert.Equal("aa5", results[2]);
    }

    /// <summary>
    /// The rows place the endless loop where a stop could get lost: in the main chunk, in a wrapped
    /// coroutine, in a resumed one whose error comes back as a value, under a pcall that is itself
    /// repeated for ever, and in a callback run by a host method. error(m, 0) passes the message on
    /// without adding a second position.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("local co = coroutine.wrap(function() while true do end end) co()")]
    [InlineData("local co = coroutine.create(function() while true do end end) local ok, m = coroutine.resume(co) error(m, 0)")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("local c = Shoal.Host.Tests.Lua.Counter(1) c:Repeat(1, function() while true do end end)")]
    public void A_runaway_script_is_stopped_with_its_script_and_line_and_the_next_entry_runs(string script)
    {
        using var env = new LuaEnv(BindingSurface.ForTypes(TestEnv.Types), new LuaLimits(64L << 20, TimeSpan.FromMilliseconds(200)));
        // The leading '@' makes Lua treat the chunk name as a file name, so messages begin with
        // "Spin.lua.txt:1:" and not with a [string "..."] form.
        var error = Assert.Throws<LuaScriptError>(() => env.DoString(script, "@Spin.lua.txt"));
        Assert.StartsWith("Spin.lua.txt:1:", error.Message);
        Assert.Contains("time budget", error.Message);
        // A stop still pending from the previous entry would end this short loop before it could
        // return 3.
        Assert.Equal(3, env.DoString("local n = 0 for i = 1, 3 do n = n + 1 end return n")[0]);
    }

    [Fact]
    public void A_runaway_routine_the_host_drives_is_stopped_in_the_step_that_ran_too_long()
    {
        using var env = new LuaEnv(BindingSurface.ForTypes(TestEnv.Types), new LuaLimits(64L << 20, TimeSpan.FromMilliseconds(200)));
        using var results = env.DoString("return coroutine.create(function() coroutine.yield(1)\nwhile true do end end)", "@Routine.lua.txt");
        var routine = (System.Collections.IEnumerator)results[0]!;
        // Runs up to yield(1) and returns true, and only the next MoveNext enters the loop.
        Assert.True(routine.MoveNext());
        var error = Assert.Throws<LuaScriptError>(() => routine.MoveNext());
        Assert.StartsWith("Routine.lua.txt:2:", error.Message);
        Assert.Contains("time budget", error.Message);
        Assert.False(env.MainThreadHooked);
    }

    // The main thread runs at the plain interpreter's speed: it carries a hook only from the
    // watchdog's stop to the end of the entry that ran away.
    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("local co = coroutine.wrap(function() while true do end end) co()")]
    public void The_main_thread_carries_a_hook_only_while_a_runaway_entry_is_stopped(string runaway)
    {
        using var env = new LuaEnv(BindingSurface.ForTypes(TestEnv.Types), new LuaLimits(64L << 20, TimeSpan.FromMilliseconds(200)));
        Assert.False(env.MainThreadHooked);
        // A coroutine that yields normally must leave the main thread without a hook, so this
        // comes before the runaway entry.
        Assert.Equal(1, env.DoString("local co = coroutine.wrap(function() coroutine.yield(1) end) return co()")[0]);
        Assert.False(env.MainThreadHooked);
        // The throw ends the entry, so the flag read after it shows that the hook went away
        // together with the entry.
        Assert.Contains("time budget", Assert.Throws<LuaScriptError>(() => env.DoString(runaway)).Message);
        Assert.False(env.MainThreadHooked);

        // Coroutines made after a stop still carry their own watch.
        var error = Assert.Throws<LuaScriptError>(() => env.DoString("local co = coroutine.create(function() local n = 0 while true do n = n + 1 end end) local ok, m = coroutine.resume(co) error(m, 0)", "@After.lua.txt"));
        Assert.StartsWith("After.lua.txt:1:", error.Message);
        Assert.False(env.MainThreadHooked);
    }

    /// <summary>
    /// The rows compare a metatable holding __gc with plain Lua behaviour: getmetatable gives back
    /// the script's own table, __metatable still locks, and the metatable can be removed or
    /// replaced. A __gc swapped after setmetatable counts in its new form, so n is 10 and not 1. An
    /// object revived by its finaliser is finalised once, so n stays 1 after further collections.
    /// An error in a finaliser does not reach the script.
    /// </summary>
    [Theory]
    [InlineData("local mt = { __gc = function() end } local t = setmetatable({}, mt) return getmetatable(t) == mt")]
    [InlineData("local mt = { __gc = function() end, __metatable = 'locked' } local t = setmetatable({}, mt) return getmetatable(t) == 'locked' and not pcall(setmetatable, t, {})")]
    [InlineData("local mt = { __gc = function() end } local t = setmetatable({}, mt) setmetatable(t, nil) return getmetatable(t) == nil and setmetatable(t, {}) == t")]
    [InlineData("local mt = { __index = function(_, k) return k .. '!' end, __gc = function() end } local t = setmetatable({}, mt) return t.x == 'x!'")]
    [InlineData("local n = 0 local mt = { __gc = function() n = n + 1 end } setmetatable({}, mt) mt.__gc = function() n = n + 10 end collectgarbage() collectgarbage() return n == 10")]
    [InlineData("local n = 0 do setmetatable({}, { __gc = function(o) n = n + 1 keep = o end }) end collectgarbage() keep = nil collectgarbage() collectgarbage() return n == 1")]
    [InlineData("setmetatable({}, { __gc = function() error('passed over') end }) collectgarbage() return true")]
    [InlineData("local ok, m = pcall(setmetatable, setmetatable({}, { __gc = true }), 5) return not ok and m:find('nil or table expected') ~= nil")]
    public void Script_finalisers_keep_the_meaning_of_metatables(string script)
    {
        Assert.Equal(true, Assert.Single(_env.DoString(script)));
    }

    [Fact]
    public void A_host_object_a_finalizer_brings_back_after_its_release_refuses_use()
    {
        // After the do block the counter is reachable only through the finaliser's closure, which
        // puts it back into keep. fresh is created after the collections, so if the revived object
        // were tied to a reused slot, keep.c.Value would read a number where the test expects an
        // error.
        using var results = _env.DoString("""
            local Counter = Shoal.Host.Tests.Lua.Counter
            keep = {}
            do
              local list = Counter(1)
              setmetatable({}, { __gc = function() keep.c = list end })
            end
            collectgarbage() collectgarbage()
            local fresh = Counter(99)
            local ok, message = pcall(function() return keep.c.Value end)
            local ok2, message2 = pcall(function() return keep.c:Add(1) end)
            return ok, message, ok2, message2, fresh.Value
            """);
        Assert.Equal(false, results[0]);
        Assert.Contains("object was released", (string)results[1]!);
        Assert.Equal(false, results[2]);
        Assert.Contains("object was released", (string)results[3]!);
        Assert.Equal(99, results[4]);
    }

    [Fact]
    public void Handles_that_finalizers_create_while_the_environment_closes_are_settled()
    {
        // The count belongs to the type and not to one environment, so the starting value is read
        // before this environment exists.
        var before = LuaEnv.LiveHandles;
        var env = TestEnv.Create();
        // The finalisers look counter up as a global when they run, so it must stay reachable
        // until the close.
        env.Global["counter"] = new Counter();
        env.DoString("for i = 1, 10 do setmetatable({}, { __gc = function() counter:Store(function() end) end }) end").Dispose();
        // Lua runs the finalisers still outstanding when a state closes, and each one passes a new
        // function to Store. A handle created that late and not settled would leave the count
        // above its starting value.
        env.Dispose();
        Assert.Equal(before, LuaEnv.LiveHandles);
    }

    [Fact]
    public void A_table_thrown_through_a_host_call_reaches_the_catching_script_as_itself()
    {
        // The error starts in a Lua callback, passes through the host's Repeat and lands in the
        // script's pcall. Type "table" and code 7 show that it was not turned into text on the
        // way.
        using var results = _env.DoString(Prelude + """
            local ok, e = pcall(function() c:Repeat(1, function() error({ code = 7 }) end) end)
            return ok, type(e), e.code
            """);
        Assert.Equal([false, "table", 7], results);
        // With no script to catch it, the thrown table reaches C# as an exception whose message
        // comes from its __tostring.
        var error = Assert.Throws<LuaScriptError>(() => _env.DoString("error(setmetatable({}, { __tostring = function() return 'custom failure' end }))"));
        Assert.Equal("custom failure", error.Message);
    }

    [Fact]
    public void Nil_where_a_callback_or_a_script_object_owes_a_number_is_a_failure_naming_it()
    {
        using var results = _env.DoString(Prelude + "return pcall(function() return c:Apply(function() return nil end, 1, 2) end)", "@Cb.lua.txt");
        Assert.Equal(false, results[0]);
        Assert.Contains("the callback defined at Cb.lua.txt:1 gave nil, expected Double", (string)results[1]!);

        using var table = _env.DoString("return { Twice = function(self, x) return nil end }").Take<LuaTable>(0)!;
        // Calls on the interface go to the table's function of the same name with the table as
        // self. The failure therefore names the interface member, where the callback above is
        // named by the place it was defined.
        var greeter = table.As<IGreeter>();
        var error = Assert.Throws<LuaScriptError>(() => greeter.Twice(2));
        Assert.Equal("IGreeter.Twice gave nil, expected Int32", error.Message);
    }

    [Fact]
    public void The_same_function_added_and_removed_as_a_handler_is_one_delegate()
    {
        // Removing a handler works by delegate equality. If each pass of f made an unequal
        // delegate, both removals would match nothing and the second count would stay at 2.
        using var results = _env.DoString(Prelude + """
            local f = function() end
            c:AddTicked(f) c:AddTicked(f)
            local added = c.TickedCount
            c:RemoveTicked(f) c:RemoveTicked(f)
            return added, c.TickedCount
            """);
        Assert.Equal([2, 0], results);
    }

    [Fact]
    public void Host_type_tables_refuse_rawset()
    {
        // Plain rawset skips metamethods, so a __newindex guard alone would not stop it. The write
        // to plain shows that ordinary tables still accept rawset.
        using var results = _env.DoString("""
            local Counter = Shoal.Host.Tests.Lua.Counter
            local ok, message = pcall(rawset, Counter, 'Greeting', 'shadow')
            local plain = {}
            rawset(plain, 'x', 1)
            return ok, message, Counter.Greeting, plain.x
            """);
        Assert.Equal(false, results[0]);
        Assert.Contains("cannot set 'Greeting'", (string)results[1]!);
        Assert.Equal(Counter.Greeting, results[2]);
        Assert.Equal(1, results[3]);
    }

    [Fact]
    public void Loading_a_helper_assembly_keeps_the_default_surface_and_its_bindings()
    {
        var surface = BindingSurface.Default;
        // Creating one environment first lets the bindings it needs be counted before the baseline
        // below is taken.
        using (new LuaEnv())
        {
        }

        var numbered = BindingCatalog.Count;
        var candidates = new[] { "System.Formats.Tar", "System.Xml.XDocument", "System.IO.Compression.Brotli", "System.Data.Common", "System.Security.Cryptography.Xml" };
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).ToHashSet();
        // The helper must not be loaded yet, or loading it would change nothing, and it must exist
        // beside the runtime. First throws when no candidate meets both conditions.
        var name = candidates.First(c => !loaded.Contains(c) && File.Exists(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), c + ".dll")));
        Assembly.LoadFrom(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), name + ".dll"));

        Assert.Same(surface, BindingSurface.Default);
        using (new LuaEnv())
        {
        }

        // An equal count means the second environment reused the bindings and the newly loaded
        // assembly added none.
        Assert.Equal(numbered, BindingCatalog.Count);
    }
}
