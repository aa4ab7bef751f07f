using System.Globalization;
using Shoal.Engine;

namespace Shoal.Host.Update;

/// <summary>Downloading the new and changed files of a module.</summary>
public sealed partial class AssetBundleUpdateActor
{
    private DFFS_Downloader? _downloader;
    private Action? _cancelDownload;

    private async GameAwaiter<string> DownloadTasksAsync(string moduleName, List<VersionItem> taskList, List<VersionItem> sameList)
    {
        var versionPath = DataFolderPath.TryResolve(DataPath, moduleName.ToLowerInvariant() + "/version.json", out _)!;
        var byPath = new Dictionary<string, VersionItem>(StringComparer.Ordinal);
        var items = new List<DFFS_DownloadTaskItem>();
        foreach (var task in taskList)
        {
            var path = DataFolderPath.TryResolve(DataPath, task.Name, out _)!;
            byPath[path] = task;
            items.Add(new DFFS_DownloadTaskItem(SysDefines.AssetBundleRootUrl + "/" + task.Name, path, task.Size, task.Md5));
        }

        if (await NoRoomAsync(moduleName, items) is { } noRoom)
        {
            return noRoom;
        }

        ThrowIfCancelled();
        var downloader = new DFFS_Downloader(items);
        _downloader = downloader;
        var done = new GameAwaiter<string>();
        var ended = false;
        void End(string text)
        {
            if (!ended)
            {
                ended = true;
                _cancelDownload = null;
                done.SetResult(text);
            }
        }

        // The label names the oldest file still downloading: ranges of later (often small) files
        // start while a large one is still coming, and naming each as it starts would leave the
        // label on a file long finished.
        var running = new List<string>();
        string? shown = null;
        void ShowOldest()
        {
            if (running.Count > 0 && running[0] != shown)
            {
                shown = running[0];
                SetShowText("Downloading: {0}", byPath[shown].Name);
            }
        }

        downloader.DownloadFileBeginEvent += path =>
        {
            if (!running.Contains(path))
            {
                running.Add(path);
            }

            ShowOldest();
        };
        downloader.DownloadProgressEvent += SetProgress;
        downloader.DownloadFileFinishEvent = path =>
        {
            running.Remove(path);
            ShowOldest();
            return VerifyAsync(byPath[path], path, sameList, versionPath);
        };
        downloader.Md5MismatchEvent += (path, md5) =>
            Log.Error("下载的Md5与记录不一致 file:" + byPath[path].Name + " (" + md5 + ")≠(" + byPath[path].Md5);
        downloader.DownloadCompletedEvent += (success, text) => End(success ? string.Empty : FailureText(byPath, text));
        // A cancel stops the ranges at once (their part files are closed before Dispose returns)
        // and ends the wait; the joins and checks already running are waited for by CancelAsync.
        _cancelDownload = () =>
        {
            downloader.Dispose();
            End("cancelled");
        };
        if (!downloader.Start())
        {
            downloader.Dispose();
            _cancelDownload = null;
            return "Old part files could not be removed";
        }

        var text = await done;
        if (text.Length > 0 && await NoRoomAsync(moduleName, [.. items.Where(i => !sameList.Contains(byPath[i.SaveFile]))]) is { } full)
        {
            // The disk filled up while downloading: say so, with what is still needed, rather than
            // naming the file that happened to be written when it did.
            Log.Error("[AssetBundleUpdateActor] " + moduleName + ": the download failed with " + text + " while the storage is full");
            return full;
        }

        return text;
    }

    // Null when the data folder's volume has room for what is still to download and the largest file
    // again; otherwise the update ends with "Not enough storage space: {0}" and the amount needed.
    private async Task<string?> NoRoomAsync(string moduleName, List<DFFS_DownloadTaskItem> items)
    {
        var probe = FreeSpaceProbe;
        var dataPath = DataPath;
        var (needed, free) = await Worker.Run(() => (StorageNeeded(items), probe(dataPath)));
        if (free >= needed)
        {
            return null;
        }

        var amount = FormatSize(needed);
        Log.Error("[AssetBundleUpdateActor] " + moduleName + " needs " + amount + " of storage, " + FormatSize(free) + " are free");
        _failureKey = "Not enough storage space: {0}";
        _failureParams = [amount];
        return "Not enough storage space: " + amount;
    }

    // The downloader's completed text as the update reports it: a save path becomes the item's
    // name, and a file whose joined bytes did not match becomes its name + " md5 invalid!".
    private static string FailureText(Dictionary<string, VersionItem> byPath, string text)
    {
        if (byPath.TryGetValue(text, out var failed))
        {
            return failed.Name;
        }

        if (text.EndsWith(DFFS_Downloader.Md5InvalidSuffix, StringComparison.Ordinal)
            && byPath.TryGetValue(text[..^DFFS_Downloader.Md5InvalidSuffix.Length], out var wrong))
        {
            return wrong.Name + " md5 invalid!";
        }

        return text;
    }

    // The downloader checked the joined bytes against the item's MD5 before the file took its name;
    // an item without one can never be verified.
    private async GameAwaiter<string> VerifyAsync(VersionItem item, string path, List<VersionItem> sameList, string versionPath)
    {
        if (item.Md5.Length == 0)
        {
            Log.Error("下载的Md5与记录不一致 file:" + item.Name + " (" + await Common.CalculateFileMd5Async(path) + ")≠(" + item.Md5);
            return item.Name + " md5 invalid!";
        }

        sameList.Add(item);
        if (!await SaveVersionFileAsync(versionPath, sameList, path))
        {
            return "version.json save error!";
        }

        return string.Empty;
    }

    // What will be downloaded, plus the largest file again: a file's parts and the joined file are on the disk together.
    private static long StorageNeeded(List<DFFS_DownloadTaskItem> items)
    {
        // Files of 10 MB and 4 MB, with 3 MB of the first already kept, need 7 + 4 + 10 = 21 MB.
        long needed = 0;
        long largest = 0;
        foreach (var item in items)
        {
            needed += item.FileLength - DFFS_Downloader.KeptPartBytes(item);
            largest = Math.Max(largest, item.FileLength);
        }

        return needed + largest;
    }

    /// <summary>
    /// Kilobytes round up, so 1 byte shows as "1 KB" and 1048575 bytes as "1024 KB"; 1572864 bytes
    /// give "1.5 MB".
    /// </summary>
    private static string FormatSize(long bytes) =>
        bytes >= 1048576
            ? (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB"
            : Math.Ceiling(bytes / 1024.0).ToString("0", CultureInfo.InvariantCulture) + " KB";
}
