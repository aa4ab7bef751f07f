/*
 * Checks who keeps Lua values and host objects alive across the boundary, and when they are let
 * go. Most tests take a count from the environment, act, and compare with that baseline:
 * HeldReferences counts Lua values the host holds, HeldObjects host objects that Lua holds.
 * LiveHandles is static and spans environments, so it too is compared with an earlier reading.
 */
using Shoal.Host.Lua.Binding;

namespace Shoal.Host.Tests.Lua;

public class ReferenceTests
{
    [Fact]
    public void Ending_an_environment_leaves_no_host_handle_pointing_into_it()
    {
        var before = LuaEnv.LiveHandles;
        var kept = new List<Action>();
        var tables = new List<LuaTable>();
        for (var i = 0; i < 100; i++)
        {
            var env = TestEnv.Create();
            var counter = new Counter();
            env.Global.Set("counter", counter);
            env.DoString("""
                hits = 0
                counter:Store(function() hits = hits + 1 end)
                data = { 1, 2, 3 }
                """);
            counter.Stored!();
            kept.Add(counter.Stored!);
            tables.Add((LuaTable)env.Global.Get("data")!);
            // One reference is for the function stored in the counter, the other for the data
            // table.
            Assert.Equal(2, env.HeldReferences);
            env.Dispose();
        }

        Assert.Equal(before, LuaEnv.LiveHandles);
        Assert.Throws<ObjectDisposedException>(() => kept[0]());
        Assert.Throws<ObjectDisposedException>(() => tables[^1].Get("1"));
        // Keeps the table handles reachable past the count above, so it is env.Dispose, not a
        // finaliser, that brings their number down.
        GC.KeepAlive(tables);
    }

    [Fact]
    public void Handles_disposed_by_the_host_are_released_at_once_and_dropped_ones_at_the_next_maintenance_step()
    {
        using var env = TestEnv.Create();
        env.DoString("t = {} f = function() end");
        var baseline = env.HeldReferences;

        var table = (LuaTable)env.Global.Get("t")!;
        Assert.Equal(baseline + 1, env.HeldReferences);
        table.Dispose();
        // A second Dispose must do nothing; releasing twice would take the count below the
        // baseline.
        table.Dispose();
        Assert.Equal(baseline, env.HeldReferences);

        Drop(env, 20);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalisers have run, yet the references are still held: only Tick gives them back.
        Assert.Equal(baseline + 20, env.HeldReferences);
        env.Tick();
        Assert.Equal(baseline, env.HeldReferences);
    }

    [Fact]
    public void A_result_set_releases_its_handles_as_one_except_those_taken_out()
    {
        using var env = TestEnv.Create();
        var baseline = env.HeldReferences;
        LuaTable kept;
        using (var results = env.DoString("return {}, function() end, 3, coroutine.create(function() end), { x = 1 }"))
        {
            Assert.Equal(5, results.Count);
            // Four of the five results need a handle: two tables, a function and a coroutine. The
            // number 3 needs none.
            Assert.Equal(baseline + 4, env.HeldReferences);
            kept = results.Take<LuaTable>(4)!;
            // Asking for a table where the number 3 stands gives null, not an exception.
            Assert.Null(results.Take<LuaTable>(2));
        }

        Assert.Equal(baseline + 1, env.HeldReferences);
        Assert.Equal(1, kept.Get("x"));
        kept.Dispose();
        Assert.Equal(baseline, env.HeldReferences);
    }

    [Fact]
    public void Values_written_through_the_table_indexer_reach_scripts_as_bound_objects()
    {
        using var env = TestEnv.Create();
        env.Global["counter"] = new Counter(2);
        env.Global["name"] = "x";
        // 2 + 3 = 5, joined to the name gives "x5".
        env.DoString("counter:Add(3) seen = name .. counter.Value").Dispose();
        Assert.Equal("x5", env.Global["seen"]);
        Assert.IsType<Counter>(env.Global["counter"]);
    }

    [Fact]
    public void The_global_table_outlives_a_dispose_of_its_handle()
    {
        using var env = TestEnv.Create();
        env.Global.Dispose();
        env.Global["x"] = 1;
        Assert.Equal(1, env.Global["x"]);
    }

    [Fact]
    public void Objects_scripts_drop_are_released_by_the_Lua_collector()
    {
        using var env = TestEnv.Create();
        env.DoString("keep = Shoal.Host.Tests.Lua.Counter() for i = 1, 100 do local c = Shoal.Host.Tests.Lua.Counter() end");
        // Lua frees an object with a finaliser only in a cycle after the one that ran it, hence
        // two. The global keep accounts for the one object left.
        env.DoString("collectgarbage() collectgarbage()");
        Assert.Equal(1, env.HeldObjects);
    }

    [Fact]
    public void A_callback_whose_function_was_released_is_refused_instead_of_calling_stale_memory()
    {
        using var env = TestEnv.Create();
        var function = (LuaFunction)env.DoString("return function() return 1 end")[0]!;
        // The delegate's Target is a LuaCallback with a Function handle of its own, which is
        // disposed separately below.
        var callback = function.ToDelegate<Func<double>>();
        Assert.Equal(1.0, callback());

        // The callback holds its own reference: the handle it came from may go.
        function.Dispose();
        Assert.Equal(1.0, callback());

        ((LuaCallback)callback.Target!).Function.Dispose();
        Assert.Throws<ObjectDisposedException>(() => callback());
    }

    /// <summary>
    /// Kept apart from the test so that no local there can keep a handle reachable when the
    /// collector runs. It fetches t and f in turn, ten each for a count of 20.
    /// </summary>
    private static void Drop(LuaEnv env, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _ = env.Global.Get(i % 2 == 0 ? "t" : "f");
        }
    }
}
