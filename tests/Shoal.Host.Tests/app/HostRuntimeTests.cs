using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Host.Net;
using Shoal.Engine;
using Shoal.Engine.Device;
using Shoal.Host.Tests.Lua;

namespace Shoal.Host.Tests.App;

public sealed class HostRuntimeTests : IDisposable
{
    private readonly LuaManagerFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void The_restart_releases_the_services_in_their_fixed_order()
    {
        // Ordered already yields the running order, so the list is compared as it comes. Adding,
        // removing or moving a restart reset up to the Lua phase means changing this table too.
        var restart = HostRuntime.Registry.Ordered.Where(entry => entry.Scope == ResetScope.Restart).ToList();
        Assert.Equal(
            [
                (ResetPhase.Sound, typeof(AudioManager)),
                (ResetPhase.Windows, typeof(Singleton<UIManager>)),
                (ResetPhase.Network, typeof(Singleton<NetComponent>)),
                (ResetPhase.Settings, typeof(AppSettings)),
                (ResetPhase.Scripts, typeof(LuaScriptManager)),
                (ResetPhase.Packages, typeof(PackagesManager)),
                (ResetPhase.BundleManifests, typeof(AssetBundleManifest)),
                (ResetPhase.Bundles, typeof(AssetBundleManager)),
                (ResetPhase.SceneRoots, typeof(HostRuntime)),
                (ResetPhase.BootObjects, typeof(HostRuntime)),
                (ResetPhase.Controller, typeof(GameController)),
                (ResetPhase.Lua, typeof(LuaManager)),
            ],
            restart.Where(entry => entry.Phase <= ResetPhase.Lua).Select(entry => (entry.Phase, entry.Owner)).ToList());
        // Resets of the restart scope that come after the Lua phase are not listed above; they
        // only have to stay below World and keep ascending phases.
        Assert.All(restart, entry => Assert.True(entry.Phase < ResetPhase.World, entry.Name));
        Assert.Equal(restart.Select(entry => (int)entry.Phase).Order(), restart.Select(entry => (int)entry.Phase));
    }

    [Fact]
    public void A_restart_keeps_the_persistent_managers_and_drops_one_boots_objects_and_services()
    {
        var audio = AudioManager.Instance;
        var holder = audio.SceneObject;
        var manager = _lua.StartLobby("Started = true");
        var env = _lua.Env;
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.KeepAcrossLoads();
        var root = new SceneObject("SomeWindowRoot");
        _ = UIManager.Instance;
        _ = NetComponent.Instance;
        AppSettings.RawStringContent = "{}";
        SysDefines.GamePackage = "FishGame";
        EventTriggerListener.isLockAllClick = true;
        var activity = AndroidBridge.Activity;

        HostRuntime.Restart();

        // Released at once, in the restart's own frame.
        Assert.Null(LuaManager.Instance);
        Assert.Null(LuaManager.Env);
        Assert.True(env.IsDisposed);
        Assert.False(UIManager.HasInstance);
        Assert.False(NetComponent.HasInstance);
        Assert.Null(AppSettings.RawStringContent);
        Assert.Equal(string.Empty, SysDefines.GamePackage);
        Assert.False(EventTriggerListener.isLockAllClick);
        Assert.Null(LuaScriptManager.GetScriptContent("Lobby/Scripts/Main.lua.txt"));
        Assert.Equal(EntryScene.Name, Scenes.PendingLoad);

        // At the end of the frame the start scene is built again around the persistent managers.
        _lua.Frames(1);
        Assert.Same(audio, AudioManager.Instance);
        Assert.Same(holder, SceneObject.Find(HostRuntime.PersistentObjectName));
        Assert.True(EngineObject.IsAlive(audio));
        Assert.True(EngineObject.IsNull(root));
        Assert.True(EngineObject.IsNull(canvas));
        Assert.True(EngineObject.IsNull(manager));
        Assert.NotSame(canvas, SceneObject.Find(EntryScene.CanvasName));
        Assert.NotNull(GameController.Instance);
        // What the one start-up place installed stays installed.
        Assert.Same(activity, AndroidBridge.Activity);
    }

    [Fact]
    public void Every_reset_runs_even_when_one_fails_and_the_failures_are_reported_together()
    {
        var ran = new List<string>();
        // Registered in a separate registry and included last, yet it must run between sound and
        // settings, because the phase decides the order and not the place of registration.
        var inner = new LifetimeRegistry().OnRestart(typeof(int), ResetPhase.Network, "net", () => ran.Add("net"));
        var registry = new LifetimeRegistry()
            .OnRestart(typeof(string), ResetPhase.Settings, "settings", () => throw new IOException("disk gone"))
            .OnRestart(typeof(string), ResetPhase.Sound, "sound", () => ran.Add("sound"))
            .OnTestReset(typeof(string), ResetPhase.World, "world", () => ran.Add("world"))
            .OnRestart(typeof(string), ResetPhase.Lua, "lua", () => ran.Add("lua"))
            .Include(inner);

        // The settings reset throws in the middle, but lua after it still runs and the exception
        // is raised only at the end. The world entry has the test scope and is skipped by a
        // restart.
        var failure = Assert.Throws<AggregateException>(registry.RunRestart);

        Assert.Equal(["sound", "net", "lua"], ran);
        // The message is built from the reset's name, its owner type and the inner error, which
        // lets a failure be traced to its registration.
        Assert.Equal("Reset \"settings\" of String failed: disk gone", Assert.Single(failure.InnerExceptions).Message);
        ran.Clear();
        // RunAll takes both scopes, so world now runs as well, last because of its phase.
        Assert.Throws<AggregateException>(registry.RunAll);
        Assert.Equal(["sound", "net", "lua", "world"], ran);
    }
}
