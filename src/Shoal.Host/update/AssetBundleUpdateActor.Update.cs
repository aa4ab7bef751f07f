using System.Text.Json;
using Shoal.Engine;

namespace Shoal.Host.Update;

/// <summary>The update itself: manifests, the comparison, and the installed manifest kept truthful.</summary>
public sealed partial class AssetBundleUpdateActor
{
    /// <summary>
    /// The record of an update in progress, in the module's folder: the names it deletes and
    /// downloads, so that a start after a crash can remove what the cut update left behind.
    /// </summary>
    internal const string PendingFileName = "update_pending.json";

    private string? _failureKey;
    private object?[]? _failureParams;
    private Task _saveLoop = Task.CompletedTask;
    private bool _saving;
    private List<GameAwaiter<bool>>? _queuedSave;
    private string? _queuedSavePath;
    private List<VersionItem>? _queuedSaveItems;
    private List<string> _queuedSaveFlushes = [];

    private async Task<string?> UpdateModuleAsync(string moduleName)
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
        ThrowIfCancelled();
        if (string.Equals(installedMd5, expected, StringComparison.OrdinalIgnoreCase))
        {
            await Worker.Run(() => CleanAfterCutSuccess(DataPath, versionPath, DataFolderPath.TryResolve(DataPath, m + "/" + PendingFileName, out _)!));
            ThrowIfCancelled();
            await LoadContentAsync(moduleName, reload: false);
            return null;
        }

        var latestPath = DataFolderPath.TryResolve(DataPath, m + "/latest_version.json", out _)!;
        // A download of it that a crash cut short left its temporary file; only this module's one update writes it.
        await Worker.Run(() => DeleteCutDownloads(latestPath));
        ThrowIfCancelled();
        SetShowText("Downloading: {0}", "version.json");
        var (downloaded, downloadError) = await Downloader.DownloadToFileAsync(SysDefines.AssetBundleRootUrl + "/" + m + "/version.json", latestPath, DFFS_Helper.ManifestMaxBytes);
        ThrowIfCancelled();
        ClearShowText();
        if (!downloaded)
        {
            Log.Error(downloadError);
            return "version.json";
        }

        // The settings name the manifest's MD5 as they name each file's: a manifest damaged on the
        // way or on the server would otherwise install a module that cannot run and report success.
        var latestMd5 = await Common.CalculateFileMd5Async(latestPath);
        if (!string.Equals(latestMd5, expected, StringComparison.OrdinalIgnoreCase))
        {
            Log.Error("下载的Md5与记录不一致 file:" + m + "/version.json (" + latestMd5 + ")≠(" + expected);
            await Common.DeleteFileAsync([latestPath]);
            return "version.json md5 invalid!";
        }

        var installed = await LoadVersionFileAsync(versionPath);
        ThrowIfCancelled();
        if (installed is null)
        {
            // A damaged installed manifest would fail every retry: keep it for a look and start over.
            installed = await MoveAsideAsync(versionPath);
            ThrowIfCancelled();
            if (installed is null)
            {
                return "version.json load error!";
            }
        }

        var server = await LoadVersionFileAsync(latestPath);
        ThrowIfCancelled();
        if (server is null)
        {
            return "latest_version.json load error!";
        }

        foreach (var (list, file) in new[] { (installed, "version.json"), (server, "latest_version.json") })
        {
            foreach (var item in list)
            {
                if (DataFolderPath.TryResolve(DataPath, item.Name, out var refusal) is null)
                {
                    return file + ": " + refusal;
                }
            }
        }

        SetShowText("Comparing differences");
        var (same, tasks, deletions) = Compare(installed, server);

