using System.Globalization;
using Shoal.Engine;

namespace Shoal.Host.Update;

/// <summary>
/// Downloads a list of files, each cut into up to ten byte ranges that download in parallel into
/// part files and are then joined into the file; after each join a caller-supplied finish handler
/// verifies the file. The first failure of any kind ends the whole batch: no range goes on, and the
/// end is raised once the joins and finish handlers already running have ended. Ranges start as soon as
/// one of the application's <see cref="DFFS_Helper.MAX_DOWNLOAD_TASK_COUNT"/> range slots is free,
/// in item order. Parts that an earlier run left behind are continued when the record beside them
/// says they belong to the same file (URL, length and MD5); anything else is discarded. Main thread
/// only; joining runs on a worker thread.
/// </summary>
public sealed partial class DFFS_Downloader : IDisposable
{
    private readonly long _totalSize;
    private long _downloadedSize;
    private bool _isStarted;
    private bool _isDisposed;
    private readonly Queue<DFFS_DownloadChunkTask> _waitingTasks = new();
    private readonly List<DFFS_DownloadChunkTask> _downloadingTasks = [];
    private readonly List<DFFS_DownloadChunkTask> _finishedTasks = [];
    private readonly List<DFFS_DownloadTaskItem> _items;
    private readonly Dictionary<string, DFFS_DownloadTaskItem> _itemByFile = new(StringComparer.Ordinal);
    private readonly HashSet<string> _recordsToWrite = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task> _recordWrites = new(StringComparer.Ordinal);
    private readonly List<Task> _work = [];
    private readonly Shoal.Host.Async.Timer _timer = new();
    private readonly int _totalFiles;
    private int _processedFiles;
    private string _failedFilePath = string.Empty;
    private bool _progressChanged;

    // Joins finished on workers, waiting for the next tick: each file's join ends on the main thread
    // as one item of the frame's batch rather than as a post of its own. Once closed (disposed),
    // workers complete their joins directly.
    private readonly Lock _inboxGate = new();
    private List<Action> _inbox = [];
    private bool _inboxClosed;
    private MainThreadContext? _mainThread;

    /// <summary>Builds the range tasks of every item; nothing starts yet.</summary>
    public DFFS_Downloader(List<DFFS_DownloadTaskItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        _items = [.. items];
        _totalFiles = items.Count;
        foreach (var item in items)
        {
            _itemByFile.TryAdd(item.SaveFile, item);
            _totalSize += item.FileLength;
            var count = DFFS_Helper.CalculateChunkCount(item.FileLength);
            for (var i = 0; i < count; i++)
            {
                // Received bytes are counted on the transfers' threads and collected on each tick.
                var task = new DFFS_DownloadChunkTask(item.Url, item.SaveFile, item.FileLength, count, i) { CountsOnWorker = true };
                task.DownloadCompletedEvent += (success, _) => RangeEnded(task, success);
                _waitingTasks.Enqueue(task);
            }
        }
    }

    /// <summary>A range of the file at the save path has started.</summary>
    public event Action<string>? DownloadFileBeginEvent;

    /// <summary>Bytes received so far ÷ bytes in all, after each received piece (parts kept from an earlier run count as received).</summary>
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

    /// <summary>Bytes received so far, kept parts included.</summary>
    public long DownloadedSize => _downloadedSize;

    /// <summary>Bytes that parts of an earlier run already held at <see cref="Start"/>.</summary>
    public long ResumedSize { get; private set; }

    /// <summary>Ranges running now.</summary>
    public int RunningRanges => _downloadingTasks.Count;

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
    /// Completes once no file work the batch started is running: the part records being written, the
    /// joins and the finish handlers. After <see cref="Dispose"/> no new work starts, so awaiting this
    /// then means nothing of the batch writes any more (the ranges stop writing inside Dispose).
    /// </summary>
    public async Task WhenIdleAsync()
    {
        while (_work.Count > 0)
        {
            var running = _work.ToArray();
            try
            {
                await Task.WhenAll(running);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Each piece of work reports its own failures; here only its end counts.
            }

            _work.RemoveAll(t => t.IsCompleted);
        }
    }

    /// <summary>True while a part record, a join or a finish handler of the batch runs.</summary>
    public bool HasRunningWork => _work.Exists(t => !t.IsCompleted);

    private void Track(Task work)
    {
        _work.RemoveAll(t => t.IsCompleted);
        if (!work.IsCompleted)
        {
            _work.Add(work);
        }
    }

    /// <summary>The same as <see cref="Dispose"/>.</summary>
    public void Stop() => Dispose();

