using Shoal.Engine.Device;

namespace Shoal.Host.App;

/// <summary>
/// The backends and seams the host runs with, handed to <see cref="HostRuntime.Install"/> by the one
/// place that chooses them (the desktop's host, or a test). Whatever is left null gets the headless
/// default: no window templates beyond the built-in resources, the Lua window layer, no sounds from
/// bundles, the start scene's roots looked up by name, and the headless activity.
/// </summary>
public sealed record HostServices
{
    /// <summary>Where <c>UIManager</c> loads window templates from besides the built-in resources (the asset-bundle manager).</summary>
    public IWindowTemplateLoader? WindowTemplates { get; init; }

    /// <summary>How windows reach their Lua behaviours; null uses the Lua window layer (<c>LuaWindowLookup.Default</c>).</summary>
    public ILuaBehaviourLookup? LuaBehaviours { get; init; }

    /// <summary>Where <c>AudioManager</c> loads sounds that are not built in (the asset-bundle manager).</summary>
    public IAudioAssetLoader? AssetAudio { get; init; }

    /// <summary>Where the window system finds the start scene's roots; null looks them up by name.</summary>
    public IUIRoots? UIRoots { get; init; }

    /// <summary>Makes the update of a module for the boot window; null updates it from the resource server (<see cref="AssetBundleModuleUpdate"/>); <see cref="InstalledModuleUpdate"/> uses the installed module as it is.</summary>
    public Func<string, IModuleUpdate>? ModuleUpdates { get; init; }

    /// <summary>The game's activity (the SDK bridge); null installs the headless one.</summary>
    public IAndroidActivity? Activity { get; init; }
}
