using System.Globalization;
using Shoal.Engine.Web;

namespace Shoal.Host.Update;

/// <summary>
/// Receives one range answer into its part file. The part file is opened for appending when the
/// handler is made, and the request asks only for the bytes it still lacks
/// (<see cref="RangeStart"/> to <see cref="RangeEnd"/>). Pieces are written on the transfer's worker
/// thread through the caller's buffer, so frames never wait for the disk; the events are raised on
/// the main thread. The answer must be a 206 whose Content-Range is exactly the asked range: a
/// server that ignores the range (200) or answers another one fails the request before anything is
/// written, and no answer can make the part longer than its range.
/// </summary>
public sealed class DFFS_DownloadHandler : StreamingReceiveHandler
{
    // Received bytes reach the part file at least every 64 KiB: the part's length is what a later
    // start resumes from, so a kill at any moment loses at most this much of each range.
    private const int ProgressGranularity = 65536;

    private readonly string _tempSavePath;
    private readonly int _fileLength;
    private readonly Lock _gate = new();
    private FileStream? _file;
    private bool _cleaned;
    private int _buffered;
    private long _accepted;
    private readonly Action<int>? _heardOnWorker;

    /// <summary>Opens (or creates) the part file of range <paramref name="chunkIndex"/> for appending.</summary>
    public DFFS_DownloadHandler(string tempSavePath, int fileLength, int chunkCount, int chunkIndex, byte[] buffer)
        : this(tempSavePath, fileLength, chunkCount, chunkIndex, buffer, null, null)
    {
    }

    /// <summary>
    /// As the other constructor, but when <paramref name="heardOnWorker"/> is given the answer's
    /// length and every written piece are told to it on the transfer's thread (0 for the length,
    /// else the piece's size) instead of being posted to the main thread as the two events: a
    /// downloader of many small files collects them once per frame rather than taking a main-thread
    /// post for each. <paramref name="knownPartLength"/>, when given, is what the caller knows the
    /// part file holds, which spares the main thread a look at the disk (a few hundred microseconds
    /// per range on a busy file system); the length is checked again on the transfer's thread when
    /// the part is opened, and a part that differs fails the range.
    /// </summary>
    public DFFS_DownloadHandler(string tempSavePath, int fileLength, int chunkCount, int chunkIndex, byte[] buffer, Action<int>? heardOnWorker, long? knownPartLength)
        : base(buffer, receiveOnWorkerThread: true)
    {
        _heardOnWorker = heardOnWorker;
        ArgumentException.ThrowIfNullOrEmpty(tempSavePath);
        _tempSavePath = tempSavePath;
        _fileLength = fileLength;

        // Only the part's length is read here; the file is opened for appending on the transfer's
        // worker thread when the answer has been checked, so that starting a range costs the frame
        // no more than one look at the disk.
        var held = knownPartLength ?? (new FileInfo(tempSavePath) is { Exists: true } part ? part.Length : 0);
        DFFS_Helper.CalculateChunkRange(fileLength, chunkCount, chunkIndex, out var start, out var end);
        RangeFirstByte = start;
        RangeStart = (int)Math.Min(int.MaxValue, start + held);
        RangeEnd = end;
    }

    /// <summary>The answer's length has arrived (main thread).</summary>
    public event Action? StartDownloadEvent;

    /// <summary>A piece of data has been written to the part file (main thread), with its size.</summary>
    public event Action<int>? DownloadedSizeUpdateEvent;

    /// <summary>First byte offset to request, inclusive: the range's first byte plus what the part file holds.</summary>
    public int RangeStart { get; }

    /// <summary>Last byte offset to request, inclusive.</summary>
    public int RangeEnd { get; }

    /// <summary>The part file's path.</summary>
    public string TempSavePath => _tempSavePath;

    private long Wanted => (long)RangeEnd - RangeStart + 1;

    private long RangeFirstByte { get; init; }

    /// <summary>Writes what is still buffered, closes the part file and drops both events. Safe to call more than once.</summary>
    public void Clean()
    {
        lock (_gate)
        {
            _cleaned = true;
            CloseFile();
        }

        StartDownloadEvent = null;
        DownloadedSizeUpdateEvent = null;
    }

    /// <summary>The same as <see cref="Clean"/>.</summary>
    public void ManualDispose() => Clean();

    /// <inheritdoc />
    /// <remarks>The range's owner reads the status code only when the request has ended.</remarks>
    protected override bool ResponseNeededBeforeEnd => _heardOnWorker is null;

