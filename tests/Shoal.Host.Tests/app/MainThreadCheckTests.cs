using Shoal.Host.Lua.Binding;
using Shoal.Host.Net;
using Shoal.Engine;
using Shoal.Testing;

namespace Shoal.Host.Tests.App;

/// <summary>The main-thread-only services refuse, at their entry, a call from any other thread.</summary>
public sealed class MainThreadCheckTests : IDisposable
{
    private readonly HostSandbox _host = new();

    public static TheoryData<string> Services => new() { "StoredSettings", "UIManager", "NetComponent", "LuaEnv", "LuaEnv.DoString" };

    public void Dispose() => _host.Dispose();

    [Theory]
    [MemberData(nameof(Services))]
    public void A_call_from_a_worker_thread_fails_at_once_naming_the_service(string service)
    {
        using var mainEnv = new LuaEnv();
        Action call = service switch
        {
            "StoredSettings" => () => StoredSettings.SetInt("volume", 3),
            "UIManager" => () => _ = UIManager.Instance.WindowDictionary,
            "NetComponent" => () => _ = NetComponent.Instance.IsAllReqResponsed(),
            "LuaEnv" => () => new LuaEnv().Dispose(),
            "LuaEnv.DoString" => () => mainEnv.DoString("return 1"),
            _ => throw new ArgumentOutOfRangeException(nameof(service)),
        };

        var failure = OnWorker(call);

        var refused = Assert.IsType<InvalidOperationException>(failure);
        Assert.StartsWith(service.Split('.')[0] + " is main-thread only: called from thread ", refused.Message);
        Assert.False(UIManager.HasInstance || NetComponent.HasInstance, "a refused call must not leave a half-made service behind");

        // The same call on the main thread goes through.
        call();
    }

    private static Exception? OnWorker(Action call)
    {
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(20)), "the worker thread did not finish");
        return failure;
    }
}
