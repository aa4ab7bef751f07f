using Shoal.Engine;

namespace Shoal.Host.Content;

/// <summary>
/// The asset bundles as the window manager, the audio manager and object templates see them: window
/// templates, sounds and template asset references by asset name, through
/// <see cref="AssetBundleManager"/>; the desktop's host hands this to <see cref="HostRuntime.Install"/>. A load that fails (also a dependency no manifest lists) is
/// logged and gives null, which is what those callers expect.
/// </summary>
public sealed class AssetBundleLoaders : IWindowTemplateLoader, IAudioAssetLoader, IAssetResolver
{
    private AssetBundleLoaders()
    {
    }

    /// <summary>The one instance; it has no state of its own.</summary>
    public static AssetBundleLoaders Instance { get; } = new();

    /// <summary>
    /// Plugs the bundles into <see cref="UIManager.WindowTemplates"/> and <see cref="AudioManager.AssetAudio"/>
    /// directly, for code that runs without <see cref="HostRuntime.Install"/> (tests, tools).
    /// </summary>
    public static void Install()
    {
        UIManager.WindowTemplates = Instance;
        AudioManager.AssetAudio = Instance;
    }

    /// <inheritdoc />
    public ObjectTemplate? LoadTemplate(string path) => Guarded(path, () => AssetBundleManager.LoadTemplate(path));

    /// <inheritdoc />
    public AudioClip? LoadAudio(string asset) => Guarded(asset, () => AssetBundleManager.LoadAudio(asset));

    /// <inheritdoc />
    public object? Resolve(string assetName, Type type) => Guarded(assetName, () => AssetBundleManager.LoadAsset(assetName, type));

    private static T? Guarded<T>(string asset, Func<T?> load)
        where T : class
    {
        try
        {
            return load();
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Unable to load " + asset + " from the asset bundles: " + e.Message);
            return null;
        }
    }
}
