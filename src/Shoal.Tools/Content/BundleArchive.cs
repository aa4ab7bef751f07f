using System.IO.Compression;

namespace Shoal.Tools.Content;

/// <summary>
/// Writes an asset bundle: a zip archive whose entries are the assets under their full paths
/// ("Assets/Lobby/UI/LoginWnd.prefab"). The archive is reproducible: entries in ordinal order of
/// their paths, one fixed timestamp, no extra fields, so its bytes (and its MD5 text) change only
/// when an asset does.
/// </summary>
internal static class BundleArchive
{
    /// <summary>The timestamp of every entry: the earliest a zip archive can record.</summary>
    public static readonly DateTimeOffset FixedTimestamp = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly HashSet<string> AlreadyCompressed = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".ogg", ".mp3" };

    /// <summary>The archive of the given entries (full path → bytes).</summary>
    public static byte[] Create(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                var level = AlreadyCompressed.Contains(Path.GetExtension(path)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                var entry = zip.CreateEntry(path, level);
                entry.LastWriteTime = FixedTimestamp;
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }

        return memory.ToArray();
    }
}
