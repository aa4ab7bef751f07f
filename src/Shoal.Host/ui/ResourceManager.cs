using Shoal.Engine;

namespace Shoal.Host.UI;

/// <summary>
/// Cached loads from the built-in resources (the folder shipped beside the executable): the
/// framework's own window templates, sounds, pictures and fonts. One entry per path and kind of
/// asset, kept for the whole process. Main thread only.
/// </summary>
public sealed class ResourceManager : Singleton<ResourceManager>
{
    // The manager's own: the restart destroys the manager, and the next session's starts empty.
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);

    /// <summary>
    /// The asset of kind T at <paramref name="path"/> (no extension: "UI/MessageBox"), from the
    /// cache or the built-in resources; null, logged, when there is no such resource.
    /// </summary>
    public T? Load<T>(string path)
        where T : class
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Info("资源不存在path:" + path);
            return null;
        }

        var key = path + typeof(T).Name;
        if (_cache.TryGetValue(key, out var cached))
        {
            return cached as T;
        }

        T? asset;
        try
        {
            asset = BuiltinResources.Load<T>(path);
        }
        catch (ArgumentException e)
        {
            // A path that would leave the resource folder names nothing we ship.
            Log.Warning($"Built-in resource path \"{path}\" refused: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or TemplateException or IOException or FormatException)
        {
            Log.Error($"Built-in resource \"{path}\" ({typeof(T).Name}) cannot be read: {e.Message}");
            return null;
        }

        if (asset is null)
        {
            Log.Info("资源不存在path:" + path);
            return null;
        }

        _cache[key] = asset;
        return asset;
    }

    /// <summary>An object template (a ".prefab" file), for opening the framework's windows.</summary>
    public ObjectTemplate? LoadTemplate(string path) => Load<ObjectTemplate>(path);

    /// <summary>A picture for an image, as a sprite covering the whole file.</summary>
    public Sprite? LoadImage(string path) => Load<Sprite>(path);

    /// <summary>A font file.</summary>
    public Font? LoadFont(string path) => Load<Font>(path);

    /// <summary>
    /// Lets go of assets nothing references any more. Our cache holds the built-in assets for
    /// good, so this only gives the memory of dropped bundle and decoded assets back.
    /// </summary>
    public void UnloadUnusedAssets() => GC.Collect();

    /// <summary>Forgets every cached asset (tests point the built-in folder elsewhere).</summary>
    internal static void ClearCache()
    {
        if (HasInstance)
        {
            Instance._cache.Clear();
        }
    }
}
