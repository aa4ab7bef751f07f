using Shoal.Host.Lua;
using Shoal.Host.Net;
using Shoal.Engine;

namespace Shoal.Host.App;

/// <summary>The list of the host's resets: one line per service, in the phase it belongs to.</summary>
public static partial class HostRuntime
{
    /// <summary>The persistent manager object that a restart keeps.</summary>
    public const string PersistentObjectName = "DDOLGameObject";

    /// <summary>The objects that survive scene loads but belong to one boot; a restart destroys them, in this order.</summary>
    public static readonly IReadOnlyList<string> BootObjectNames = ["Canvas", "LuaManager"];

    private static void RegisterServices(LifetimeRegistry registry)
    {
        // The restart, in its order.
        registry
            .OnRestart(typeof(AudioManager), ResetPhase.Sound, "effect sounds, then the music, stopped", StopSounds)
            .OnRestart(typeof(Singleton<UIManager>), ResetPhase.Windows, "the window manager destroyed", UIManager.DestroyInstance)
            .OnRestart(typeof(Singleton<NetComponent>), ResetPhase.Network, "the network client destroyed", NetComponent.DestroyInstance)
            .OnRestart(typeof(AppSettings), ResetPhase.Settings, "the settings document unloaded", AppSettings.Unload, nameof(AppSettings.RawStringContent), nameof(AppSettings.JsonObject), nameof(AppSettings.IsUnsigned), nameof(AppSettings.FailureKey), nameof(AppSettings.FailureParams))
            .OnRestart(typeof(LuaScriptManager), ResetPhase.Scripts, "the script packages unloaded", LuaScriptManager.Unload)
            .OnRestart(typeof(PackagesManager), ResetPhase.Packages, "the language and table packages unloaded", PackagesManager.Unload)
            .OnRestart(typeof(AssetBundleManifest), ResetPhase.BundleManifests, "the bundle manifests unloaded", AssetBundleManifest.UnloadAll)
            .OnRestart(typeof(AssetBundleManager), ResetPhase.Bundles, "the loaded bundles unloaded", AssetBundleManager.UnloadAll)
            .OnRestart(typeof(HostRuntime), ResetPhase.SceneRoots, "the active scene's roots destroyed, except the persistent managers", DestroySceneRoots)
            .OnRestart(typeof(HostRuntime), ResetPhase.BootObjects, "\"Canvas\" and \"LuaManager\" destroyed", DestroyBootObjects)
            .OnRestart(typeof(GameController), ResetPhase.Controller, "the root controller's instance cleared", () => GameController.Instance = null, nameof(GameController.Instance))
            .OnRestart(typeof(LuaManager), ResetPhase.Lua, "the Lua environment shut down", ShutDownLua)
            .OnRestart(typeof(ResourceManager), ResetPhase.BootState, "the template cache dropped", () =>
            {
                ResourceManager.ClearCache();
                ResourceManager.DestroyInstance();
            })
            .OnRestart(typeof(EventTriggerListener), ResetPhase.BootState, "click locks released", () =>
            {
                EventTriggerListener.isLockAllClick = false;
                EventTriggerListener.isLoading = false;
            }, nameof(EventTriggerListener.isLockAllClick), nameof(EventTriggerListener.isLoading))
            .OnRestart(typeof(SysDefines), ResetPhase.BootState, "no game package entered", () => SysDefines.GamePackage = string.Empty, nameof(SysDefines.GamePackage))
            .OnRestart(typeof(TimeHelper), ResetPhase.BootState, "no server time yet", TimeHelper.Reset)
            .OnRestart(typeof(Shoal.Host.Lua.AllocHelper), ResetPhase.BootState, "no type registries", Shoal.Host.Lua.AllocHelper.Reset)
            .OnRestart(typeof(EntryScene), ResetPhase.StartScene, "the start scene loaded again", LoadStartScene);

        // Tests only: the services that keep their state for the whole process.
        registry
            .OnTestReset(typeof(LocaleSelector), ResetPhase.ProcessServices, "no language chosen", LocaleSelector.Reset)
            .OnTestReset(typeof(Localizer), ResetPhase.ProcessServices, "no translations", Localizer.Reset)
            .OnTestReset(typeof(TimerLayering), ResetPhase.ProcessServices, "an empty timer wheel", TimerLayering.Reset)
            .OnTestReset(typeof(NotchFit), ResetPhase.ProcessServices, "no notch offset", NotchFit.ResetOffset)
            .OnTestReset(typeof(BuiltinText), ResetPhase.Platform, "the shipped tables", () => BuiltinText.Folder = BuiltinText.ShippedFolder)
            .OnTestReset(typeof(ServerDefaults), ResetPhase.Platform, "the resource server from the environment", () => ServerDefaults.Configure(null))
            .OnTestReset(typeof(SysDefines), ResetPhase.Platform, "the Android channel", () => SysDefines.Channel = ChannelType.Android)
            // Tests serve unsigned documents unless they test the signature; those set a key and refuse unsigned ones.
            .OnTestReset(typeof(ContentSigning), ResetPhase.Platform, "no signing key, unsigned documents accepted", () =>
            {
                ContentSigning.TrustedKeyPem = null;
                ContentSigning.AllowUnsigned = true;
            })
            .OnTestReset(typeof(Common), ResetPhase.Platform, "the data folder read again", () => Common.CachedPersistentDataPath = null);
    }

