using System.Globalization;
using Shoal.Engine.Web;

namespace Shoal.Host.Update;

/// <summary>
/// The range run on the transfer threads, for the downloader that hands a free slot to its next
/// range without a turn through the main thread: each attempt's request completes on the
/// transfer's thread, and a stall is the request's own stall time-out.
/// </summary>
public sealed partial class DFFS_DownloadChunkTask
{
    // Guards the running attempt against a stop from the main thread.
    private readonly Lock _transferGate = new();
    private bool _stopped;

    /// <summary>Told each piece's size on the transfer's thread as it is written to the part. Set before the range starts.</summary>
    internal Action<int>? ReceivedOnTransferThread { get; set; }

    /// <summary>
    /// Runs the range's attempts on the transfer threads and completes there with its outcome:
    /// (true, "") when the part holds the whole range; (false, "TIMEOUT") after five attempts that
    /// each received nothing for <see cref="DFFS_Helper.DownloadTimeoutSeconds"/>; (false, the error)
    /// on any other failure, without a retry. The caller holds the range's slot. Completes with
    /// (false, "stopped") once <see cref="StopFromAnyThread"/> has been called.
    /// </summary>
    internal async Task<(bool Success, string Error)> RunOnTransferThreadAsync()
    {
        var timeout = TimeSpan.FromSeconds(DFFS_Helper.DownloadTimeoutSeconds);
        while (true)
        {
            WebRequest request;
            Task ended;
            lock (_transferGate)
            {
                if (_stopped)
                {
                    return (false, "stopped");
                }

                _curRetryCount++;
                _buffer = DFFS_BufferManager.Allocate();
                var known = KnownPartLength;
                KnownPartLength = null;
                var heard = ReceivedOnTransferThread;
                _handler = new DFFS_DownloadHandler(TempSavePath, _fileLength, _chunkCount, _chunkIndex, _buffer, size =>
                {
                    if (size > 0)
                    {
                        heard?.Invoke(size);
                    }
                }, known);
                if (_handler.RangeEnd < _handler.RangeStart)
                {
                    var complete = _handler.RangeStart == _handler.RangeEnd + 1;
                    if (complete && _fileLength == 0 && !EnsureEmptyPart())
                    {
                        complete = false;
                    }

                    Clean();
                    return (complete, complete ? string.Empty : "Range Error");
                }

                request = WebRequest.Get(_url, _handler);
                request.SetRequestHeader("Range", "bytes=" + _handler.RangeStart.ToString(CultureInfo.InvariantCulture) + "-" + _handler.RangeEnd.ToString(CultureInfo.InvariantCulture));
                request.StallTimeout = timeout;
                request.CompletesOnTransferThread = true;
                _request = request;

                // Sent under the gate: a stop either comes before (and nothing is sent) or aborts it.
                ended = EndOf(request);
            }

            await ended;
            lock (_transferGate)
            {
                if (_stopped)
                {
                    return (false, "stopped");
                }

                // Closes the part (what is buffered reaches it) before the outcome is looked at.
                Clean();
            }

            if (request.Result == WebRequestResult.Success && request.ResponseCode == 206)
            {
                return (true, string.Empty);
            }

            if (!request.TimedOut)
            {
                return (false, request.Error ?? ("unexpected HTTP status " + request.ResponseCode.ToString(CultureInfo.InvariantCulture)));
            }

            if (_curRetryCount >= DFFS_Helper.DOWNLOAD_MAX_RETRY_COUNT)
            {
                return (false, "TIMEOUT");
            }

            // Stalled: asked again from where the part now ends.
        }
    }

    /// <summary>
    /// Stops a range run by <see cref="RunOnTransferThreadAsync"/>, from any thread: its request is
    /// aborted and its part file closed before this returns, and no further attempt starts.
    /// </summary>
    internal void StopFromAnyThread()
    {
        lock (_transferGate)
        {
            _stopped = true;
            Clean();
        }
    }

    // Sends the request and completes when it ends. The transfer's own end continues the caller
    // right there, on the transfer's thread; an abort on the main thread (a stop) hands the caller
    // to a worker, so nothing of the range's loop ever runs on the main thread.
    private static Task EndOf(WebRequest request)
    {
        var ended = new TaskCompletionSource();
        request.Completed += _ =>
        {
            if (Shoal.Engine.MainThread.Context?.IsOwnerThread == true)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static e => e.TrySetResult(), ended, preferLocal: false);
            }
            else
            {
                ended.TrySetResult();
            }
        };
        request.Send();
        return ended.Task;
    }
}
