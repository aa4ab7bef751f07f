namespace Shoal.Host.Content;

/// <summary>
/// A module update's installed content, loaded into the session: the bundle manifest
/// (<see cref="AssetBundleManifest.LoadAsync"/>) and the script package
/// (<see cref="LuaScriptManager.LoadScriptPackage"/>).
/// </summary>
public sealed class ModuleContentLoader : IModuleContent
{
    /// <inheritdoc />
    public Task LoadManifestAsync(string module, bool reload) => AssetBundleManifest.LoadAsync(module, reload);

    /// <inheritdoc />
    public Task LoadScriptsAsync(string module) => LuaScriptManager.LoadScriptPackage(module);
}
