using Game.Scripting;

namespace Shoal.Host.Tests.Lua;

public class ReferenceTests
{
    [Fact]
    public void Ending_an_environment_leaves_no_host_handle_pointing_into_it()
    {
        var before = LuaEnv.LiveHandles;
        var kept = new List<Action>();
        var tables = new List<NLua.LuaTable>();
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
            tables.Add((NLua.LuaTable)env.Global.Get("data")!);
            Assert.Equal(2, env.HeldReferences);
            env.Dispose();
        }

        Assert.Equal(before, LuaEnv.LiveHandles);
        Assert.Throws<ObjectDisposedException>(() => kept[0]());
        Assert.Throws<ObjectDisposedException>(() => tables[^1].Get("1"));
        GC.KeepAlive(tables);
    }

    [Fact]
    public void Handles_disposed_by_the_host_are_released_at_once_and_dropped_ones_at_the_next_maintenance_step()
    {
        using var env = TestEnv.Create();
        env.DoString("t = {} f = function() end");
        var baseline = env.HeldReferences;

        var table = (NLua.LuaTable)env.Global.Get("t")!;
        Assert.Equal(baseline + 1, env.HeldReferences);
        table.Dispose();
        table.Dispose();
        Assert.Equal(baseline, env.HeldReferences);

        Drop(env, 20);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(baseline + 20, env.HeldReferences);
        env.Tick();
        Assert.Equal(baseline, env.HeldReferences);
    }

    [Fact]
    public void Objects_scripts_drop_are_released_by_the_Lua_collector()
    {
        using var env = TestEnv.Create();
        env.DoString("keep = Shoal.Host.Tests.Lua.Counter() for i = 1, 100 do local c = Shoal.Host.Tests.Lua.Counter() end");
        env.DoString("collectgarbage() collectgarbage()");
        Assert.Equal(1, env.HeldObjects);
    }

    [Fact]
    public void A_callback_whose_function_was_released_is_refused_instead_of_calling_stale_memory()
    {
        using var env = TestEnv.Create();
        var function = (NLua.LuaFunction)env.DoString("return function() return 1 end")[0]!;
        var callback = function.ToDelegate<Func<double>>();
        Assert.Equal(1.0, callback());
        function.Dispose();
        Assert.Throws<ObjectDisposedException>(() => callback());
    }

    private static void Drop(LuaEnv env, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _ = env.Global.Get(i % 2 == 0 ? "t" : "f");
        }
    }
}
