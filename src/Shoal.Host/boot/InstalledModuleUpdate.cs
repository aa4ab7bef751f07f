using Shoal.Engine;

namespace Shoal.Host.Boot;

/// <summary>
/// A module "update" that downloads nothing: it loads the module's installed script package from
/// the data folder and completes. A host installs it (<see cref="HostServices.ModuleUpdates"/>) to
/// run content installed beforehand without a resource server for modules; a missing package fails
/// with "Download data package failed: {0}" naming it.
/// </summary>
public sealed class InstalledModuleUpdate : IModuleUpdate
{
    private readonly string _module;

    /// <summary>The update of <paramref name="module"/> ("Lobby").</summary>
    public InstalledModuleUpdate(string module)
    {
        ArgumentException.ThrowIfNullOrEmpty(module);
        _module = module;
    }

    /// <inheritdoc />
    public event Action? Completed;

    /// <inheritdoc />
    public event Action<float>? ProgressChanged;

    /// <inheritdoc />
    public event Action<string, object?[]?>? StatusChanged;

    /// <inheritdoc />
    public float? Progress { get; private set; }

    /// <inheritdoc />
    public string? ShowTextKey { get; private set; }

    /// <inheritdoc />
    public object?[]? ShowTextParams { get; private set; }

    /// <inheritdoc />
    public bool? Result { get; private set; }

    /// <inheritdoc />
    public async void Start()
    {
        try
        {
            // A missing package would load as an empty one; without the file there is no module.
            var file = Path.Combine(Common.PersistentDataPath, _module.ToLowerInvariant(), LuaScriptManager.ScriptPackageFileName);
            if (File.Exists(file))
            {
                await LuaScriptManager.LoadScriptPackage(_module);
                Result = LuaScriptManager.HasPackage(_module);
            }
            else
            {
                Result = false;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Result = false;
        }

        if (Result != true)
        {
            ShowTextKey = "Download data package failed: {0}";
            ShowTextParams = [_module.ToLowerInvariant() + "/" + LuaScriptManager.ScriptPackageFileName];
            StatusChanged?.Invoke(ShowTextKey, ShowTextParams);
        }

        Progress = 1f;
        ProgressChanged?.Invoke(1f);
        Completed?.Invoke();
    }
}
