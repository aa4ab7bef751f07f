using System.IO.Compression;

namespace Shoal.Host.Content;

/// <summary>
/// Writes package files (".pkg") in the format <see cref="PackageFileParser"/> reads (PackageFormat.md).
/// The content tool builds its packages with it. Names and texts must not contain U+0000.
/// </summary>
public static class PackageFileWriter
{
    /// <summary>Writes the entries, in their order, as one gzip stream into <paramref name="destination"/> (left open).</summary>
    public static void Write(Stream destination, IEnumerable<KeyValuePair<string, string>> entries, CompressionLevel level = CompressionLevel.Optimal)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(entries);
        using var gzip = new GZipStream(destination, level, leaveOpen: true);
        using var buffered = new BufferedStream(gzip, 64 * 1024);
        using var writer = new BinaryWriter(buffered);
        writer.Write(PackageFileParser.FormatVersion);
        foreach (var (name, text) in entries)
        {
            ArgumentNullException.ThrowIfNull(name, nameof(entries));
            if (text is null)
            {
                throw new ArgumentException($"The entry \"{name}\" has no text.", nameof(entries));
            }

            try
            {
                Common.WriteUtf8String(writer, name);
                Common.WriteUtf8String(writer, text);
            }
            catch (ArgumentException e)
            {
                throw new ArgumentException($"The entry \"{name}\" cannot be stored: {e.Message}", nameof(entries), e);
            }
        }
    }

    /// <summary>The package bytes of the entries.</summary>
    public static byte[] ToBytes(IEnumerable<KeyValuePair<string, string>> entries, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var output = new MemoryStream();
        Write(output, entries, level);
        return output.ToArray();
    }

    /// <summary>
    /// Writes the entries as the package file at <paramref name="path"/>, creating missing folders.
    /// The file is replaced only once the whole package has been written.
    /// </summary>
    public static void WriteFile(string path, IEnumerable<KeyValuePair<string, string>> entries, CompressionLevel level = CompressionLevel.Optimal)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var target = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var temporary = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                Write(file, entries, level);
            }

            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }
}
