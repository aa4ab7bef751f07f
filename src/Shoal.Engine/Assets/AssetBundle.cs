using System.IO.Compression;

namespace Shoal.Engine;

/// <summary>
/// An opened asset bundle: a zip archive of assets under their full paths
/// ("Assets/Lobby/UI/LobbyWnd.prefab"). Open one with <see cref="LoadFromFile"/> or, with the file
/// read and the archive's directory decoded on a worker thread, <see cref="LoadFromFileAsync"/>.
/// Assets are decoded lazily by their path and type (<see cref="LoadAsset{T}"/>, or decoded on a worker
/// thread with <see cref="LoadAssetAsync{T}"/>) and cached until the bundle is unloaded;
/// <see cref="Unload"/> closes the archive and, when asked, releases everything loaded from it,
/// GPU copies of its textures included. Main thread only, except where a member says otherwise.
/// </summary>
public sealed partial class AssetBundle
{
    private static List<AssetBundle> Opened => State.Opened;

    // The archive is read by main-thread loads and worker decodes alike; one lock serialises them.
    private readonly object _archiveLock = new();
    private readonly Dictionary<(string Path, Type Type), object> _loaded = new();
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private ZipArchive? _archive;

    private AssetBundle(string path, ZipArchive archive)
    {
        Name = path;
        _archive = archive;
        _entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var entry in archive.Entries)
        {
            // Folder entries end in "/" and hold nothing.
            if (!entry.FullName.EndsWith('/'))
            {
                _entries[entry.FullName] = entry;
            }
        }
    }

    /// <summary>The path of the file the bundle was opened from.</summary>
    public string Name { get; }

    /// <summary>True once <see cref="Unload"/> ran; nothing more can be loaded from it.</summary>
    public bool IsUnloaded => _archive is null;

    /// <summary>How many assets have been loaded from the bundle and are still cached.</summary>
    public int LoadedAssetCount => _loaded.Count;

    /// <summary>The bundles that are open now, in the order they were opened.</summary>
    public static IReadOnlyList<AssetBundle> AllOpened => Opened;

    /// <summary>
    /// Opens the bundle file at <paramref name="path"/>; null (logged) when it is missing or is not a
    /// bundle. Main thread.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var (archive, error) = OpenArchive(path);
        return Register(path, archive, error);
    }

    /// <summary>
    /// Opens the bundle file at <paramref name="path"/> on a worker thread; the task completes on the
    /// main thread with the bundle, or with null (logged) when the file is missing or is not a bundle.
    /// </summary>
    public static async Task<AssetBundle?> LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var (archive, error) = await Worker.Run(() => OpenArchive(path));
        return Register(path, archive, error);
    }

    /// <summary>Unloads every open bundle (<see cref="Unload"/> with <paramref name="unloadAllLoadedObjects"/>).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllLoadedObjects)
    {
        foreach (var bundle in Opened.ToArray())
        {
            bundle.Unload(unloadAllLoadedObjects);
        }
    }

    /// <summary>The full paths of the bundle's assets, in ordinal order.</summary>
    public string[] GetAllAssetNames() => [.. _entries.Keys.Order(StringComparer.Ordinal)];

    /// <summary>True when the bundle holds an asset at <paramref name="path"/>.</summary>
    public bool Contains(string path) => path is not null && _entries.ContainsKey(path);

    /// <summary>
    /// The asset at <paramref name="path"/> as a T (decoded on first use and cached), or null when the
    /// bundle holds no such asset or it is not a T. A damaged asset is logged and gives null.
    /// </summary>
    public T? LoadAsset<T>(string path)
        where T : class => LoadAsset(path, typeof(T)) as T;

    /// <summary>The asset at <paramref name="path"/> as a <paramref name="type"/>, or null (see <see cref="LoadAsset{T}"/>).</summary>
    public object? LoadAsset(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        if (_loaded.TryGetValue((path, type), out var cached))
        {
            return cached;
        }

        var decode = FindDecoder(path, type);
        if (decode is null || IsUnloaded)
        {
            return null;
        }

        var (asset, error) = ReadAndDecode(path, decode);
        if (error is not null)
        {
            Log.Error(error);
        }

        return Keep(path, type, asset);
    }

    /// <summary>
    /// Starts loading the asset at <paramref name="path"/> as a T: the entry is read and decoded on a
    /// worker thread, and the request completes on the main thread. A cached or missing asset gives a
    /// request that is done at once.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync<T>(string path)
        where T : class => LoadAssetAsync(path, typeof(T));

    /// <summary>As <see cref="LoadAssetAsync{T}"/> for a <paramref name="type"/> given at run time.</summary>
    public AssetBundleRequest LoadAssetAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        if (_loaded.TryGetValue((path, type), out var cached))
        {
            return AssetBundleRequest.Done(cached);
        }

        var decode = FindDecoder(path, type);
        if (decode is null || IsUnloaded)
        {
            return AssetBundleRequest.Done(null);
        }

        var request = new AssetBundleRequest();
        FireAndForget.Start(LoadOnWorkerAsync(request, path, type, decode), $"Loading \"{path}\" from a bundle");
        return request;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are
    /// released as well: their textures' GPU copies go (<see cref="GpuResources.TextureReleased"/>) and
    /// the bundle forgets them; without it they stay usable. Loads still running finish with null.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_archive is null)
        {
            return;
        }

        lock (_archiveLock)
        {
            _archive.Dispose();
            _archive = null;
        }

        Opened.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _loaded.Values)
            {
                Release(asset);
            }
        }

        _loaded.Clear();
    }

    /// <inheritdoc />
    public override string ToString() => $"AssetBundle {Name}";

    private static (ZipArchive? Archive, string? Error) OpenArchive(string path)
    {
        FileStream? file = null;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
            return (new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            file?.Dispose();
            return (null, e.Message);
        }
    }

    private static AssetBundle? Register(string path, ZipArchive? archive, string? error)
    {
        if (archive is null)
        {
            Log.Error("Unable to open asset bundle " + path + ": " + error);
            return null;
        }

        var bundle = new AssetBundle(path, archive);
        Opened.Add(bundle);
        return bundle;
    }

    private static void Release(object asset)
    {
        switch (asset)
        {
            case Texture2D texture:
                GpuResources.ReleaseTexture(texture);
                break;
            case Sprite sprite:
                GpuResources.ReleaseTexture(sprite.Texture);
                break;
        }
    }

    private async Task LoadOnWorkerAsync(AssetBundleRequest request, string path, Type type, Func<byte[], string, object> decode)
    {
        var (asset, error) = await Worker.Run(() => ReadAndDecode(path, decode));
        if (error is not null)
        {
            Log.Error(error);
        }

        if (asset is not null && !IsUnloaded)
        {
            // Another load may have finished first: everyone gets the one cached copy.
            asset = _loaded.TryGetValue((path, type), out var first) ? first : Keep(path, type, asset);
        }
        else
        {
            asset = null;
        }

        request.Complete(asset);
    }

    private object? Keep(string path, Type type, object? asset)
    {
        if (asset is not null)
        {
            _loaded[(path, type)] = asset;
        }

        return asset;
    }

    // Worker-safe: the archive is only touched under its lock, and failures come back as text so
    // that the main thread logs them.
    private (object? Asset, string? Error) ReadAndDecode(string path, Func<byte[], string, object> decode)
    {
        byte[] bytes;
        lock (_archiveLock)
        {
            if (_archive is null || !_entries.TryGetValue(path, out var entry))
            {
                return (null, null);
            }

            try
            {
                using var stream = entry.Open();
                bytes = new byte[entry.Length];
                stream.ReadExactly(bytes);
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                return (null, "Unable to read " + path + " from " + Name + ": " + e.Message);
            }
        }

        try
        {
            return (decode(bytes, path), null);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException or System.Text.Json.JsonException or TemplateException or InvalidOperationException)
        {
            return (null, "Unable to load " + path + " from " + Name + ": " + e.Message);
        }
    }
}