    /// <inheritdoc />
    protected override string? CheckResponse(int statusCode, IReadOnlyDictionary<string, string> headers)
    {
        var asked = "bytes=" + RangeStart.ToString(CultureInfo.InvariantCulture) + "-" + RangeEnd.ToString(CultureInfo.InvariantCulture);
        if (statusCode != 206)
        {
            return "The server answered " + statusCode.ToString(CultureInfo.InvariantCulture) + " instead of 206 to the range request " + asked;
        }

        headers.TryGetValue("Content-Range", out var contentRange);
        if (!MatchesRange(contentRange))
        {
            return "The answer's Content-Range \"" + contentRange + "\" does not match the range request " + asked;
        }

        if (headers.TryGetValue("Content-Length", out var length) && length != Wanted.ToString(CultureInfo.InvariantCulture))
        {
            return "The answer's Content-Length " + length + " does not match the range request " + asked;
        }

        return OpenPart();
    }

    // The worker thread, once the answer is known to be the asked range.
    private string? OpenPart()
    {
        lock (_gate)
        {
            if (_cleaned)
            {
                return "The range was stopped";
            }

            try
            {
                var folder = Path.GetDirectoryName(_tempSavePath);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                // Unbuffered: the handler gathers pieces in the caller's buffer itself.
                _file = new FileStream(_tempSavePath, FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete, 1);
                if (new FileInfo(_tempSavePath).Length != RangeStart - RangeFirstByte)
                {
                    CloseFile();
                    return "The part file " + _tempSavePath + " changed while its range was asked for";
                }

                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                return "Cannot open the part file " + _tempSavePath + ": " + e.Message;
            }
        }
    }

    /// <inheritdoc />
    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        if (_heardOnWorker is { } heard)
        {
            heard(0);
            return;
        }

        PostToMainThread(() => StartDownloadEvent?.Invoke());
    }

    /// <inheritdoc />
    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data is null || dataLength == 0)
        {
            return false;
        }

        int taken;
        lock (_gate)
        {
            if (_file is null)
            {
                return false;
            }

            taken = (int)Math.Min(dataLength, Wanted - _accepted);
            Append(data, taken);
            _accepted += taken;
        }

        if (taken > 0)
        {
            if (_heardOnWorker is { } heard)
            {
                heard(taken);
            }
            else
            {
                PostToMainThread(() => RaiseSizeUpdate(taken));
            }
        }

        if (taken < dataLength)
        {
            throw new WebReceiveException("The answer is longer than the range request bytes=" + RangeStart.ToString(CultureInfo.InvariantCulture) + "-" + RangeEnd.ToString(CultureInfo.InvariantCulture));
        }

        return true;
    }

    /// <inheritdoc />
    protected override void CompleteContent()
    {
        lock (_gate)
        {
            if (_file is null)
            {
                return;
            }

            CloseFile();
            if (_accepted < Wanted)
            {
                throw new WebReceiveException("The answer ended " + (Wanted - _accepted).ToString(CultureInfo.InvariantCulture) + " bytes short of its range");
            }
        }
    }

    private void RaiseSizeUpdate(int size)
    {
        try
        {
            DownloadedSizeUpdateEvent?.Invoke(size);
        }
        catch (Exception e)
        {
            Shoal.Engine.Log.Error(string.Format(CultureInfo.InvariantCulture, "Download Size Update Failed! ex={0}", e));
        }
    }

    private bool MatchesRange(string? contentRange)
    {
        // "bytes first-last/total", total being the file's length or "*".
        if (contentRange is null || !contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var span = contentRange[6..].Trim();
        var slash = span.IndexOf('/');
        var dash = span.IndexOf('-');
        if (slash < 0 || dash < 0 || dash > slash)
        {
            return false;
        }

        var total = span[(slash + 1)..];
        return long.TryParse(span[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var first) && first == RangeStart
               && long.TryParse(span[(dash + 1)..slash], NumberStyles.None, CultureInfo.InvariantCulture, out var last) && last == RangeEnd
               && (total == "*" || (long.TryParse(total, NumberStyles.None, CultureInfo.InvariantCulture, out var size) && size == _fileLength));
    }

    // Under the lock.
    private void Append(byte[] data, int count)
    {
        var offset = 0;
        while (offset < count)
        {
            var room = Math.Min(Buffer.Length, ProgressGranularity) - _buffered;
            var step = Math.Min(room, count - offset);
            System.Buffer.BlockCopy(data, offset, Buffer, _buffered, step);
            _buffered += step;
            offset += step;
            if (_buffered >= Math.Min(Buffer.Length, ProgressGranularity))
            {
                WriteBuffered();
            }
        }
    }

    // Under the lock.
    private void WriteBuffered()
    {
        if (_buffered == 0 || _file is null)
        {
            return;
        }

        try
        {
            _file.Write(Buffer, 0, _buffered);
            _buffered = 0;
        }
        catch (IOException e)
        {
            _buffered = 0;
            throw new WebReceiveException("Writing the part file " + _tempSavePath + " failed: " + e.Message);
        }
    }

    // Under the lock.
    private void CloseFile()
    {
        if (_file is null)
        {
            return;
        }

        try
        {
            WriteBuffered();
        }
        finally
        {
            try
            {
                _file.Dispose();
            }
            catch (IOException)
            {
                // The bytes that did not reach the disk are simply asked for again next time.
            }

            _file = null;
        }
    }
}
