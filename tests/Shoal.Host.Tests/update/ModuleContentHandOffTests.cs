using Shoal.Testing;

namespace Shoal.Host.Tests.Update;

/// <summary>
/// A module update hands what it installed to the content loader its session gave it: the bundle
/// manifest (read from the disk again after an install), then the scripts; an update without a
/// loader fails instead of saying the module is ready.
/// </summary>
public sealed class ModuleContentHandOffTests : IDisposable
{
    private readonly HostSandbox _host = new();
    private readonly ModuleServer _server = new();

    public ModuleContentHandOffTests()
    {
        _server.Put("lobby/ui.bundle", [1, 2, 3, 4], assets: ["Lobby/UI/LobbyWnd.prefab"]);
        _server.Publish();
    }

    public void Dispose()
    {
        AssetBundleManifest.UnloadAll();
        _server.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData(false, "manifest Lobby reload=True", "scripts Lobby")]   // installed now: the manifest on the disk is new
    [InlineData(true, "manifest Lobby reload=False", "scripts Lobby")]   // already up to date: nothing was written
    public void The_update_loads_the_manifest_and_then_the_scripts_through_the_sessions_loader(bool installedBefore, string first, string second)
    {
        if (installedBefore)
        {
            Assert.True(Run(), "the first install failed");
        }

        var loads = new Recorder();
        ModuleUpdateRegistry.Current.Content = loads;

        Assert.True(Run());
        Assert.Equal([first, second], loads.Calls);
    }

    [Fact]
    public void The_session_begun_by_the_root_loads_into_the_content_folder()
    {
        Assert.IsType<ModuleContentLoader>(HostRuntime.Session.ModuleUpdates.Content);
        Assert.True(Run());
        Assert.Contains("Lobby", AssetBundleManifest.LoadedModules);
    }

    [Fact]
    public void An_update_with_nowhere_to_load_its_content_fails()
    {
        ModuleUpdateRegistry.Current.Content = null;

        Assert.False(Run());
        Assert.Contains(_host.Log.Errors, e => e.Contains("has nowhere to load the installed content", StringComparison.Ordinal));
        Assert.DoesNotContain("Lobby", AssetBundleManifest.LoadedModules);
    }

    private static bool Run()
    {
        var actor = AssetBundleUpdateActor.Create("Lobby", out _);
        actor.Start();
        MainLoop.RunUntil(() => actor.Result is not null, TimeSpan.FromSeconds(30), TimerCore.Run);
        return actor.Result == true;
    }

    private sealed class Recorder : IModuleContent
    {
        public List<string> Calls { get; } = [];

        public Task LoadManifestAsync(string module, bool reload)
        {
            Calls.Add($"manifest {module} reload={reload}");
            return Task.CompletedTask;
        }

        public Task LoadScriptsAsync(string module)
        {
            Calls.Add("scripts " + module);
            return Task.CompletedTask;
        }
    }
}
