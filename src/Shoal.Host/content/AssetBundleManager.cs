using Shoal.Engine;

namespace Shoal.Host.Content;

/// <summary>
/// Loads asset bundles with their dependencies (dependencies first), synchronously or
/// asynchronously, keeps every opened bundle until it is unloaded, lets any number of callers
/// wait on one bundle that is being opened, and loads typed assets out of the bundles by asset
/// name ("Lobby/UI/LobbyWnd.prefab"). Which bundle holds an asset and what it needs comes from
/// <see cref="AssetBundleManifest"/>. Main thread only; bundle files are opened on worker threads
/// by the asynchronous loads.
/// </summary>
public static partial class AssetBundleManager
{
    /// <summary>Most asynchronous bundle opens one dependency-loading request keeps in flight.</summary>
    public const int MaxLoadsInFlight = 8;

    // An entry with a null bundle records a file that failed to open; it is not tried again until unloaded.
    // This session's bundles, and the opens in flight with their waiters.
    private static Dictionary<string, AssetBundle?> LoadedAssetBundles => SessionScope.Current.Get<SessionState>().Loaded;

    private static Dictionary<string, List<GameAwaiter<AssetBundle?>>> LoadingAssetBundles => SessionScope.Current.Get<SessionState>().Loading;

    /// <summary>Raised when a bundle file starts to open (either way), with its name; for diagnostics and tests.</summary>
    public static event Action<string>? BundleOpening
    {
        add => HostProcess.Current.Get<Watchers>().BundleOpening += value;
        remove => HostProcess.Current.Get<Watchers>().BundleOpening -= value;
    }

    /// <summary>Raised after a bundle file has been opened (or failed to open), with its name; for diagnostics and tests.</summary>
    public static event Action<string>? BundleOpened
    {
        add => HostProcess.Current.Get<Watchers>().BundleOpened += value;
        remove => HostProcess.Current.Get<Watchers>().BundleOpened -= value;
    }

    /// <summary>Bundle names that are loaded now (including those whose file failed to open).</summary>
    public static IReadOnlyCollection<string> LoadedBundleNames => LoadedAssetBundles.Keys;

    /// <summary>How many bundle opens are running now.</summary>
    public static int OpensInFlight => LoadingAssetBundles.Count;

    /// <summary>Forgets every loaded bundle and unloads all bundles with everything loaded from them.</summary>
    public static void UnloadAll()
    {
        LoadedAssetBundles.Clear();
        AssetBundle.UnloadAllAssetBundles(true);
    }

    /// <summary>
    /// Unloads, with everything loaded from them, the loaded bundles whose names begin with
    /// <paramref name="moduleName"/> in any letter case. The manifests stay; opens in flight are
    /// not cancelled and keep their bundle when they finish.
    /// </summary>
    public static void UnloadByModuleName(string moduleName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        var names = LoadedAssetBundles.Keys.Where(n => n.StartsWith(moduleName, StringComparison.OrdinalIgnoreCase)).ToList();
        foreach (var name in names)
        {
            var bundle = LoadedAssetBundles[name];
            LoadedAssetBundles.Remove(name);
            bundle?.Unload(true);
        }
    }

    private static string? BundlePath(string assetBundleName)
    {
        var path = DataFolderPath.TryResolve(Common.PersistentDataPath, assetBundleName, out var error);
        if (path is null)
        {
            Log.Error("Asset bundle name refused: " + error);
        }

        return path;
    }

    private static AssetBundle? LoadAssetBundleInternal(string assetBundleName)
    {
        if (LoadedAssetBundles.TryGetValue(assetBundleName, out var loaded))
        {
            return loaded;
        }

        HostProcess.Current.Get<Watchers>().BundleOpening?.Invoke(assetBundleName);
        var path = BundlePath(assetBundleName);
        var bundle = path is null ? null : AssetBundle.LoadFromFile(path);
        LoadedAssetBundles[assetBundleName] = bundle;
        HostProcess.Current.Get<Watchers>().BundleOpened?.Invoke(assetBundleName);
        return bundle;
    }

    private static AssetBundle? LoadAssetBundleWithDependencies(string assetBundleName, HashSet<string> cache)
    {
        if (LoadedAssetBundles.TryGetValue(assetBundleName, out var loaded))
        {
            return loaded;
        }

        cache.Add(assetBundleName);
        foreach (var dependency in DependenciesOf(assetBundleName))
        {
            if (!LoadedAssetBundles.ContainsKey(dependency) && !cache.Contains(dependency))
            {
                LoadAssetBundleWithDependencies(dependency, cache);
            }
        }

        return LoadAssetBundleInternal(assetBundleName);
    }

