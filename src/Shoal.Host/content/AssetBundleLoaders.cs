using Shoal.Engine;

namespace Shoal.Host.Content;

/// <summary>
/// The asset bundles as the audio manager, object templates and the window templates see them:
/// sounds, template asset references and templates by asset name, through
/// <see cref="AssetBundleManager"/>; the desktop's host hands this to the start-up place. A load
/// that fails (also a dependency no manifest lists) is logged and gives null, which is what those
/// callers expect.
/// </summary>
public sealed class AssetBundleLoaders : IAudioAssetLoader, IAssetResolver
{
    private AssetBundleLoaders()
    {
    }

    /// <summary>The one instance; it has no state of its own.</summary>
    public static AssetBundleLoaders Instance { get; } = new();

    /// <summary>The object template at the asset path, loaded synchronously, or null (logged) when it cannot be loaded.</summary>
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
