using System.Globalization;
using System.IO.Compression;
using Shoal.Engine;

namespace Game;

/// <summary>
/// Reads package files (".pkg": languages, data tables, decrypted script packages) into a map of
/// name to text. The format is in PackageFormat.md; <see cref="PackageFileWriter"/> writes it.
/// Damaged content is logged and yields the entries read before the damage.
/// </summary>
public static class PackageFileParser
{
    /// <summary>The one format version this host reads and writes.</summary>
    internal const byte FormatVersion = 1;

    // The scratch buffer for strings that straddle two reads is shared by every parse, so parses
    // take turns: two loads started at once simply run one after the other.
    private static readonly Lock ParseGate = new();
    private static readonly MemoryStream _sharedReadStringMemory = new(4096);

    /// <summary>Decompresses and parses a package held in memory; always yields a map (see the class remarks).</summary>
    public static Dictionary<string, string> Parse(byte[] fileContent)
    {
        ArgumentNullException.ThrowIfNull(fileContent);
        using var input = new MemoryStream(fileContent, writable: false);
        Read(input, out var entries);
        return entries;
    }

    /// <summary>Parses a package file; null, without a log, when the file cannot be opened (missing, no access).</summary>
    public static Dictionary<string, string>? ParseFile(string fullPath) => ReadFile(fullPath).Entries;

    /// <summary><see cref="ParseFile"/> on a worker thread.</summary>
    public static Task<Dictionary<string, string>?> ParseFileAsync(string fullPath) => Task.Run(() => ParseFile(fullPath));

    /// <summary>
    /// Parses a package file and tells whether it was read whole: <c>Complete</c> is false when the
    /// content was damaged (logged; the entries read before the damage are returned).
    /// </summary>
    internal static (Dictionary<string, string>? Entries, bool Complete) ReadFile(string fullPath)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        FileStream file;
        try
        {
            file = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, false);
        }

        using (file)
        {
            var complete = Read(file, out var entries);
            return (entries, complete);
        }
    }

    /// <summary>Parses the gzip package in <paramref name="packageFile"/>; false when it was damaged (and logged).</summary>
    internal static bool Read(Stream packageFile, out Dictionary<string, string> entries)
    {
        entries = new Dictionary<string, string>(StringComparer.Ordinal);
        lock (ParseGate)
        {
            try
            {
                using var gzip = new GZipStream(packageFile, CompressionMode.Decompress, leaveOpen: true);
                using var reader = new PackageContentReader(gzip, _sharedReadStringMemory);
                var version = reader.ReadByte();
                if (version != FormatVersion)
                {
                    throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "无法识别的pkg版本号({0})", version));
                }

                while (reader.HasMore())
                {
                    var name = reader.ReadString();
                    var text = reader.ReadString();
                    entries[name] = text;
                }

                return true;
            }
            catch (Exception e)
            {
                Log.Error("加载package文件失败：" + e.Message);
                return false;
            }
        }
    }
}
