namespace Game;

/// <summary>
/// The boot window's view of one module's update: what it mirrors every frame (progress, status
/// text) and waits for (<see cref="Completed"/>, then <see cref="Result"/>). By default the module is
/// updated from the resource server (<see cref="AssetBundleModuleUpdate"/>); a host may install
/// another through <see cref="HostServices.ModuleUpdates"/> (<see cref="InstalledModuleUpdate"/>
/// uses the installed module as it is).
/// </summary>
public interface IModuleUpdate
{
    /// <summary>Raised once when the update has ended, successfully or not.</summary>
    event Action? Completed;

    /// <summary>How far the update is, 0 to 1; null before anything is known.</summary>
    float? Progress { get; }

    /// <summary>The status or error text's translation key.</summary>
    string? ShowTextKey { get; }

    /// <summary>The parameters of <see cref="ShowTextKey"/>.</summary>
    object?[]? ShowTextParams { get; }

    /// <summary>True when the text changed since the window last showed it; the window sets it back.</summary>
    bool IsShowTextChanged { get; set; }

    /// <summary>True on success, false on failure, null while unknown (which the window reads as failure).</summary>
    bool? Result { get; }

    /// <summary>Starts the update.</summary>
    void Start();
}
