/*
 * Runs a Lua script that asks for the Lobby update twice in a row and checks what its callbacks
 * received. The callbacks store everything in Lua globals; Run executes the script and pumps the
 * main loop until the first outcome has arrived and no update is running, and Lua reads the
 * globals back for the assertions. Each test sets up the server or the settings before calling
 * Run.
 */
using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Testing;

namespace Shoal.Host.Tests.Update;

/// <summary>A script brings a module up to date through the game services and hears progress and the outcome.</summary>
public sealed class UpdateModuleTests : IDisposable
{
    private readonly HostSandbox _host = new();
    private readonly ModuleServer _server = new();
    private readonly LuaEnv _env = new();

    public UpdateModuleTests()
    {
        TimerLayering.Reset();
        DFFS_Helper.CURRENT_DOWNLOADING_TASKS = 0;
        AssetBundleUpdateActor.ClearCache();
        AssetBundleManifest.UnloadAll();
        AssetBundleManager.UnloadAll();
        LuaManager.Env = _env;
    }

    public void Dispose()
    {
        // Detached before it is disposed, so that nothing reaches a closed environment through
        // LuaManager.
        LuaManager.Env = null;
        _env.Dispose();
        AssetBundleUpdateActor.ClearCache();
        AssetBundleManifest.UnloadAll();
        AssetBundleManager.UnloadAll();
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The global result is left unset until the first call's outcome arrives, which is what Run
    /// waits for.
    /// </summary>
    private const string Script = """
        progress, calls, second = {}, 0, 0
        local function started(tag)
          Game.GameHelper.UpdateModule('Lobby',
            function(p) if tag == 'first' then progress[#progress + 1] = p else second = second + 1 end end,
            function(t) if tag == 'first' then calls = calls + 1 result = t else second = second + 1 end end)
        end
        started('first')
        started('second') -- the first update is still running: nothing is attached
        """;

    private void Run()
    {
        _env.DoString(Script).Dispose();
        MainLoop.RunUntil(() => _env.Global.Get("result") is not null, TimeSpan.FromSeconds(60), TimerCore.Run);
        // The outcome callback alone does not show that every update has ended, so this also waits
        // for the running count to reach zero.
        MainLoop.RunUntil(() => AssetBundleUpdateActor.RunningCount == 0, TimeSpan.FromSeconds(10), TimerCore.Run);
    }

    private object? Lua(string expression)
    {
        // Prefixing "return " turns the expression into a chunk; only its first value is handed
        // back.
        using var results = _env.DoString("return " + expression);
        return results[0];
    }

    [Fact]
    public void A_successful_update_reports_its_progress_and_then_success_and_its_time()
    {
        _server.Put("lobby/common.bundle", new byte[300_000], assets: ["Lobby/Textures/bg.png"]);
        _server.Publish();

        Run();

        Assert.Equal(true, Lua("result.success"));
        Assert.True(Convert.ToInt64(Lua("result.elapse")) >= 0);
        // Lua's math.type tells integer from float, which the conversion above would hide.
        Assert.Equal("integer", Lua("math.type(result.elapse)"));
        Assert.Equal(1, Lua("calls"));
        Assert.Equal(0, Lua("second"));
        Assert.Equal(1.0, Convert.ToDouble(Lua("progress[#progress]")), 3);
        // Progress may repeat but not fall, and at least one report is needed: 0.2, 0.2, 1 passes,
        // 0.5, 0.4 does not.
        Assert.Equal(true, Lua("(function() for i = 2, #progress do if progress[i] < progress[i - 1] then return false end end return #progress > 0 end)()"));
    }

    [Fact]
    public void A_failed_update_reports_its_status_key_and_parameters()
    {
        // Empty settings list no module, so the update fails without anything being published.
        AppSettings.JsonObject = new System.Text.Json.Nodes.JsonObject();

        Run();

        Assert.Equal(false, Lua("result.success"));
        Assert.Equal("Resource hot update failed: {0}", Lua("result.error[1]"));
        Assert.Equal("'Lobby' Not Found", Lua("result.error[2]"));

        // This update failed at once, so it was over when the second call came: that one ran anew.
        Assert.Equal(2, Lua("second"));
    }
}
