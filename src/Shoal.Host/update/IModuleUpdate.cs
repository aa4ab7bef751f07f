namespace Shoal.Host.Update;

/// <summary>
/// The boot's view of one module's update: what it reports as it goes (<see cref="ProgressChanged"/>,
/// <see cref="StatusChanged"/>, each raised at the moment it happens) and how it ended
/// (<see cref="Completed"/>, then <see cref="Result"/>). By default the module is updated from the
/// resource server (<see cref="AssetBundleModuleUpdate"/>); a host may install another through
/// <see cref="HostServices.ModuleUpdates"/> (<see cref="InstalledModuleUpdate"/> uses the installed
/// module as it is).
/// </summary>
public interface IModuleUpdate
{
    /// <summary>Raised once when the update has ended, successfully or not.</summary>
    event Action? Completed;

    /// <summary>Raised with the new progress, 0 to 1, each time it changes.</summary>
    event Action<float>? ProgressChanged;

    /// <summary>Raised with the status text's key and parameters each time it changes (an empty key clears it).</summary>
    event Action<string, object?[]?>? StatusChanged;

    /// <summary>How far the update is, 0 to 1; null before anything is known.</summary>
    float? Progress { get; }

    /// <summary>The status or error text's translation key.</summary>
    string? ShowTextKey { get; }

    /// <summary>The parameters of <see cref="ShowTextKey"/>.</summary>
    object?[]? ShowTextParams { get; }

    /// <summary>True on success, false on failure, null while unknown (which the boot reads as failure).</summary>
    bool? Result { get; }

    /// <summary>Starts the update.</summary>
    void Start();
}
