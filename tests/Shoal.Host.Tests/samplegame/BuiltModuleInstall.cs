using Game;
using Shoal.Tools.Content;

namespace Shoal.Host.Tests.SampleGame;

/// <summary>
/// A module update for the sample session that takes the module's files from the content build
/// instead of the resource server: copies them into the data folder, then loads the module's
/// bundle manifest and script package, as an update does once its downloads are done.
/// </summary>
internal sealed class BuiltModuleInstall(SampleGameSession session, string module) : IModuleUpdate
{
    public event Action? Completed;

    public float? Progress { get; private set; }

    public string? ShowTextKey { get; private set; }

    public object?[]? ShowTextParams { get; private set; }

    public bool IsShowTextChanged { get; set; }

    public bool? Result { get; private set; }

    public async void Start()
    {
        var folder = module.ToLowerInvariant();
        var source = Path.Combine(session.ContentFolder, ContentBuilder.AssetBundleRoot, folder);
        var target = Path.Combine(session.DataPath, folder);
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source))
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
        }

        Progress = 0.5f;
        Result = await AssetBundleManifest.LoadAsync(module, true);
        await LuaScriptManager.LoadScriptPackage(module);
        Result = Result == true && LuaScriptManager.HasPackage(module);
        Progress = 1f;
        Completed?.Invoke();
    }
}
