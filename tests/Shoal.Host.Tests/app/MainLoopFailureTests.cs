using Shoal.Host.Lua;
using Shoal.Host.Tests.Lua;

namespace Shoal.Host.Tests.App;

/// <summary>A script that fails in every frame never stops the frames, nor the host's own upkeep.</summary>
public sealed class MainLoopFailureTests : IDisposable
{
    private readonly LuaManagerFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_lua_error_in_update_is_logged_each_frame_and_the_upkeep_goes_on()
    {
        _f.StartLobby("""
            shared = {}
            frames = 0
            function update()
              frames = frames + 1
              error("bad frame")
            end
            """);
        var env = _f.Env;
        var held = env.HeldReferences;
        for (var i = 0; i < 50; i++)
        {
            _ = env.Global.Get("shared");
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        _f.Frames(150, 0.01);

        Assert.Equal(150, Convert.ToInt32(env.Global.Get("frames"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(_f.Log.Entries.Count(e => e.Message.Contains("bad frame", StringComparison.Ordinal)) >= 150, "every failing frame is logged");
        // The fifty dropped handles are released although "update" fails every frame; what is left
        // (at most the last error's own value) does not grow with the frames that keep failing.
        var afterFirst = env.HeldReferences;
        Assert.InRange(afterFirst, held, held + 1);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _f.Frames(150, 0.01);
        Assert.Equal(afterFirst, env.HeldReferences);
        Assert.NotNull(LuaManager.Instance);
    }
}
