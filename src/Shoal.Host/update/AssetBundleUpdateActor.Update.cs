using System.Text.Json;
using Shoal.Engine;

namespace Game;

// The actor's members keep the names the module update is known by (update_module, showTextKey,
// progresschanged...), as the scripts and the boot window read them.
#pragma warning disable IDE1006

/// <summary>The update itself: manifests, the comparison, and the installed manifest kept truthful.</summary>
public sealed partial class AssetBundleUpdateActor
{
    private string? _failureKey;
    private object?[]? _failureParams;
    private Task _lastSave = Task.CompletedTask;

    private async Task<string?> update_module(string moduleName)
    {
        var m = moduleName.ToLowerInvariant();
        var versionPath = m.Contains('/') ? null : DataFolderPath.TryResolve(DataPath, m + "/version.json", out _);
        if (versionPath is null)
        {
            return "'" + moduleName + "' is not a module name";
        }

        var expected = AppSettings.GetVersionMd5(m);
        if (string.IsNullOrEmpty(expected))
        {
            return "'" + moduleName + "' Not Found";
        }

        var installedMd5 = await Common.CalculateFileMd5Async(versionPath);
        if (string.Equals(installedMd5, expected, StringComparison.OrdinalIgnoreCase))
        {
            await AssetBundleManifest.LoadAsync(moduleName, false);
            await LuaScriptManager.LoadScriptPackage(moduleName);
            return null;
        }

        var latestPath = DataFolderPath.TryResolve(DataPath, m + "/latest_version.json", out _)!;
        set_show_text("Downloading: {0}", "version.json");
        var (downloaded, downloadError) = await Downloader.DownloadToFileAsync(SysDefines.AssetBundleRootUrl + "/" + m + "/version.json", latestPath);
        clear_show_text();
        if (!downloaded)
        {
            Log.Error(downloadError);
            return "version.json";
        }

        var installed = await load_version_file_async(versionPath);
        if (installed is null)
        {
            // A damaged installed manifest would fail every retry: keep it for a look and start over.
            installed = await MoveAsideAsync(versionPath);
            if (installed is null)
            {
                return "version.json load error!";
            }
        }

        var server = await load_version_file_async(latestPath);
        if (server is null)
        {
            return "latest_version.json load error!";
        }

        foreach (var (list, file) in new[] { (installed, "version.json"), (server, "latest_version.json") })
        {
            foreach (var item in list)
            {
                if (DataFolderPath.TryResolve(DataPath, item.name, out var refusal) is null)
                {
                    return file + ": " + refusal;
                }
            }
        }

        set_show_text("Comparing differences");
        var (same, tasks, deletions) = Compare(installed, server);

        if (!await save_version_file_async(versionPath, same))
        {
            return "version.json save error!";
        }

        await Common.DeleteFileAsync(deletions.Select(name => DataFolderPath.TryResolve(DataPath, name, out _)!));
        clear_show_text();

        if (tasks.Count > 0)
        {
            var text = await download_tasks(moduleName, tasks, same);
            clear_show_text();
            if (!string.IsNullOrEmpty(text))
            {
                return text;
            }
        }

        await _lastSave;
        await Worker.Run(() => SafeFile.Copy(latestPath, versionPath));
        await AssetBundleManifest.LoadAsync(moduleName, true);
        await LuaScriptManager.LoadScriptPackage(moduleName);
        return null;
    }

    /// <summary>
    /// The merge walk over the installed list and the server's list, both sorted by name in ordinal
    /// order: files to keep (server items), files to download, and names to delete. A changed file
    /// is both deleted and downloaded again.
    /// </summary>
    internal static (List<VersionItem> Same, List<VersionItem> Tasks, List<string> Deletions) Compare(List<VersionItem> installed, List<VersionItem> server)
    {
        var same = new List<VersionItem>();
        var tasks = new List<VersionItem>();
        var deletions = new List<string>();
        int i = 0, j = 0;
        while (i < server.Count || j < installed.Count)
        {
            if (j >= installed.Count)
            {
                tasks.Add(server[i++]);
                continue;
            }

            if (i >= server.Count)
            {
                deletions.Add(installed[j++].name);
                continue;
            }

            var order = string.CompareOrdinal(installed[j].name, server[i].name);
            if (order < 0)
            {
                deletions.Add(installed[j++].name);
            }
            else if (order > 0)
            {
                tasks.Add(server[i++]);
            }
            else
            {
                if (installed[j].size == server[i].size && string.Equals(installed[j].md5, server[i].md5, StringComparison.OrdinalIgnoreCase))
                {
                    same.Add(server[i]);
                }
                else
                {
                    deletions.Add(installed[j].name);
                    tasks.Add(server[i]);
                }

                i++;
                j++;
            }
        }

        return (same, tasks, deletions);
    }

    /// <summary>
    /// The manifest at <paramref name="fullPath"/> sorted by name (ordinal order), read on a worker
    /// thread: an empty list when there is no file, null when it cannot be read or is not a JSON array
    /// of items with a text "name", a whole non-negative "size" and a text "md5".
    /// </summary>
    internal static Task<List<VersionItem>?> load_version_file_async(string fullPath) => Worker.Run(() => ReadVersionFile(fullPath));

    internal static List<VersionItem>? ReadVersionFile(string fullPath)
    {
        try
        {
            if (!File.Exists(fullPath))
            {
                return [];
            }

            using var document = JsonDocument.Parse(File.ReadAllBytes(fullPath));
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                return null;
            }

            var items = new List<VersionItem>();
            foreach (var element in document.RootElement.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object
                    || !element.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                    || !element.TryGetProperty("size", out var size) || !size.TryGetInt32(out var length) || length < 0
                    || !element.TryGetProperty("md5", out var md5) || md5.ValueKind != JsonValueKind.String)
                {
                    return null;
                }

                items.Add(new VersionItem { name = name.GetString()!, size = length, md5 = md5.GetString()! });
            }

            items.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
            return items;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The manifest's writing form: an array of name, size, md5, indented by two spaces.</summary>
    internal static byte[] VersionFileBytes(IEnumerable<VersionItem> items)
    {
        using var memory = new MemoryStream();
        using (var writer = new Utf8JsonWriter(memory, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartArray();
            foreach (var item in items)
            {
                writer.WriteStartObject();
                writer.WriteString("name", item.name);
                writer.WriteNumber("size", item.size);
                writer.WriteString("md5", item.md5);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        }

        return memory.ToArray();
    }

    // Writes the list as it stands now; saves run one after another, so a later list never loses to an earlier one.
    private Task<bool> save_version_file_async(string path, List<VersionItem> items)
    {
        var bytes = VersionFileBytes(items);
        var previous = _lastSave;
        var save = SaveAfterAsync(previous, path, bytes);
        _lastSave = save;
        return save;
    }

    private static async Task<bool> SaveAfterAsync(Task previous, string path, byte[] bytes)
    {
        await previous;
        try
        {
            await Worker.Run(() => SafeFile.WriteAllBytes(path, bytes));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[AssetBundleUpdateActor] cannot write " + path + ": " + e.Message);
            return false;
        }
    }

    private static async Task<List<VersionItem>?> MoveAsideAsync(string versionPath)
    {
        var aside = versionPath + ".unreadable";
        Log.Error("[AssetBundleUpdateActor] " + versionPath + " cannot be read; it is kept as " + aside + " and the module is installed again");
        try
        {
            await Worker.Run(() => File.Move(versionPath, aside, overwrite: true));
            return [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[AssetBundleUpdateActor] cannot move " + versionPath + " aside: " + e.Message);
            return null;
        }
    }
}
#pragma warning restore IDE1006