    private static void LoadStartScene()
    {
        // Tests that never registered the start scene restart without loading one.
        if (Scenes.IsRegistered(EntryScene.Name))
        {
            // Building the scene adds a GameController, whose start-up subscribes to the network
            // client and opens the boot window. It must therefore come after the old services are
            // gone and GameController.Instance is cleared: with a live instance the new controller
            // would destroy its own object and nothing would boot.
            Scenes.LoadScene(EntryScene.Name);
        }
    }

    private static void StopSounds()
    {
        // The audio manager lives on the persistent object: stop it when it is there, never make one.
        var holder = SceneObject.Find(PersistentObjectName);
        // Does nothing when the holder is missing or destroyed, or carries no live audio manager,
        // as when no sound was ever used.
        if (!EngineObject.IsNull(holder) && holder!.GetComponent<AudioManager>() is { } audio && EngineObject.IsAlive(audio))
        {
            audio.StopAllEffectSound();
            audio.StopMusic();
        }
    }

    private static void DestroySceneRoots()
    {
        foreach (var root in Scenes.ActiveScene.GetRootObjects())
        {
            // The name must match DDOLSingleton's HolderName, or the shared managers would be
            // destroyed along with the other roots.
            if (root.Name != PersistentObjectName && !root.IsDestroyed)
            {
                EngineObject.Destroy(root);
            }
        }
    }

    private static void DestroyBootObjects()
    {
        foreach (var name in BootObjectNames)
        {
            // Looks each object up by name because GameController keeps "Canvas" across scene
            // loads, so clearing the scene's roots may not reach it. A name with no object is
            // skipped.
            if (SceneObject.Find(name) is { } found && !found.IsDestroyed)
            {
                EngineObject.Destroy(found);
            }
        }
    }

    private static void ShutDownLua()
    {
        // The scripts' "ondestroy" runs while their environment is still open.
        if (LuaManager.Instance is { } manager)
        {
            try
            {
                manager.ReleaseScripts();
            }
            catch (Shoal.Host.Lua.Binding.LuaScriptError e)
            {
                Log.Exception(e);
            }
        }

        LuaManager.UnInit();
        if (LuaManager.Env is { IsDisposed: false } env)
        {
            // From inside a script call the environment is still on the stack: it closes once the call has returned.
            if (env.IsRunning && MainThread.Context is not null)
            {
                MainThread.Post(env.Dispose);
            }
            else
            {
                env.Dispose();
            }
        }

        LuaManager.Env = null;
        LuaManager.scriptEntryTable = null;
        LuaManager.LastGCTime = 0f;
    }
}
