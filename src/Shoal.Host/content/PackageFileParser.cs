using System.Buffers;
using System.Threading.Channels;
using Shoal.Engine;

namespace Shoal.Host.Content;

/// <summary>
/// Reads package files (".pkg": languages, data tables, decrypted script packages) into a map of
/// name to text. The format is in PackageFormat.md; <see cref="PackageFileWriter"/> writes it.
/// Damaged content is logged and yields the entries read before the damage. Each parse has its
/// own scratch space, so parses may overlap.
/// </summary>
public static class PackageFileParser
{
    /// <summary>The one format version this host reads and writes.</summary>
    internal const byte FormatVersion = 1;

    private const string FailurePrefix = "加载package文件失败：";
    private const int PieceSize = 256 * 1024;
    private const int PiecesInFlight = 16;
    private const int FileBufferSize = 128 * 1024;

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

    /// <summary>
    /// <see cref="ParseFile"/> off the caller's thread: one worker decompresses while another
    /// builds the map, so a large package costs little more than its decompression.
    /// </summary>
    public static async Task<Dictionary<string, string>?> ParseFileAsync(string fullPath) => (await ReadFileAsync(fullPath).ConfigureAwait(false)).Entries;

    /// <summary>
    /// Parses a package file and tells whether it was read whole: <c>Complete</c> is false when the
    /// content was damaged (logged; the entries read before the damage are returned).
    /// </summary>
    internal static (Dictionary<string, string>? Entries, bool Complete) ReadFile(string fullPath)
    {
        var file = TryOpen(fullPath);
        if (file is null)
        {
            return (null, false);
        }

        using (file)
        {
            var complete = Read(file, out var entries);
            return (entries, complete);
        }
    }

    /// <summary><see cref="ReadFile"/> on worker threads, decompression and parsing overlapped.</summary>
    internal static Task<(Dictionary<string, string>? Entries, bool Complete)> ReadFileAsync(string fullPath)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        return Task.Run(() => ReadPipelinedAsync(fullPath));
    }

    /// <summary>Parses the gzip package in <paramref name="packageFile"/>; false when it was damaged (and logged).</summary>
    internal static bool Read(Stream packageFile, out Dictionary<string, string> entries)
    {
        var parser = new PackageContentParser();
        entries = parser.Entries;
        var piece = ArrayPool<byte>.Shared.Rent(PieceSize);
        try
        {
            using var gzip = new GzipMemberStream(packageFile, leaveOpen: true);
            int count;
            while ((count = gzip.Read(piece, 0, PieceSize)) > 0)
            {
                parser.Consume(piece.AsSpan(0, count));
            }

            parser.Finish();
            return true;
        }
        catch (Exception e)
        {
            Log.Error(FailurePrefix + e.Message);
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(piece);
        }
    }

    // The decompressor asks for small reads; a larger file buffer saves most of the system calls.
    private static FileStream? TryOpen(string fullPath)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        try
        {
            return new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, FileBufferSize, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static async Task<(Dictionary<string, string>? Entries, bool Complete)> ReadPipelinedAsync(string fullPath)
    {
        var file = TryOpen(fullPath);
        if (file is null)
        {
            return (null, false);
        }

        var pieces = Channel.CreateBounded<(byte[] Buffer, int Count)>(
            new BoundedChannelOptions(PiecesInFlight) { SingleReader = true, SingleWriter = true });
        using var stop = new CancellationTokenSource();
        var decompression = Task.Run(() => DecompressAsync(file, pieces.Writer, stop.Token));
        var parser = new PackageContentParser();
        try
        {
            await foreach (var (buffer, count) in pieces.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                try
                {
                    parser.Consume(buffer.AsSpan(0, count));
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }

            // The decompressor's own failure (not gzip, damaged data) surfaces here.
            await decompression.ConfigureAwait(false);
            parser.Finish();
            return (parser.Entries, true);
        }
        catch (Exception e)
        {
            await stop.CancelAsync().ConfigureAwait(false);
            while (pieces.Reader.TryRead(out var left))
            {
                ArrayPool<byte>.Shared.Return(left.Buffer);
            }

            try
            {
                await decompression.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Already reported through the failure being handled here, or the cancellation.
            }

            while (pieces.Reader.TryRead(out var late))
            {
                ArrayPool<byte>.Shared.Return(late.Buffer);
            }

            Log.Error(FailurePrefix + e.Message);
            return (parser.Entries, false);
        }
    }

    private static async Task DecompressAsync(FileStream file, ChannelWriter<(byte[] Buffer, int Count)> pieces, CancellationToken stop)
    {
        try
        {
            await using (file.ConfigureAwait(false))
            {
                using var gzip = new GzipMemberStream(file, leaveOpen: true);
                while (true)
                {
                    var buffer = ArrayPool<byte>.Shared.Rent(PieceSize);
                    var filled = 0;
                    int count;
                    while (filled < PieceSize && (count = gzip.Read(buffer, filled, PieceSize - filled)) > 0)
                    {
                        filled += count;
                    }

                    if (filled == 0)
                    {
                        ArrayPool<byte>.Shared.Return(buffer);
                        return;
                    }

                    try
                    {
                        await pieces.WriteAsync((buffer, filled), stop).ConfigureAwait(false);
                    }
                    catch
                    {
                        ArrayPool<byte>.Shared.Return(buffer);
                        throw;
                    }

                    if (filled < PieceSize)
                    {
                        return;
                    }
                }
            }
        }
        finally
        {
            pieces.TryComplete();
        }
    }
}
