using System.Text.Json;
using Shoal.Engine;

namespace Shoal.Host.Content;

/// <summary>
/// What the installed modules' version manifests say about their bundles: which bundle holds an
/// asset, and which bundles a bundle needs. Filled per module by <see cref="LoadAsync"/> (the file
/// is read and parsed on a worker thread, the maps change on the main thread) and emptied by the
/// restart. Main thread only.
/// </summary>
public static class AssetBundleManifest
{
    // This session's manifests: a load that ends after a restart fills the session it began in.
    private static SessionState State => SessionScope.Current.Get<SessionState>();

    private static Dictionary<string, ManifestItem> BundleTable => State.Bundles;

    private static Dictionary<string, ManifestItem> AssetToBundleMap => State.AssetToBundle;

    private static HashSet<string> LoadedModuleSet => State.LoadedModules;

    /// <summary>One bundle of a manifest: its path below the data folder, its assets and the bundles it needs.</summary>
    public sealed record ManifestItem(string Name, List<string> Assets, List<string> Dependencies);

    /// <summary>Modules whose manifest has been read, as their names were passed in.</summary>
    public static IReadOnlyCollection<string> LoadedModules => LoadedModuleSet;

    /// <summary>
    /// Reads the module's installed manifest (every module's when <paramref name="moduleName"/> is
    /// empty) into the maps; true when it listed anything. Without <paramref name="forceLoadFromDisk"/>
    /// a module read before is not read again. Entries are added or replaced, never removed. A
    /// manifest that is not a JSON array of items fails the task.
    /// </summary>
    public static async Task<bool> LoadAsync(string moduleName, bool forceLoadFromDisk)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        if (!forceLoadFromDisk && LoadedModuleSet.Contains(moduleName))
        {
            return true;
        }

        var state = State;
        var dataPath = Common.PersistentDataPath;
        var items = await Worker.Run(() => ReadItems(dataPath, moduleName));
        foreach (var item in items)
        {
            state.Bundles[item.Name] = item;
            foreach (var asset in item.Assets)
            {
                state.AssetToBundle[asset] = item;
            }
        }

        if (items.Count == 0)
        {
            return false;
        }

        state.LoadedModules.Add(moduleName);
        return true;
    }

    /// <summary>The bundle that holds <paramref name="assetName"/> ("Lobby/UI/LobbyWnd.prefab"), or null.</summary>
    public static string? GetAssetBundleName(string assetName) =>
        assetName is not null && AssetToBundleMap.TryGetValue(assetName, out var item) ? item.Name : null;

    /// <summary>The bundles <paramref name="assetBundleName"/> needs, or null when no loaded manifest lists it.</summary>
    public static List<string>? GetDependencies(string assetBundleName) =>
        assetBundleName is not null && BundleTable.TryGetValue(assetBundleName, out var item) ? item.Dependencies : null;

    /// <summary>Forgets every manifest.</summary>
    public static void UnloadAll()
    {
        BundleTable.Clear();
        AssetToBundleMap.Clear();
        LoadedModuleSet.Clear();
    }

    // Worker thread: plain data in, plain data out.
    private static List<ManifestItem> ReadItems(string dataPath, string moduleName)
    {
        var files = new List<string>();
        if (moduleName.Length == 0)
        {
            if (Directory.Exists(dataPath))
            {
                files.AddRange(Directory.GetDirectories(dataPath)
                    .Order(StringComparer.Ordinal)
                    .Select(folder => Path.Combine(folder, "version.json"))
                    .Where(File.Exists));
            }
        }
        else
        {
            var file = Path.Combine(dataPath, moduleName.ToLowerInvariant(), "version.json");
            if (File.Exists(file))
            {
                files.Add(file);
            }
        }

        var items = new List<ManifestItem>();
        foreach (var file in files)
        {
            // Its name as the data folder knows it ("lobby/version.json"): the message reaches the
            // player's dialog, where a device path has no business.
            items.AddRange(Parse(File.ReadAllBytes(file), Path.GetRelativePath(dataPath, file).Replace('\\', '/')));
        }

        return items;
    }

    /// <summary>The bundle items of a version manifest's bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a JSON array of items with a "name".</exception>
    internal static List<ManifestItem> Parse(byte[] json, string shownName)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException(shownName + " is not a JSON array.");
            }

            var items = new List<ManifestItem>();
            foreach (var element in document.RootElement.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
                {
                    throw new InvalidDataException(shownName + ": every item is an object with a \"name\".");
                }

                items.Add(new ManifestItem(name.GetString()!, Strings(element, "assets", shownName), Strings(element, "dependencies", shownName)));
            }

            return items;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new InvalidDataException(shownName + " is not a valid version manifest: " + e.Message, e);
        }
    }

    private static List<string> Strings(JsonElement item, string member, string shownName)
    {
        var list = new List<string>();
        if (!item.TryGetProperty(member, out var array) || array.ValueKind == JsonValueKind.Null)
        {
            return list;
        }

        if (array.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException(shownName + ": \"" + member + "\" is not an array.");
        }

        foreach (var value in array.EnumerateArray())
        {
            list.Add(value.GetString() ?? throw new InvalidDataException(shownName + ": \"" + member + "\" holds a non-text."));
        }

        return list;
    }

    /// <summary>The manifests of one host session, kept in its <see cref="SessionScope"/>.</summary>
    internal sealed class SessionState
    {
        /// <summary>Every bundle listed, by name.</summary>
        public Dictionary<string, ManifestItem> Bundles { get; } = new(StringComparer.Ordinal);

        /// <summary>The bundle of each asset.</summary>
        public Dictionary<string, ManifestItem> AssetToBundle { get; } = new(StringComparer.Ordinal);

        /// <summary>The modules whose manifest was read.</summary>
        public HashSet<string> LoadedModules { get; } = new(StringComparer.Ordinal);
    }
}