    /// <summary>Stops every running range, empties the task lists, stops the scheduler and drops all handlers; raises nothing.</summary>
    public void Dispose()
    {
        _isDisposed = true;
        StopRanges();
        CloseInbox();
        _finishedTasks.Clear();
        _timer.Stop();
        DownloadFileBeginEvent = null;
        DownloadProgressEvent = null;
        DownloadCompletedEvent = null;
        DownloadFileFinishEvent = null;
        Md5MismatchEvent = null;
    }

    // Aborts the running ranges (their parts stay for a later run) and drops the queued ones.
    private void StopRanges()
    {
        foreach (var task in _downloadingTasks)
        {
            task.Stop();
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

        // This frame's batch: the joins that ended on workers and the bytes the ranges received.
        DrainInbox();
        if (_isDisposed)
        {
            return;
        }

        foreach (var running in _downloadingTasks)
        {
            CountReceived(running);
        }

        if (_progressChanged)
        {
            _progressChanged = false;
            RaiseProgress();
        }

        if (_failedFilePath.Length > 0)
        {
            // No range goes on after a failure, but a join or a finish handler already running
            // ends first: a file that was complete is then recorded rather than dropped, and
            // whoever hears of the failure counts what is still missing after every writer of
            // the batch has stopped.
            StopRanges();
            if (HasRunningWork)
            {
                return;
            }

            var completed = DownloadCompletedEvent;
            var text = _failedFilePath;
            Dispose();
            completed?.Invoke(false, text);
            return;
        }

        if (_processedFiles >= _totalFiles)
        {
            var completed = DownloadCompletedEvent;
            Dispose();
            completed?.Invoke(true, string.Empty);
            return;
        }

        for (var i = _downloadingTasks.Count - 1; i >= 0; i--)
        {
            _downloadingTasks[i].Update();
        }

        FillSlots();
    }

    // Starts queued ranges while application-wide slots are free and nothing has failed.
    private void FillSlots()
    {
        while (!_isDisposed && _failedFilePath.Length == 0 && _waitingTasks.Count > 0
               && DFFS_Helper.CURRENT_DOWNLOADING_TASKS < DFFS_Helper.MAX_DOWNLOAD_TASK_COUNT)
        {
            var task = _waitingTasks.Dequeue();
            _downloadingTasks.Add(task);
            WriteRecordBeforeFirstRange(task);
            task.Start();
            try
            {
                DownloadFileBeginEvent?.Invoke(task.SavePath);
            }
            catch (Exception e)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "{0}", e));
            }
        }
    }

    private void RangeEnded(DFFS_DownloadChunkTask task, bool success)
    {
        if (_isDisposed || !_downloadingTasks.Remove(task))
        {
            return;
        }

        // Its last pieces were counted on the transfer's thread before the end was posted.
        CountReceived(task);

        if (success)
        {
            Track(FinishRangeAsync(task));
        }
        else if (_failedFilePath.Length == 0)
        {
            Log.Warning("Range " + task.ChunkIndex.ToString(CultureInfo.InvariantCulture) + " of " + task.SavePath + " failed: " + task.ErrorMessage);
            _failedFilePath = task.SavePath;
        }

        // A slot is free now: the next range need not wait for the next frame.
        FillSlots();
    }

    private void CountReceived(DFFS_DownloadChunkTask task)
    {
        var received = task.TakeReceived();
        if (received > 0)
        {
            _downloadedSize += received;
            _progressChanged = true;
        }
    }

    // Worker thread: hands the completion of a join to the main thread's next batch, or runs it at once when the
    // batch has been disposed (whoever awaits it then only sees that and returns).
    private void Deliver(Action complete)
    {
        lock (_inboxGate)
        {
            if (!_inboxClosed)
            {
                _inbox.Add(complete);
                if (_inbox.Count == 1)
                {
                    // One post carries every join that ends before it runs (between frames, when
                    // the pacer runs posts there, so the batch costs no frame); the tick drains
                    // too, for a loop that runs posts only at the frame's start.
                    _mainThread?.Post(_ => DrainInbox(), null);
                }

                return;
            }
        }

        complete();
    }

    private void DrainInbox()
    {
        List<Action> batch;
        lock (_inboxGate)
        {
            if (_inbox.Count == 0)
            {
                return;
            }

            batch = _inbox;
            _inbox = [];
        }

        foreach (var complete in batch)
        {
            complete();
        }
    }

    // Dispose: what is waiting completes now (its awaiter sees the disposal), later joins complete on their worker.
    private void CloseInbox()
    {
        List<Action> batch;
        lock (_inboxGate)
        {
            _inboxClosed = true;
            batch = _inbox;
            _inbox = [];
        }

        foreach (var complete in batch)
        {
            complete();
        }
    }

    private void RaiseProgress()
    {
        var progress = _totalSize == 0 ? 1f : (float)Math.Min(1.0, (double)_downloadedSize / _totalSize);
        DownloadProgressEvent?.Invoke(progress);
    }
}
