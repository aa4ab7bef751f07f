using System.Globalization;
using Shoal.Engine;
using Shoal.Engine.Web;

namespace Shoal.Host.Update;

/// <summary>
/// Downloads one byte range of one file into its part file (<see cref="TempSavePath"/>) with a range
/// request, watches it for stalls, and after a stall tries again (five attempts in all), asking only
/// for the bytes the part file still lacks. Every started range counts once in
/// <see cref="DFFS_Helper.CURRENT_DOWNLOADING_TASKS"/> until it ends or is stopped. Main thread only,
/// except in the downloader's own way of running it on the transfer threads (<see cref="RunOnTransferThreadAsync"/>).
/// </summary>
public sealed partial class DFFS_DownloadChunkTask
{
    private readonly string _url;
    private readonly string _savePath;
    private readonly int _fileLength;
    private readonly int _chunkCount;
    private readonly int _chunkIndex;
    private WebRequest? _request;
    private DFFS_DownloadHandler? _handler;
    private byte[]? _buffer;
    private double _lastReceiveTime;
    private int _curRetryCount;

    /// <summary>Range <paramref name="chunkIndex"/> of <paramref name="chunkCount"/> of the file; nothing starts yet.</summary>
    public DFFS_DownloadChunkTask(string url, string path, int fileLength, int chunkCount, int chunkIndex)
    {
        _url = url;
        _savePath = path;
        _fileLength = fileLength;
        _chunkCount = chunkCount;
        _chunkIndex = chunkIndex;
    }

    /// <summary>A piece of data was received and written (main thread), with its size; not raised when the range runs on the transfer threads.</summary>
    public event Action<int>? DownloadedSizeUpdateEvent;

    /// <summary>The range has ended, with its success and error text.</summary>
    public event Action<bool, string>? DownloadCompletedEvent;

    /// <summary>The finished file's path.</summary>
    public string SavePath => _savePath;

    /// <summary>This range's part file: the save path followed by ".part" and the range index.</summary>
    public string TempSavePath => _savePath + ".part" + _chunkIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>The file's number of ranges.</summary>
    public int ChunkCount => _chunkCount;

    /// <summary>This range's index from 0.</summary>
    public int ChunkIndex => _chunkIndex;

    /// <summary>The file's URL.</summary>
    public string Url => _url;

    /// <summary>Unset while the range runs; true or false once it has ended.</summary>
    public bool? Result { get; private set; }

    /// <summary>Empty on success; the error text on failure; null before the end.</summary>
    public string? ErrorMessage { get; private set; }

    /// <summary>True while an attempt runs.</summary>
    public bool IsRunning => _request is not null;

    /// <summary>Attempts made so far.</summary>
    public int Attempts => _curRetryCount;

    /// <summary>The range's length in bytes.</summary>
    public long RangeLength
    {
        get
        {
            DFFS_Helper.CalculateChunkRange(_fileLength, _chunkCount, _chunkIndex, out var start, out var end);
            return (long)end - start + 1;
        }
    }

    /// <summary>What the part file holds now (0 without one).</summary>
    public long PartLength
    {
        get
        {
            var info = new FileInfo(TempSavePath);
            return info.Exists ? info.Length : 0;
        }
    }

