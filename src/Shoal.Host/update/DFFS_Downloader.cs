using System.Globalization;
using Shoal.Engine;

namespace Shoal.Host.Update;

/// <summary>
/// Downloads a list of files, each cut into up to ten byte ranges that download in parallel into
/// part files and are then joined into the file; after each join a caller-supplied finish handler
/// verifies the file. The first failure of any kind ends the whole batch: no range goes on, and the
/// end is raised once the joins and finish handlers already running have ended. Ranges start in
/// item order whenever one of the application's <see cref="DFFS_Helper.MAX_DOWNLOAD_TASK_COUNT"/>
/// range slots is free: a range that ends hands its slot to the next range on the transfer's own
/// thread, and the file's join runs there too, so a slot never waits for the main thread. Parts that
/// an earlier run left behind are continued when the record beside them says they belong to the
/// same file (URL, length and MD5); anything else is discarded. The members are main thread only;
/// what the transfers did reaches the main thread in batches (one post carries every range start
/// and joined file since the last one, progress is collected once a frame).
/// </summary>
public sealed partial class DFFS_Downloader : IDisposable
{
    private readonly long _totalSize;
    private long _downloadedSize;
    private bool _isStarted;
    private bool _isDisposed;
    private readonly List<DFFS_DownloadTaskItem> _items = [];
    private readonly Dictionary<string, DFFS_DownloadTaskItem> _itemByFile = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DFFS_DownloadChunkTask[]> _rangesByFile = new(StringComparer.Ordinal);
    private readonly Shoal.Host.Async.Timer _timer = new();
    private readonly int _totalFiles;
    private int _processedFiles;
    private string _failedFilePath = string.Empty;
    private MainThreadContext? _mainThread;

    // Bytes the transfers wrote since the last collection (added on their threads).
    private long _receivedOnTransfers;

    // Everything below is shared with the transfer threads and guarded by _gate.
    private readonly Lock _gate = new();
    private readonly Queue<DFFS_DownloadChunkTask> _waitingTasks = new();
    private readonly HashSet<DFFS_DownloadChunkTask> _downloadingTasks = [];
    private readonly Dictionary<string, int> _rangesLeft = new(StringComparer.Ordinal);
    private readonly HashSet<string> _recordsToWrite = new(StringComparer.Ordinal);
    private readonly List<Task> _work = [];

    // Closed: disposed, nothing starts any more. Halted: a range failed, no further range starts.
    private bool _closed;
    private bool _halted;

    /// <summary>Builds the range tasks of every item; nothing starts yet.</summary>
    public DFFS_Downloader(List<DFFS_DownloadTaskItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items)
        {
            // A name listed twice is fetched once (the first listing): two sets of ranges of one
            // name would write the same part files at the same time.
            if (!_itemByFile.TryAdd(item.SaveFile, item))
            {
                continue;
            }

            _items.Add(item);
            _totalSize += item.FileLength;
            var count = DFFS_Helper.CalculateChunkCount(item.FileLength);
            var ranges = new DFFS_DownloadChunkTask[count];
            for (var i = 0; i < count; i++)
            {
                // Received bytes are counted on the transfers' threads and collected on each tick.
                var task = new DFFS_DownloadChunkTask(item.Url, item.SaveFile, item.FileLength, count, i)
                {
                    ReceivedOnTransferThread = size => Interlocked.Add(ref _receivedOnTransfers, size),
                };
                ranges[i] = task;
                _waitingTasks.Enqueue(task);
            }

            _rangesByFile[item.SaveFile] = ranges;
            _rangesLeft[item.SaveFile] = count;
        }

