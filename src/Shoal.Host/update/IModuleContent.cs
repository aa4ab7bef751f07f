namespace Shoal.Host.Update;

/// <summary>
/// Where a module's installed content goes once its update has it in place: the module's bundle
/// manifest and its script package are loaded for the session. The session hands the module
/// updates one (<see cref="ModuleUpdateRegistry.Content"/>), so the update names no content type.
/// </summary>
public interface IModuleContent
{
    /// <summary>Loads the module's bundle manifest; <paramref name="reload"/> reads it from the disk again even when one is loaded.</summary>
    Task LoadManifestAsync(string module, bool reload);

    /// <summary>Loads the module's script package.</summary>
    Task LoadScriptsAsync(string module);
}