    /// <summary>Removes the part file; true when none remains, false (logged) when it could not be removed.</summary>
    public bool ClearCache()
    {
        try
        {
            if (File.Exists(TempSavePath))
            {
                File.Delete(TempSavePath);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Remove File Failed! path=" + TempSavePath + " ex=" + e.Message);
            return false;
        }
    }

    /// <summary>Starts the range; nothing while an attempt runs.</summary>
    public void Start()
    {
        if (_request is not null)
        {
            return;
        }

        Result = null;
        ErrorMessage = null;
        DFFS_Helper.TakeSlot();
        Attempt();
    }

    /// <summary>
    /// What the part file is known to hold for the next attempt only (the downloader knows a part is
    /// absent from its one listing of the folder at the start); null: the attempt looks at the disk.
    /// </summary>
    internal long? KnownPartLength { get; set; }

    /// <summary>The stall check: an attempt that received nothing for the time-out is given up.</summary>
    public void Update()
    {
        if (_request is not null && EngineClock.Seconds - _lastReceiveTime > DFFS_Helper.DownloadTimeoutSeconds)
        {
            OnTimeout();
        }
    }

    /// <summary>Stops a running attempt without raising anything or changing <see cref="Result"/>.</summary>
    public void Stop()
    {
        if (_request is null)
        {
            return;
        }

        Clean();
        DFFS_Helper.ReleaseSlot();
    }

    /// <summary>Releases the running attempt: its request is aborted, its part file closed, its buffer pooled.</summary>
    public void Clean()
    {
        if (_request is not null)
        {
            var request = _request;
            _request = null;
            request.Dispose();
        }

        if (_handler is not null)
        {
            _handler.Clean();
            _handler = null;
        }

        if (_buffer is not null)
        {
            DFFS_BufferManager.Recycle(_buffer);
            _buffer = null;
        }
    }

    /// <summary>Handles a stall: another attempt while attempts remain, otherwise the range ends with "TIMEOUT".</summary>
    public void OnTimeout()
    {
        Clean();
        if (_curRetryCount < DFFS_Helper.DOWNLOAD_MAX_RETRY_COUNT)
        {
            Attempt();
            return;
        }

        DFFS_Helper.ReleaseSlot();
        End(false, "TIMEOUT");
    }

    private void Attempt()
    {
        _lastReceiveTime = EngineClock.Seconds;
        _curRetryCount++;
        _buffer = DFFS_BufferManager.Allocate();
        var known = KnownPartLength;
        KnownPartLength = null;
        _handler = new DFFS_DownloadHandler(TempSavePath, _fileLength, _chunkCount, _chunkIndex, _buffer, null, known);

        if (_handler.RangeEnd < _handler.RangeStart)
        {
            var complete = _handler.RangeStart == _handler.RangeEnd + 1;
            if (complete && _fileLength == 0 && !EnsureEmptyPart())
            {
                complete = false;
            }

            Clean();
            DFFS_Helper.ReleaseSlot();
            End(complete, complete ? string.Empty : "Range Error");
            return;
        }

        var handler = _handler;
        var request = WebRequest.Get(_url, handler);
        request.SetRequestHeader("Range", "bytes=" + handler.RangeStart.ToString(CultureInfo.InvariantCulture) + "-" + handler.RangeEnd.ToString(CultureInfo.InvariantCulture));
        _request = request;
        handler.DownloadedSizeUpdateEvent += size =>
        {
            if (_request is not null)
            {
                _lastReceiveTime = EngineClock.Seconds;
                DownloadedSizeUpdateEvent?.Invoke(size);
            }
        };
        handler.StartDownloadEvent += () => _lastReceiveTime = EngineClock.Seconds;
        request.Send();
        if (request.IsDone)
        {
            OnRequestCompleted(request);
        }
        else
        {
            request.Completed += OnRequestCompleted;
        }
    }

    // An empty file's one range has nothing to fetch; its part is the empty file the join moves into place.
    private bool EnsureEmptyPart()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(TempSavePath)!);
            using (new FileStream(TempSavePath, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot create the part file " + TempSavePath + ": " + e.Message);
            return false;
        }
    }

    private void OnRequestCompleted(WebRequest request)
    {
        if (!ReferenceEquals(request, _request))
        {
            return;
        }

        var success = request.Result == WebRequestResult.Success && request.ResponseCode == 206;
        var error = success ? string.Empty : request.Error ?? ("unexpected HTTP status " + request.ResponseCode.ToString(CultureInfo.InvariantCulture));
        Clean();
        DFFS_Helper.ReleaseSlot();
        End(success, error);
    }

    private void End(bool success, string error)
    {
        ErrorMessage = error;
        Result = success;
        DownloadCompletedEvent?.Invoke(success, error);
    }
}