    private static List<string> DependenciesOf(string assetBundleName) =>
        AssetBundleManifest.GetDependencies(assetBundleName)
        ?? throw new InvalidOperationException("The asset bundle \"" + assetBundleName + "\" is not listed by any loaded manifest.");

    private static GameAwaiter<AssetBundle?> LoadAssetBundleAsyncInternal(string assetBundleName)
    {
        var awaiter = new GameAwaiter<AssetBundle?>();
        if (LoadedAssetBundles.TryGetValue(assetBundleName, out var loaded))
        {
            awaiter.SetResult(loaded);
            return awaiter;
        }

        if (LoadingAssetBundles.TryGetValue(assetBundleName, out var waiters))
        {
            waiters.Add(awaiter);
            return awaiter;
        }

        LoadingAssetBundles[assetBundleName] = [awaiter];
        FireAndForget.Start(OpenAsync(assetBundleName), $"Opening the asset bundle {assetBundleName}");
        return awaiter;
    }

    private static async Task OpenAsync(string assetBundleName)
    {
        var state = SessionScope.Current.Get<SessionState>();
        HostProcess.Current.Get<Watchers>().BundleOpening?.Invoke(assetBundleName);
        var path = BundlePath(assetBundleName);
        AssetBundle? bundle = null;
        try
        {
            bundle = path is null ? null : await AssetBundle.LoadFromFileAsync(path);
        }
        catch (Exception e)
        {
            Log.Error("Unable to open asset bundle " + assetBundleName + ": " + e.Message);
        }

        if (!ReferenceEquals(state, SessionScope.Current.Get<SessionState>()))
        {
            // A restart unloaded every bundle while this one opened: it belongs to no session now,
            // and whoever waited for it belonged to the one that ended.
            bundle?.Unload(true);
            bundle = null;
        }
        else if (state.Loaded.TryGetValue(assetBundleName, out var registered))
        {
            // The synchronous path opened it meanwhile: keep that one.
            bundle?.Unload(true);
            bundle = registered;
        }
        else
        {
            state.Loaded[assetBundleName] = bundle;
        }

        HostProcess.Current.Get<Watchers>().BundleOpened?.Invoke(assetBundleName);
        state.Loading.Remove(assetBundleName, out var waiters);
        foreach (var waiter in waiters ?? [])
        {
            waiter.SetResult(bundle);
        }
    }

    private static async GameAwaiter<AssetBundle?> LoadAssetBundleWithDependenciesAsync(string assetBundleName)
    {
        if (LoadedAssetBundles.TryGetValue(assetBundleName, out var loaded))
        {
            return loaded;
        }

        var queue = new Queue<string>();
        Visit(assetBundleName, new HashSet<string>(StringComparer.Ordinal), queue);

        var all = new GameAwaiter();
        var total = queue.Count;
        var completed = 0;
        var inFlight = 0;
        while (queue.Count > 0)
        {
            if (inFlight < MaxLoadsInFlight)
            {
                var name = queue.Dequeue();
                inFlight++;
                LoadOne(name).Forget($"Loading the asset bundle {name} with its dependencies");
            }
            else
            {
                await TimerCore.Delay(0);
            }
        }

        await all;
        return LoadedAssetBundles.GetValueOrDefault(assetBundleName);

        async GameAwaiter LoadOne(string name)
        {
            await LoadAssetBundleAsyncInternal(name);
            inFlight--;
            completed++;
            if (completed == total)
            {
                all.SetResult();
            }
        }
    }

    // Post-order: each bundle after the bundles it needs, the requested one last.
    private static void Visit(string assetBundleName, HashSet<string> visited, Queue<string> queue)
    {
        visited.Add(assetBundleName);
        foreach (var dependency in DependenciesOf(assetBundleName))
        {
            if (!LoadedAssetBundles.ContainsKey(dependency) && !visited.Contains(dependency))
            {
                Visit(dependency, visited, queue);
            }
        }

        queue.Enqueue(assetBundleName);
    }

    /// <summary>The bundles of one host session, kept in its <see cref="SessionScope"/>.</summary>
    internal sealed class SessionState
    {
        /// <summary>The open bundles by name; a null bundle records a file that failed to open.</summary>
        public Dictionary<string, AssetBundle?> Loaded { get; } = new(StringComparer.Ordinal);

        /// <summary>The opens in flight, with their waiters.</summary>
        public Dictionary<string, List<GameAwaiter<AssetBundle?>>> Loading { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>Who watches bundles open, for diagnostics (<see cref="HostProcess"/>).</summary>
    internal sealed class Watchers
    {
        internal Action<string>? BundleOpening;
        internal Action<string>? BundleOpened;
    }
}
