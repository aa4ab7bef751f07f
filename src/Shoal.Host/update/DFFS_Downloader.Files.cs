using System.Globalization;
using System.Text.Json;
using Shoal.Engine;

namespace Shoal.Host.Update;

/// <summary>
/// Part files: what a start keeps from an earlier run, and the join of a file's parts once they
/// are all complete.
/// </summary>
public sealed partial class DFFS_Downloader
{
    /// <summary>
    /// True when a cut download of the item is continued later: it has an MD5 to tell it apart and
    /// more than one range. A file of one range (1 MiB at most) simply starts again, which spares
    /// writing a record for each of a module's many small files.
    /// </summary>
    public static bool IsResumable(DFFS_DownloadTaskItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return item.Md5.Length > 0 && DFFS_Helper.CalculateChunkCount(item.FileLength) > 1;
    }

    /// <summary>The record beside a file's parts: the save path followed by ".partinfo".</summary>
    public static string PartRecordPath(string saveFile) => saveFile + ".partinfo";

    /// <summary>
    /// Bytes of <paramref name="item"/> that parts of an earlier run hold and a start would continue
    /// (0 when its record does not match or a part is longer than its range).
    /// </summary>
    public static long KeptPartBytes(DFFS_DownloadTaskItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var count = DFFS_Helper.CalculateChunkCount(item.FileLength);
        if (!RecordMatches(item, count))
        {
            return 0;
        }

        long kept = 0;
        for (var i = 0; i < count; i++)
        {
            var task = new DFFS_DownloadChunkTask(item.Url, item.SaveFile, item.FileLength, count, i);
            var length = task.PartLength;
            if (length > task.RangeLength)
            {
                return 0;
            }

            kept += length;
        }

        return kept;
    }

