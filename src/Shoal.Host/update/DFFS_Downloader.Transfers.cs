using System.Globalization;
using Shoal.Engine;

namespace Shoal.Host.Update;

/// <summary>
/// The transfer side: ranges take the free slots and, when one ends, the next queued range is
/// started right there on the transfer's thread, the file's join with it; the main thread hears of
/// both in the next batch.
/// </summary>
public sealed partial class DFFS_Downloader
{
    // What the transfers did since the last batch, in order: a range begun, a range failed, a file
    // joined. Guarded by _gate.
    private List<Heard> _inbox = [];
    private bool _drainPosted;

    // Starts queued ranges while application-wide slots are free and nothing has failed; any thread.
    private void FillSlots()
    {
        var onMainThread = MainThread.IsMainThread;
        while (true)
        {
            DFFS_DownloadChunkTask task;
            DFFS_DownloadTaskItem? recordFor;
            TaskCompletionSource? recordWritten = null;
            lock (_gate)
            {
                if (_closed || _halted || _waitingTasks.Count == 0 || !DFFS_Helper.TryTakeSlot())
                {
                    return;
                }

                task = _waitingTasks.Dequeue();
                _downloadingTasks.Add(task);
                recordFor = _recordsToWrite.Remove(task.SavePath) ? _itemByFile[task.SavePath] : null;
                if (recordFor is not null)
                {
                    // A writer of the batch like a join: a stop waits for it.
                    recordWritten = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    _work.Add(recordWritten.Task);
                }

                _inbox.Add(new Heard(task, null, null, null));
            }

            // From the main thread (the start, a tick) the range goes to a worker at once; on a
            // transfer's thread it runs on from here up to its request's first wait.
            var run = onMainThread ? Task.Run(() => RunRangeAsync(task, recordFor, recordWritten)) : RunRangeAsync(task, recordFor, recordWritten);
            FireAndForget.Start(run, "A range of a module file");
        }
    }

    private async Task RunRangeAsync(DFFS_DownloadChunkTask task, DFFS_DownloadTaskItem? recordFor, TaskCompletionSource? recordWritten)
    {
        if (recordFor is not null)
        {
            // Before the file's first range: the join comes after every range, so a record never
            // outlives the parts it describes.
            try
            {
                WriteRecord(recordFor, task.ChunkCount);
            }
            finally
            {
                recordWritten?.TrySetResult();
            }
        }

        (bool Success, string Error) outcome;
        try
        {
            outcome = await task.RunOnTransferThreadAsync();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            outcome = (false, e.Message);
        }

        RangeEnded(task, outcome.Success, outcome.Error);
    }

    // The transfer's thread.
    private void RangeEnded(DFFS_DownloadChunkTask task, bool success, string error)
    {
        TaskCompletionSource? joining = null;
        lock (_gate)
        {
            if (!_downloadingTasks.Remove(task))
            {
                // Stopped: its slot went back with the stop.
                return;
            }

            DFFS_Helper.ReleaseSlot();
            if (!success)
            {
                _halted = true;
                AddHeardLocked(new Heard(task, error, null, null));
            }
            else if (--_rangesLeft[task.SavePath] == 0 && !_closed)
            {
                joining = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _work.Add(joining.Task);
            }
        }

        // The freed slot goes to the next range before this thread joins the file.
        FillSlots();
        if (joining is null)
        {
            return;
        }

        var item = _itemByFile[task.SavePath];
        var parts = _rangesByFile[task.SavePath].Select(p => p.TempSavePath).ToArray();
        JoinOutcome joined;
        try
        {
            joined = Join(item, parts);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            joined = new JoinOutcome(e.Message, null);
        }

        lock (_gate)
        {
            if (!_closed)
            {
                // The join counts as running until the main thread has taken its outcome.
                AddHeardLocked(new Heard(task, null, joined, joining));
                return;
            }
        }

        joining.TrySetResult();
    }

    // Under _gate. A range's end or a joined file: the first such since the last batch posts the
    // batch (between frames, when the pacer runs posts there, so the batch costs no frame); every
    // other one until it runs goes with it. Range starts only ride along.
    private void AddHeardLocked(Heard heard)
    {
        _inbox.Add(heard);
        if (!_drainPosted && _mainThread is { } main)
        {
            _drainPosted = true;
            main.Post(_ => DrainInbox(), null);
        }
    }

    private void DrainInbox()
    {
        List<Heard> batch;
        lock (_gate)
        {
            _drainPosted = false;
            if (_inbox.Count == 0)
            {
                return;
            }

            batch = _inbox;
            _inbox = [];
        }

        for (var i = 0; i < batch.Count; i++)
        {
            var heard = batch[i];
            if (_isDisposed)
            {
                heard.Joining?.TrySetResult();
                continue;
            }

            if (heard.Joined is { } joined)
            {
                Track(FinishFileAsync(heard.Range.SavePath, joined));
                heard.Joining!.TrySetResult();
            }
            else if (heard.Error is { } error)
            {
                Log.Warning("Range " + heard.Range.ChunkIndex.ToString(CultureInfo.InvariantCulture) + " of " + heard.Range.SavePath + " failed: " + error);
                SetFailed(heard.Range.SavePath);
            }
            else
            {
                try
                {
                    DownloadFileBeginEvent?.Invoke(heard.Range.SavePath);
                }
                catch (Exception e)
                {
                    LogError(e);
                }
            }
        }
    }

    // Dispose: the joins waiting for the main thread are over (their files are not recorded); later
    // ones see the downloader closed and end on their worker.
    private void CloseInbox()
    {
        List<Heard> batch;
        lock (_gate)
        {
            batch = _inbox;
            _inbox = [];
        }

        foreach (var heard in batch)
        {
            heard.Joining?.TrySetResult();
        }
    }

    // Main thread, in the batch: what follows a file's join.
    private async Task FinishFileAsync(string savePath, JoinOutcome joined)
    {
        if (joined.Error is { } joinError)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "MergeFileError! path={0} parts={1}", savePath, _rangesByFile[savePath].Length) + " " + joinError);
            SetFailed(savePath);
            return;
        }

        if (joined.WrongMd5 is { } wrongMd5)
        {
            try
            {
                Md5MismatchEvent?.Invoke(savePath, wrongMd5);
            }
            catch (Exception e)
            {
                LogError(e);
            }

            SetFailed(savePath + Md5InvalidSuffix);
            return;
        }

        string? text;
        try
        {
            var finish = DownloadFileFinishEvent;
            text = finish is null ? string.Empty : await finish(savePath);
        }
        catch (Exception e)
        {
            LogError(e);
            text = e.Message;
        }

        if (_isDisposed)
        {
            return;
        }

        if (!string.IsNullOrEmpty(text))
        {
            Log.Error("DownloadFileFinishEventError! path=" + savePath + " result=" + text);
            SetFailed(text);
            return;
        }

        _processedFiles++;
        if (_processedFiles >= _totalFiles)
        {
            // The last file: the batch ends now rather than at the next frame.
            _mainThread?.Post(_ =>
            {
                if (!_isDisposed)
                {
                    EndIfDone(frameReport: false);
                }
            }, null);
        }
    }

    // One thing the transfers did: Range begun (nothing else set), failed (Error), or its file
    // joined (Joined, with Joining to complete once the main thread has taken it).
    private sealed record Heard(DFFS_DownloadChunkTask Range, string? Error, JoinOutcome? Joined, TaskCompletionSource? Joining);
}
