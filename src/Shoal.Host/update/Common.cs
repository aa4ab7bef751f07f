using System.Buffers;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Shoal.Engine;

namespace Shoal.Host.Update;

/// <summary>
/// Small services shared by content delivery, packages and localisation: the two application
/// folders, MD5 checksums in the one text form every manifest and settings document uses
/// (32 upper-case hexadecimal digits), file saving and deleting on worker threads, gzip, the
/// zero-terminated UTF-8 string form of binary streams, the version code and quitting.
/// </summary>
public static class Common
{
    // Every worker-thread write of a string must fail loudly rather than store replacement characters.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The compressor writes nothing at all for empty input; a gzip member still needs its header,
    // an empty final deflate block and the trailer (CRC-32 and length, both zero).
    private static ReadOnlySpan<byte> EmptyGZipMember =>
        [0x1F, 0x8B, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0xFF, 0x03, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];

    private const int HashBufferSize = 1024 * 1024;
    private const int GZipPieceSize = 4096;

    /// <summary>The application's own read-only folder (beside the executable), with "/" separators.</summary>
    public static readonly string StreamingAssetsPath = AppContext.BaseDirectory.Replace('\\', '/').TrimEnd('/');

    // Kept as the host knows it; internal so that tests pointing the data folder elsewhere can drop it.
    internal static string? CachedPersistentDataPath
    {
        get => S._persistentDataPath;
        set => S._persistentDataPath = value;
    }

    /// <summary>The persistent data directory ("/" separators); read from the platform when not cached.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (string.IsNullOrEmpty(CachedPersistentDataPath))
            {
                CachedPersistentDataPath = Application.PersistentDataPath;
            }

            return CachedPersistentDataPath;
        }
    }

    /// <summary>The MD5 text of the bytes.</summary>
    public static string CalculateMd5(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToHexString(MD5.HashData(data));
    }

    /// <summary>The MD5 text of the string's UTF-8 bytes.</summary>
    public static string CalculateMd5(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return CalculateMd5(Encoding.UTF8.GetBytes(str));
    }

    /// <summary>
    /// The MD5 text of a file's content, read as a stream; the empty string when there is no file at
    /// the path. A file that exists but cannot be read fails with the read error.
    /// </summary>
    public static string CalculateFileMd5(string fullPath)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        if (!File.Exists(fullPath))
        {
            return string.Empty;
        }

        FileStream file;
        try
        {
            file = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Deleted between the check and the open: still "no file".
            return string.Empty;
        }

        using (file)
        using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5))
        {
            var buffer = ArrayPool<byte>.Shared.Rent(HashBufferSize);
            try
            {
                int count;
                while ((count = file.Read(buffer, 0, HashBufferSize)) > 0)
                {
                    hash.AppendData(buffer, 0, count);
                }

                return Convert.ToHexString(hash.GetHashAndReset());
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    /// <summary><see cref="CalculateFileMd5"/> on a worker thread.</summary>
    public static Task<string> CalculateFileMd5Async(string fullPath)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        return Task.Run(() => CalculateFileMd5(fullPath));
    }

    /// <summary>
    /// Writes the bytes as the whole file on a worker thread; true on success, false on any failure.
    /// No folder is created. The bytes go to a temporary file first that then replaces the target,
    /// so a failure never leaves a half-written file. The caller must not change the array meanwhile.
    /// </summary>
    public static Task<bool> SaveFileAsync(string fullPath, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        ArgumentNullException.ThrowIfNull(content);
        return Task.Run(() =>
        {
            var temporary = fullPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    file.Write(content);
                }

                File.Move(temporary, fullPath, overwrite: true);
                return true;
            }
            catch (Exception)
            {
                TryDelete(temporary);
                return false;
            }
        });
    }

    /// <summary>Deletes each existing file of the list on a worker thread; a path that fails is skipped.</summary>
    public static Task DeleteFileAsync(IEnumerable<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var paths = files.ToArray();
        return Task.Run(() =>
        {
            foreach (var path in paths)
            {
                if (!string.IsNullOrEmpty(path) && File.Exists(path))
                {
                    TryDelete(path);
                }
            }
        });
    }

    /// <summary>Asks the platform to quit the application.</summary>
    public static void QuitGame() => Application.Quit();

    /// <summary>
    /// The version code: the last "."-separated piece of the version name, as a plain decimal
    /// number; the same rule as <see cref="AppVersion.GetVersionCode"/>, which it calls.
    /// </summary>
    public static int GetVersionCode() => AppVersion.GetVersionCode();

    /// <summary>The content compressed as one gzip member.</summary>
    public static byte[] GZipCompress(byte[] originalContent)
    {
        ArgumentNullException.ThrowIfNull(originalContent);
        if (originalContent.Length == 0)
        {
            return EmptyGZipMember.ToArray();
        }

        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(originalContent);
        }

        return output.ToArray();
    }

    /// <summary>The gzip data decompressed; data that is not gzip fails with the decompressor's error.</summary>
    public static byte[] GZipDecompress(byte[] zipcontent)
    {
        ArgumentNullException.ThrowIfNull(zipcontent);
        using var input = new MemoryStream(zipcontent, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var piece = new byte[GZipPieceSize];
        int count;
        while ((count = gzip.Read(piece, 0, piece.Length)) > 0)
        {
            output.Write(piece, 0, count);
        }

        return output.ToArray();
    }

    /// <summary>
    /// Writes the string's UTF-8 bytes and one zero byte. A string holding U+0000 or a lone surrogate
    /// cannot be read back as written, so it is refused with an <see cref="ArgumentException"/>.
    /// </summary>
    public static void WriteUtf8String(BinaryWriter writer, string str)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(str);
        if (str.Contains('\0'))
        {
            throw new ArgumentException("A zero-terminated string cannot contain the character U+0000.", nameof(str));
        }

        writer.Write(StrictUtf8.GetBytes(str));
        writer.Write((byte)0);
    }

    /// <summary>Reads bytes up to the next zero byte (consumed) as UTF-8; fails at the end of the stream.</summary>
    public static string ReadUtf8String(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var bytes = new ArrayBufferWriter<byte>(64);
        byte b;
        while ((b = reader.ReadByte()) != 0)
        {
            bytes.GetSpan(1)[0] = b;
            bytes.Advance(1);
        }

        return Encoding.UTF8.GetString(bytes.WrittenSpan);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left as it is: deleting is best effort.
        }
    }

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="Common"/> that the host process holds (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal string? _persistentDataPath;
    }
}
