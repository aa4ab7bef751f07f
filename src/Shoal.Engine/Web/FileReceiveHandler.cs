using System.Buffers;
using System.Globalization;

namespace Shoal.Engine.Web;

/// <summary>
/// Streams the response body into a file. Missing directories of the path are created. The body
/// goes to a temporary file beside the target, which replaces the target only once the whole
/// body has arrived: a failed or aborted download leaves an existing file as it was and leaves
/// no partial file behind. Error answers (outside 2xx) are not written, and neither is any other
/// answer than the one status code a caller may require.
/// </summary>
public sealed class FileReceiveHandler : ReceiveHandler
{
    private const int CopyBufferSize = 128 * 1024;

    /// <summary>Creates a handler that saves to <paramref name="path"/>.</summary>
    public FileReceiveHandler(string path)
        : this(path, null)
    {
    }

    /// <summary>
    /// Creates a handler that saves to <paramref name="path"/> only an answer with the status
    /// <paramref name="requiredStatusCode"/> (any 2xx when null); the body of any other answer is
    /// not read and the file stays as it was.
    /// </summary>
    public FileReceiveHandler(string path, int? requiredStatusCode)
        : this(path, requiredStatusCode, null)
    {
    }

    /// <summary>
    /// Like <see cref="FileReceiveHandler(string, int?)"/>, and a body longer than
    /// <paramref name="maxBytes"/> (announced or received; null: no bound) fails the request as a
    /// data-processing error that names the file and the bound, the file staying as it was.
    /// </summary>
    public FileReceiveHandler(string path, int? requiredStatusCode, long? maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (maxBytes is { } max)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(max, 0);
        }

        Path = path;
        RequiredStatusCode = requiredStatusCode;
        MaxBytes = maxBytes;
    }

    /// <summary>The file the body is saved to.</summary>
    public string Path { get; }

    /// <summary>The one status code whose body is saved; null for any 2xx.</summary>
    public int? RequiredStatusCode { get; }

    /// <summary>The longest body saved; a longer one fails the request. Null: no bound.</summary>
    public long? MaxBytes { get; }

    internal override async Task ReceiveAsync(ReceiveContext context, CancellationToken cancellation)
    {
        if (RequiredStatusCode is { } required && context.StatusCode != required)
        {
            return;
        }

        var target = System.IO.Path.GetFullPath(Path);
        if (MaxBytes is { } max && context.ContentLength is { } announced && announced > max)
        {
            throw TooLong(target, announced.ToString(CultureInfo.InvariantCulture) + " bytes");
        }

        var temporary = target + "." + Guid.NewGuid().ToString("N") + ".download";
        FileStream file;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0, FileOptions.Asynchronous);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new WebReceiveException($"Cannot create the file {target}: {e.Message}", e);
        }

        var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            await using (file.ConfigureAwait(false))
            {
                int count;
                long written = 0;
                while ((count = await context.Body.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
                {
                    // A server that sends more than the bound is cut off before the disk fills.
                    written += count;
                    if (written > MaxBytes)
                    {
                        throw TooLong(target, "more than " + MaxBytes.Value.ToString(CultureInfo.InvariantCulture) + " bytes");
                    }

                    await Store(() => file.WriteAsync(buffer.AsMemory(0, count), cancellation).AsTask(), target).ConfigureAwait(false);
                    context.AddReceived(count);
                }

                await Store(() => file.FlushAsync(cancellation), target).ConfigureAwait(false);
            }

            cancellation.ThrowIfCancellationRequested();
            await Store(() =>
            {
                File.Move(temporary, target, overwrite: true);
                return Task.CompletedTask;
            }, target).ConfigureAwait(false);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private WebReceiveException TooLong(string target, string size) =>
        new("The answer for " + target + " (" + size + ") is longer than its bound of " + MaxBytes!.Value.ToString(CultureInfo.InvariantCulture) + " bytes");

    // File failures are ours, not the network's: they end the request as a data-processing error.
    private static async Task Store(Func<Task> operation, string target)
    {
        try
        {
            await operation().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WebReceiveException($"Cannot write the file {target}: {e.Message}", e);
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
            // A leftover temporary file is harmless; the target was never touched.
        }
    }
}
