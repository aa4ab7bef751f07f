/*
 * Runs AssetBundleModuleUpdate in front of AssetBundleUpdateActor, with a ModuleServer supplying
 * one published bundle. Start sets the update going, and MainLoop then calls TimerCore.Run on each
 * turn until a result or the completion event arrives. The actor cache, manifests, bundles and
 * download counter are static, so they are cleared before each test.
 */
using Shoal.Testing;

namespace Shoal.Host.Tests.Update;

/// <summary>The boot window's view of the module update actor.</summary>
public sealed class AssetBundleModuleUpdateTests : IDisposable
{
    private readonly HostSandbox _host = new();
    private readonly ModuleServer _server = new();

    public AssetBundleModuleUpdateTests()
    {
        TimerLayering.Reset();
        DFFS_Helper.CURRENT_DOWNLOADING_TASKS = 0;
        AssetBundleUpdateActor.ClearCache();
        AssetBundleManifest.UnloadAll();
        AssetBundleManager.UnloadAll();
        _server.Put("lobby/ui.bundle", Bytes(3000, 2));
        _server.Publish();
    }

    public void Dispose()
    {
        AssetBundleUpdateActor.ClearCache();
        AssetBundleManifest.UnloadAll();
        AssetBundleManager.UnloadAll();
        _server.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void The_view_starts_the_actor_reads_its_status_through_and_passes_its_completion_on()
    {
        IModuleUpdate update = new AssetBundleModuleUpdate("Lobby");
        var completions = 0;
        update.Completed += () => completions++;

        update.Start();
        MainLoop.RunUntil(() => update.Result is not null, TimeSpan.FromSeconds(60), TimerCore.Run);

        var actor = ((AssetBundleModuleUpdate)update).Actor;
        Assert.True(update.Result, update.ShowTextKey);
        Assert.Equal(1, completions);
        Assert.Equal(actor.Progress, update.Progress);
        Assert.Equal(1f, update.Progress);
        Assert.Equal(actor.ShowTextKey, update.ShowTextKey);
        Assert.Equal(Bytes(3000, 2), File.ReadAllBytes(_host.DataFile("lobby/ui.bundle")));
    }

    [Fact]
    public void An_update_already_running_for_the_module_is_shared_and_not_started_again()
    {
        // Created first and under the same name, so the view made below has to find this actor in
        // the cache rather than make its own.
        var running = AssetBundleUpdateActor.Create("Lobby", out _);
        running.Start();

        var update = new AssetBundleModuleUpdate("Lobby");
        var completed = false;
        update.Completed += () => completed = true;
        update.Start();
        MainLoop.RunUntil(() => completed, TimeSpan.FromSeconds(60), TimerCore.Run);

        Assert.Same(running, update.Actor);
        Assert.True(update.Result, update.ShowTextKey);
        // A request is logged only after its answer has gone out, maybe after the update has seen it: the restart waits for the log.
        _server.Restart();
        // One request for each file shows that the view's Start did not set the shared actor going
        // a second time.
        Assert.Single(_server.RequestsFor("lobby/version.json"));
        Assert.Single(_server.RequestsFor("lobby/ui.bundle"));
    }

    /// <summary>
    /// The same length and seed give the same bytes, so the expected content can be made again
    /// instead of kept.
    /// </summary>
    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