        _totalFiles = _items.Count;
    }

    /// <summary>A range of the file at the save path has started (heard in the next batch, before that file's end).</summary>
    public event Action<string>? DownloadFileBeginEvent;

    /// <summary>Bytes received so far ÷ bytes in all, at most once a frame (parts kept from an earlier run count as received).</summary>
    public event Action<float>? DownloadProgressEvent;

    /// <summary>The batch has ended: (true, "") or (false, the failed file's save path, that path with <see cref="Md5InvalidSuffix"/>, or the finish handler's text).</summary>
    public event Action<bool, string>? DownloadCompletedEvent;

    /// <summary>What follows the save path in the completed event's text when a joined file's MD5 is not its item's.</summary>
    public const string Md5InvalidSuffix = " md5 invalid!";

    /// <summary>
    /// A file's parts were joined and their MD5 (the second argument) is not the one its item names:
    /// the file did not take its final name and the batch ends with (false, save path + <see cref="Md5InvalidSuffix"/>).
    /// </summary>
    public event Action<string, string>? Md5MismatchEvent;

    /// <summary>
    /// The finish handler, set before <see cref="Start"/>: called with a joined file's save path; it
    /// yields null or the empty string to accept the file, or an error text that ends the batch.
    /// </summary>
    public Func<string, GameAwaiter<string>>? DownloadFileFinishEvent;

    /// <summary>Bytes of all files together.</summary>
    public long TotalSize => _totalSize;

    /// <summary>Bytes received so far, kept parts included (as of the last collection, once a frame).</summary>
    public long DownloadedSize => _downloadedSize;

    /// <summary>Bytes that parts of an earlier run already held at <see cref="Start"/>.</summary>
    public long ResumedSize { get; private set; }

    /// <summary>Ranges running now.</summary>
    public int RunningRanges
    {
        get
        {
            lock (_gate)
            {
                return _downloadingTasks.Count;
            }
        }
    }

    /// <summary>
    /// Starts the batch: false (nothing started) when a leftover part file could not be removed;
    /// true otherwise, also when already started or disposed.
    /// </summary>
    public bool Start()
    {
        if (_isStarted || _isDisposed)
        {
            return true;
        }

        if (!PrepareParts())
        {
            return false;
        }

        _isStarted = true;
        _mainThread = MainThread.Context;
        _timer.Start(0f, _ => Tick());
        FillSlots();
        return true;
    }

    /// <summary>
    /// Completes once no file work the batch started is running: the joins and the finish handlers.
    /// After <see cref="Dispose"/> no new work starts, so awaiting this then means nothing of the
    /// batch writes any more (the ranges stop writing inside Dispose).
    /// </summary>
    public async Task WhenIdleAsync()
    {
        while (true)
        {
            Task[] running;
            lock (_gate)
            {
                _work.RemoveAll(t => t.IsCompleted);
                if (_work.Count == 0)
                {
                    return;
                }

                running = [.. _work];
            }

            try
            {
                await Task.WhenAll(running);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Each piece of work reports its own failures; here only its end counts.
            }
        }
    }

    /// <summary>True while a join or a finish handler of the batch runs.</summary>
    public bool HasRunningWork
    {
        get
        {
            lock (_gate)
            {
                return _work.Exists(t => !t.IsCompleted);
            }
        }
    }

    private void Track(Task work)
    {
        lock (_gate)
        {
            _work.RemoveAll(t => t.IsCompleted);
            if (!work.IsCompleted)
            {
                _work.Add(work);
            }
        }
    }

    /// <summary>The same as <see cref="Dispose"/>.</summary>
    public void Stop() => Dispose();

    /// <summary>
    /// Stops every running range (each part file is closed before this returns and nothing more is
    /// appended to it), empties the queue, stops the scheduler and drops all handlers; raises nothing.
    /// </summary>
    public void Dispose()
    {
        _isDisposed = true;
        lock (_gate)
        {
            _closed = true;
            StopRangesLocked();
        }

        CloseInbox();
        _timer.Stop();
        DownloadFileBeginEvent = null;
        DownloadProgressEvent = null;
        DownloadCompletedEvent = null;
        DownloadFileFinishEvent = null;
        Md5MismatchEvent = null;
    }

    // Aborts the running ranges (their parts stay for a later run), frees their slots and drops the queued ones.
    private void StopRangesLocked()
    {
        foreach (var task in _downloadingTasks)
        {
            task.StopFromAnyThread();
            DFFS_Helper.ReleaseSlot();
        }

        _waitingTasks.Clear();
        _downloadingTasks.Clear();
    }

    private void Tick()
    {
        if (_isDisposed)
        {
            return;
        }

        // What the transfers did since the last batch: the ranges begun and the files joined.
        DrainInbox();
        if (!_isDisposed)
        {
            EndIfDone(frameReport: true);
        }

        if (!_isDisposed)
        {
            // Slots another downloader gave back are taken here.
            FillSlots();
        }
    }

    // Ends the batch when it has failed and nothing of it runs any more, or when every file is in.
    // Progress is reported once a frame, and at the end.
    private void EndIfDone(bool frameReport)
    {
        if (frameReport || _processedFiles >= _totalFiles)
        {
            var received = Interlocked.Exchange(ref _receivedOnTransfers, 0);
            if (received > 0)
            {
                _downloadedSize += received;
                RaiseProgress();
            }
        }

        if (_failedFilePath.Length > 0)
        {
            // No range goes on after a failure, but a join or a finish handler already running
            // ends first: a file that was complete is then recorded rather than dropped, and
            // whoever hears of the failure counts what is still missing after every writer of
            // the batch has stopped.
            lock (_gate)
            {
                _halted = true;
                StopRangesLocked();
            }

            if (HasRunningWork)
            {
                return;
            }

            var failed = DownloadCompletedEvent;
            var text = _failedFilePath;
            Dispose();
            failed?.Invoke(false, text);
            return;
        }

        if (_processedFiles >= _totalFiles)
        {
            var completed = DownloadCompletedEvent;
            Dispose();
            completed?.Invoke(true, string.Empty);
        }
    }

    private void RaiseProgress()
    {
        var progress = _totalSize == 0 ? 1f : (float)Math.Min(1.0, (double)_downloadedSize / _totalSize);
        DownloadProgressEvent?.Invoke(progress);
    }

    private void SetFailed(string text)
    {
        if (_failedFilePath.Length == 0)
        {
            _failedFilePath = text;
        }
    }

    private static void LogError(Exception e) => Log.Error(string.Format(CultureInfo.InvariantCulture, "{0}", e));
}