        // What an update cut short left behind (files it was deleting, parts of files it was
        // downloading) goes now, unless this update keeps or downloads it.
        var pendingPath = DataFolderPath.TryResolve(DataPath, m + "/" + PendingFileName, out _)!;
        var taskNames = tasks.Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        var keptNames = same.Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        var leftovers = (await Worker.Run(() => ReadPending(pendingPath)))
            .Where(n => !taskNames.Contains(n) && !keptNames.Contains(n) && DataFolderPath.IsSafe(n))
            .ToList();
        ThrowIfCancelled();
        var pending = deletions.Concat(taskNames).Distinct(StringComparer.Ordinal).ToList();
        if (pending.Count > 0 && !await Worker.Run(() => WritePending(pendingPath, pending)))
        {
            return "version.json save error!";
        }

        ThrowIfCancelled();
        if (!await SaveVersionFileAsync(versionPath, same))
        {
            return "version.json save error!";
        }

        ThrowIfCancelled();

        await Common.DeleteFileAsync(deletions.Select(name => DataFolderPath.TryResolve(DataPath, name, out _)!));
        ThrowIfCancelled();
        await Common.DeleteFileAsync(deletions.Where(n => !taskNames.Contains(n)).Concat(leftovers)
            .SelectMany(name => LeftoverFiles(DataFolderPath.TryResolve(DataPath, name, out _)!)));
        ThrowIfCancelled();
        ClearShowText();

        if (tasks.Count > 0)
        {
            var text = await DownloadTasksAsync(moduleName, tasks, same);
            ThrowIfCancelled();
            ClearShowText();
            if (!string.IsNullOrEmpty(text))
            {
                return text;
            }
        }