    // Keeps each file's parts when its record matches the item (same URL, length, MD5 and range
    // count) and no part is longer than its range; otherwise removes the parts and the record, and
    // a new record is written right before the file's first range starts.
    private bool PrepareParts()
    {
        var byFile = _waitingTasks.GroupBy(t => t.SavePath, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var withLeftovers = FilesWithLeftovers(_items);
        foreach (var item in _items)
        {
            if (withLeftovers is not null && !withLeftovers.Contains(Path.GetFullPath(item.SaveFile)))
            {
                // Nothing of an earlier run lies beside the file: nothing to keep or to remove.
                if (IsResumable(item))
                {
                    _recordsToWrite.Add(item.SaveFile);
                }

                // Nor a part: its ranges start from their first byte without looking again (only
                // this batch writes a part from now on, and the transfer checks the part it opens).
                foreach (var task in byFile.GetValueOrDefault(item.SaveFile) ?? [])
                {
                    task.KnownPartLength = 0;
                }

                continue;
            }

            var tasks = byFile.GetValueOrDefault(item.SaveFile) ?? [];
            if (RecordMatches(item, tasks.Count) && tasks.All(t => t.PartLength <= t.RangeLength))
            {
                var kept = tasks.Sum(t => t.PartLength);
                ResumedSize += kept;
                _downloadedSize += kept;
                continue;
            }

            foreach (var task in tasks)
            {
                if (!task.ClearCache())
                {
                    return false;
                }
            }

            TryDelete(PartRecordPath(item.SaveFile));
            if (IsResumable(item))
            {
                _recordsToWrite.Add(item.SaveFile);
            }
        }

        if (ResumedSize > 0)
        {
            RaiseProgress();
        }

        return true;
    }

    // The files beside which a part, a record or a record's temporary file lies, from one listing
    // of each folder: looking each file's leftovers up one by one costs the frame three file-system
    // calls per file, some 10 ms for a module of 1,000 files. Letter case is ignored, so that on a
    // file system that ignores it nothing is missed (a name that differs only in case is merely
    // looked at as before). Null when a folder cannot be listed: then every file is looked at.
    private static HashSet<string>? FilesWithLeftovers(List<DFFS_DownloadTaskItem> items)
    {
        var owners = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            foreach (var folder in items.Select(i => Path.GetDirectoryName(Path.GetFullPath(i.SaveFile))).Distinct(StringComparer.Ordinal))
            {
                if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
                {
                    continue;
                }

                foreach (var file in Directory.EnumerateFiles(folder, "*.part*"))
                {
                    owners.Add(file[..file.LastIndexOf(".part", StringComparison.Ordinal)]);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        return owners;
    }

    private static bool RecordMatches(DFFS_DownloadTaskItem item, int chunkCount)
    {
        if (!IsResumable(item))
        {
            return false;
        }

        try
        {
            var path = PartRecordPath(item.SaveFile);
            if (!File.Exists(path))
            {
                return false;
            }

            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = document.RootElement;
            return root.GetProperty("url").GetString() == item.Url
                   && root.GetProperty("size").GetInt64() == item.FileLength
                   && string.Equals(root.GetProperty("md5").GetString(), item.Md5, StringComparison.OrdinalIgnoreCase)
                   && root.GetProperty("chunks").GetInt32() == chunkCount;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return false;
        }
    }

    // Before the first range of a file starts (on its transfer's thread); a torn record only makes
    // the next start discard the parts, so it is not forced to the disk.
    private static void WriteRecord(DFFS_DownloadTaskItem item, int chunkCount)
    {
        var path = PartRecordPath(item.SaveFile);
        try
        {

            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
            {
                ["url"] = item.Url,
                ["size"] = item.FileLength,
                ["md5"] = item.Md5,
                ["chunks"] = chunkCount,
            });
            SafeFile.WriteAllBytes(path, json, flushToDisk: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a record the parts are only discarded next time, never misused.
            Log.Warning("Cannot write the part record " + path + ": " + e.Message);
        }
    }

    // The transfer's thread that ended the file's last range. The parts are copied into a temporary file that is flushed to the disk and
    // then renamed over the save path, so the file is either absent, old or complete; the parts and
    // their record go only after that. When the item names its MD5, the bytes are hashed on the way
    // and a file that does not match never takes its final name: its parts go (they cannot be right)
    // and whatever lay at the save path before stays. A file of the wrong length loses its parts too.
    private static JoinOutcome Join(DFFS_DownloadTaskItem item, string[] partPaths)
    {
        var saveFile = item.SaveFile;
        var temporary = saveFile + ".join";
        byte[]? buffer = null;
        try
        {
            var length = partPaths.Sum(p => new FileInfo(p).Length);
            if (length != item.FileLength)
            {
                DeleteParts(item, partPaths);
                return new("the parts hold " + length.ToString(CultureInfo.InvariantCulture) + " bytes, not " + item.FileLength.ToString(CultureInfo.InvariantCulture), null);
            }

            using var hash = item.Md5.Length > 0 ? System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5) : null;
            buffer = DFFS_BufferManager.Allocate();
            string joined;
            if (partPaths.Length == 1)
            {
                // Not flushed here: whoever lists the file makes it durable first (the update's
                // manifest save flushes every file it newly lists at once), as one flush per small
                // file would cost each a disk commit of its own.
                if (hash is not null)
                {
                    using var input = new FileStream(partPaths[0], FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                    int count;
                    while ((count = input.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        hash.AppendData(buffer, 0, count);
                    }
                }

                joined = partPaths[0];
            }
            else
            {
                using (var output = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1))
                {
                    foreach (var part in partPaths)
                    {
                        using var input = new FileStream(part, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                        int count;
                        while ((count = input.Read(buffer, 0, buffer.Length)) > 0)
                        {
                            hash?.AppendData(buffer, 0, count);
                            output.Write(buffer, 0, count);
                        }
                    }

                    output.Flush(flushToDisk: true);
                }

                joined = temporary;
            }

            if (hash is not null && Convert.ToHexString(hash.GetHashAndReset()) is var md5 && !string.Equals(md5, item.Md5, StringComparison.OrdinalIgnoreCase))
            {
                TryDelete(temporary);
                DeleteParts(item, partPaths);
                return new(null, md5);
            }

            File.Move(joined, saveFile, overwrite: true);
            if (partPaths.Length > 1)
            {
                // A file of one range left nothing behind: its part became the file, and it never
                // has a record (a start removes a stray one with the other leftovers). Looking for
                // them anyway costs each small file two removals in a busy folder.
                DeleteParts(item, partPaths);
            }

            return new(null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            return new(e.Message, null);
        }
        finally
        {
            if (buffer is not null)
            {
                DFFS_BufferManager.Recycle(buffer);
            }
        }
    }

    // Error: the join failed; WrongMd5: the joined bytes' MD5 when it is not the item's.
    private sealed record JoinOutcome(string? Error, string? WrongMd5);

    private static void DeleteParts(DFFS_DownloadTaskItem item, string[] partPaths)
    {
        TryDelete(PartRecordPath(item.SaveFile));
        foreach (var part in partPaths)
        {
            TryDelete(part);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next start clears or reuses it.
        }
    }
}
