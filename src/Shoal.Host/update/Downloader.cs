using Shoal.Engine.Web;
using Shoal.Engine;

namespace Shoal.Host.Update;

/// <summary>
/// The host's simple HTTP fetcher: one GET per call, the body kept in memory or streamed into a
/// file, the outcome delivered as a <see cref="GameAwaiter{T}"/> on the main thread. Only the
/// status 200 with the whole body received counts as success; no failure is thrown to the caller. A
/// server that sends nothing for the stall time-out (<see cref="DFFS_Helper.DownloadTimeoutSeconds"/>)
/// fails the request, and its connection is not reused.
/// Large module files go through the chunked downloader instead.
/// </summary>
public static class Downloader
{
    private const int SuccessStatusCode = 200;

    /// <summary>File downloads started and not yet finished.</summary>
    public static int DownloadFileTaskCount => Volatile.Read(ref S._downloadFileTaskCount);

    /// <summary>
    /// Fetches <paramref name="url"/> into memory: (the body, "") on success, otherwise (null, the
    /// client's error text). Call on the main thread; a request that cannot start completes at once.
    /// </summary>
    public static GameAwaiter<(byte[]? content, string error)> DownloadToMemoryAsync(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var task = new GameAwaiter<(byte[]? content, string error)>();
        var handler = new MemoryReceiveHandler();
        var request = WebRequest.Get(url, handler);
        request.StallTimeout = StallTimeout;
        request.Send();
        if (request.IsDone)
        {
            Complete();
        }
        else
        {
            request.Completed += _ => Complete();
        }

        return task;

        void Complete()
        {
            (byte[]?, string) result = Succeeded(request) ? (handler.Data ?? [], string.Empty) : (null, ErrorText(request));
            request.Dispose();
            task.SetResult(result);
        }
    }

    /// <summary>
    /// Streams <paramref name="url"/> into the file at <paramref name="savePath"/> (missing folders
    /// are created; the file is replaced only by the complete body of a 200 answer): (true, "") on
    /// success, otherwise (false, "下载文件失败 url=… savePath=… error=…"). A save path that leaves
    /// the persistent data folder is refused at once, without a request. A body longer than
    /// <paramref name="maxBytes"/> (null: no bound) fails, naming the file and the bound, and
    /// nothing of it stays. <paramref name="cancellation"/>, cancelled on the main thread, aborts the
    /// download (it then fails with "Request aborted"). Call on the main thread.
    /// </summary>
    public static GameAwaiter<(bool success, string error)> DownloadToFileAsync(string url, string savePath, long? maxBytes = null, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(savePath);
        var task = new GameAwaiter<(bool success, string error)>();
        if (!DataFolderPath.IsInside(savePath))
        {
            task.SetResult((false, FileFailure(url, savePath, "the save path leaves the persistent data folder " + Common.PersistentDataPath)));
            return task;
        }

        // Only what counts as success here may replace the file: a 203 or 206 answer leaves it alone.
        var request = WebRequest.Get(url, new FileReceiveHandler(savePath, SuccessStatusCode, maxBytes));
        request.StallTimeout = StallTimeout;
        request.Send();
        Interlocked.Increment(ref S._downloadFileTaskCount);
        var abort = default(CancellationTokenRegistration);
        if (request.IsDone)
        {
            Complete();
        }
        else
        {
            request.Completed += _ => Complete();
            // Cancelled on the main thread (a session's end), where the request may be aborted.
            abort = cancellation.Register(request.Abort);
        }

        return task;

        void Complete()
        {
            abort.Dispose();
            Interlocked.Decrement(ref S._downloadFileTaskCount);
            (bool, string) result = Succeeded(request)
                ? (true, string.Empty)
                : (false, FileFailure(url, savePath, ErrorText(request)));
            var transfer = request.TransferEnded;
            request.Dispose();
            if (transfer.IsCompleted)
            {
                task.SetResult(result);
                return;
            }

            // An aborted download ends before its transfer has let go of its temporary file: the
            // caller hears of it once nothing of the download writes any more.
            transfer.ContinueWith(_ => MainThread.Post(() => task.SetResult(result)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    // A server that stops answering fails the request after the range downloads' stall time-out
    // rather than holding the boot for ever.
    private static TimeSpan StallTimeout => TimeSpan.FromSeconds(DFFS_Helper.DownloadTimeoutSeconds);

    private static bool Succeeded(WebRequest request) =>
        request.Result == WebRequestResult.Success && request.ResponseCode == SuccessStatusCode;

    private static string FileFailure(string url, string savePath, string error) =>
        "下载文件失败 url=" + url + " savePath=" + savePath + " error=" + error;

    // Another 2xx answer is a failure here although the client saw no error: name the status then,
    // so that a failure never carries an empty error text.
    private static string ErrorText(WebRequest request) =>
        string.IsNullOrEmpty(request.Error) ? $"unexpected HTTP status {request.ResponseCode}" : request.Error;

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="Downloader"/> that the host process holds (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal int _downloadFileTaskCount;
    }
}
