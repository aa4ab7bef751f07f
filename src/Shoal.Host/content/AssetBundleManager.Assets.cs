using Shoal.Engine;

namespace Shoal.Host.Content;

/// <summary>Typed asset loading out of the bundles, by asset name.</summary>
public static partial class AssetBundleManager
{
    /// <summary>
    /// The asset <paramref name="assetName"/> as a T, loaded synchronously with its bundle and the
    /// bundle's dependencies; null when no loaded manifest lists it, its bundle did not open, or it
    /// is not a T. A dependency no manifest lists throws.
    /// </summary>
    public static T? LoadAsset<T>(string assetName)
        where T : class => LoadAssetInternal(assetName, typeof(T)) as T;

    /// <summary>As <see cref="LoadAsset{T}"/> for a type given at run time.</summary>
    public static object? LoadAsset(string assetName, Type type) => LoadAssetInternal(assetName, type);

    /// <summary>
    /// The asset <paramref name="assetName"/> as a T, with its bundle and dependencies opened on
    /// worker threads (at most <see cref="MaxLoadsInFlight"/> at once) and the asset decoded on a
    /// worker thread; null as for <see cref="LoadAsset{T}"/>. A dependency no manifest lists fails the task.
    /// </summary>
    public static async GameAwaiter<T?> LoadAssetAsync<T>(string assetName)
        where T : class => await LoadAssetAsyncInternal(assetName, typeof(T)) as T;

    /// <summary>The sprite <paramref name="asset"/>, or null.</summary>
    public static Sprite? LoadSprite(string asset) => LoadAsset<Sprite>(asset);

    /// <summary>
    /// The object template <paramref name="asset"/>, or null. Asset references inside it are
    /// resolved through the bundles too.
    /// </summary>
    public static ObjectTemplate? LoadTemplate(string asset)
    {
        var template = LoadAsset<ObjectTemplate>(asset);
        if (template is not null)
        {
            template.Assets ??= AssetBundleLoaders.Instance;
        }

        return template;
    }

    /// <summary>The text of the text asset <paramref name="asset"/>, or null when it is missing.</summary>
    public static string? LoadText(string asset) => LoadAsset<TextAsset>(asset)?.Text;

    /// <summary>The text of the JSON asset <paramref name="asset"/>, which must exist.</summary>
    /// <exception cref="FileNotFoundException">No loaded bundle holds the asset.</exception>
    public static string LoadJson(string asset) =>
        LoadAsset<TextAsset>(asset)?.Text ?? throw new FileNotFoundException("The asset \"" + asset + "\" is not in any loaded asset bundle.", asset);

    /// <summary>The audio clip <paramref name="asset"/>, or null.</summary>
    public static AudioClip? LoadAudio(string asset) => LoadAsset<AudioClip>(asset);

    /// <summary>The font <paramref name="asset"/>, or null.</summary>
    public static Font? LoadFont(string asset) => LoadAsset<Font>(asset);

    /// <summary>The raw bytes of the asset <paramref name="asset"/>, which must exist.</summary>
    /// <exception cref="FileNotFoundException">No loaded bundle holds the asset.</exception>
    public static byte[] LoadBinary(string asset) =>
        LoadAsset<TextAsset>(asset)?.Bytes ?? throw new FileNotFoundException("The asset \"" + asset + "\" is not in any loaded asset bundle.", asset);

    /// <summary>
    /// The skeleton <paramref name="asset"/> (a ".skel.json" file), with its atlas picture loaded from
    /// the bundles when it has none yet; null when the skeleton is not in a loaded bundle.
    /// </summary>
    public static Shoal.Engine.Skeletons.SkeletonRig? LoadSkeletonData(string asset)
    {
        var rig = LoadAsset<Shoal.Engine.Skeletons.SkeletonRig>(asset);
        if (rig is not null && rig.Atlas is null)
        {
            rig.Atlas = LoadAsset<Texture2D>(rig.AtlasBeside(asset));
        }

        return rig;
    }

    /// <summary>
    /// The animator controller <paramref name="asset"/> (a ".controller.json" file), with the
    /// sprites its clips' keys name loaded from the bundles beside it; null when there is none.
    /// </summary>
    public static AnimatorController? LoadAnimatorController(string asset)
    {
        var controller = LoadAsset<AnimatorController>(asset);
        controller?.ResolveSprites(asset, LoadAsset<Sprite>);
        return controller;
    }

    /// <summary>The material <paramref name="asset"/>, or null.</summary>
    public static Material? LoadMaterial(string asset) => LoadAsset<Material>(asset);

    private static object? LoadAssetInternal(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        var bundleName = AssetBundleManifest.GetAssetBundleName(assetName);
        if (string.IsNullOrEmpty(bundleName))
        {
            return null;
        }

        var bundle = LoadAssetBundleWithDependencies(bundleName, new HashSet<string>(StringComparer.Ordinal));
        return bundle?.LoadAsset(AssetBundlePath.ToFullPath(assetName), type);
    }

    private static async GameAwaiter<object?> LoadAssetAsyncInternal(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        var bundleName = AssetBundleManifest.GetAssetBundleName(assetName);
        if (string.IsNullOrEmpty(bundleName))
        {
            return null;
        }

        var bundle = await LoadAssetBundleWithDependenciesAsync(bundleName);
        if (bundle is null)
        {
            return null;
        }

        var request = bundle.LoadAssetAsync(AssetBundlePath.ToFullPath(assetName), type);
        if (request.IsDone)
        {
            return request.Asset;
        }

        var done = new GameAwaiter<object?>();
        request.Completed += r => done.SetResult(r.Asset);
        return await done;
    }
}