        await _saveLoop;
        ThrowIfCancelled();
        await Worker.Run(() =>
        {
            SafeFile.Copy(latestPath, versionPath);
            File.Delete(pendingPath);
        });
        ThrowIfCancelled();
        await LoadContentAsync(moduleName, reload: true);
        return null;
    }

    // The installed module's bundle manifest, then its scripts, into the session (the session's
    // content loader; an update made without one cannot say the module is ready).
    private async Task LoadContentAsync(string moduleName, bool reload)
    {
        var content = _content ?? throw new InvalidOperationException("The module update of " + moduleName + " has nowhere to load the installed content: no host session gave it a content loader.");
        await content.LoadManifestAsync(moduleName, reload);
        ThrowIfCancelled();
        await content.LoadScriptsAsync(moduleName);
        ThrowIfCancelled();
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
                deletions.Add(installed[j++].Name);
                continue;
            }

            var order = string.CompareOrdinal(installed[j].Name, server[i].Name);
            if (order < 0)
            {
                deletions.Add(installed[j++].Name);
            }
            else if (order > 0)
            {
                tasks.Add(server[i++]);
            }
            else
            {
                if (installed[j].Size == server[i].Size && string.Equals(installed[j].Md5, server[i].Md5, StringComparison.OrdinalIgnoreCase))
                {
                    same.Add(server[i]);
                }
                else
                {
                    deletions.Add(installed[j].Name);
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
    internal static Task<List<VersionItem>?> LoadVersionFileAsync(string fullPath) => Worker.Run(() => ReadVersionFile(fullPath));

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

                items.Add(new VersionItem { Name = name.GetString()!, Size = length, Md5 = md5.GetString()! });
            }

            items.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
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
                writer.WriteString("name", item.Name);
                writer.WriteNumber("size", item.Size);
                writer.WriteString("md5", item.Md5);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        }

        return memory.ToArray();
    }

    // Saves run one at a time. A save asked for while one runs is queued, and every request made
    // while it waits joins it: it writes the list as it stands when it starts, which holds nothing
    // but verified files, so the installed manifest stays truthful with one write per turn rather
    // than one per file.
    // A file newly listed (listedFile, its full path) is flushed to the disk by the save that first
    // lists it, before the manifest is written: the downloader moves a file of one range into place
    // without a flush of its own, and the save flushes all the files it newly lists at once, which
    // costs about one disk commit per save rather than one per file.
    private GameAwaiter<bool> SaveVersionFileAsync(string path, List<VersionItem> items, string? listedFile = null)
    {
        if (listedFile is not null)
        {
            _queuedSaveFlushes.Add(listedFile);
        }

        // Each caller has its waiter, completed by the save loop on the main thread: the callers
        // of one save resume inline, one after the other, within the post that ends the save.
        var waiter = new GameAwaiter<bool>();
        if (_queuedSave is not null)
        {
            _queuedSave.Add(waiter);
            return waiter;
        }

        _queuedSave = [waiter];
        _queuedSavePath = path;
        _queuedSaveItems = items;
        if (!_saving)
        {
            _saveLoop = SaveLoopAsync();
        }

        return waiter;
    }

    private async Task SaveLoopAsync()
    {
        _saving = true;
        while (_queuedSave is { } waiters)
        {
            _queuedSave = null;
            var path = _queuedSavePath!;
            // The list as it stands now; it is written out on the worker, as a module's list is long
            // enough to cost a frame a good part of a millisecond.
            var items = _queuedSaveItems!.ToArray();
            var flushes = _queuedSaveFlushes;
            _queuedSaveFlushes = [];
            bool saved;
            try
            {
                await Worker.Run(() =>
                {
                    // Every file the list names is on the disk before the list is.
                    FlushAll(flushes);
                    SafeFile.WriteAllBytes(path, VersionFileBytes(items));
                });
                saved = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("[AssetBundleUpdateActor] cannot write " + path + ": " + e.Message);
                saved = false;
            }

            foreach (var waiter in waiters)
            {
                waiter.SetResult(saved);
            }
        }

        _saving = false;
    }

    // Flushes the files side by side (the disk commits them together); the first failure is thrown
    // as itself, so that the save fails as any write of it does.
    private static void FlushAll(List<string> files)
    {
        try
        {
            Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = 16 }, SafeFile.FlushToDisk);
        }
        catch (AggregateException e) when (e.InnerExceptions.FirstOrDefault(i => i is IOException or UnauthorizedAccessException) is { } first)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(first).Throw();
        }
    }

    // Every file a cut update may have left for a name: the file, its parts, their record, the join's temporary file.
    private static IEnumerable<string> LeftoverFiles(string path)
    {
        yield return path;
        for (var i = 0; i < DFFS_Helper.MAX_DOWNLOAD_TASK_COUNT; i++)
        {
            yield return path + ".part" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var record = DFFS_Downloader.PartRecordPath(path);
        yield return record;
        yield return SafeFile.TemporaryPath(record);
        yield return path + ".join";
    }

    // A crash right after the installed manifest was replaced leaves the record of the finished
    // update: what it names beyond the manifest goes, then the record.
    private static void CleanAfterCutSuccess(string dataPath, string versionPath, string pendingPath)
    {
        if (!File.Exists(pendingPath))
        {
            return;
        }

        var listed = (ReadVersionFile(versionPath) ?? []).Select(i => i.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var name in ReadPending(pendingPath).Where(n => !listed.Contains(n)))
        {
            if (DataFolderPath.TryResolve(dataPath, name, out _) is { } path)
            {
                foreach (var file in LeftoverFiles(path))
                {
                    TryDeleteFile(file);
                }
            }
        }

        TryDeleteFile(pendingPath);
    }

    private static void DeleteCutDownloads(string latestPath)
    {
        var folder = Path.GetDirectoryName(latestPath);
        if (folder is null || !Directory.Exists(folder))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(folder, Path.GetFileName(latestPath) + ".*.download"))
        {
            TryDeleteFile(file);
        }
    }

    private static void TryDeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again after the next update.
        }
    }

    private static List<string> ReadPending(string path)
    {
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<List<string>>(File.ReadAllBytes(path)) ?? [] : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return [];
        }
    }

    private static bool WritePending(string path, List<string> names)
    {
        try
        {
            SafeFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(names));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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
