using System.Buffers.Binary;
using System.Text;

namespace Shoal.Host.Net;

/// <summary>
/// The record of one connection attempt or connection: its socket, its flags, its send queue,
/// and the received byte stream with the frames cut from it. Socket completions touch it from
/// worker threads only through its two locks and its atomic flags; splitting and dispatching
/// run on the thread that pumps the session. The reference game server uses the same record to
/// cut its own receive streams into frames.
/// </summary>
public sealed class NetData
{
    /// <summary>Initial capacity of the stream buffer and size of the receive buffer.</summary>
    public const int InitialBufferSize = 4096;

    // Field names are kept as the rest of the network code knows them.
#pragma warning disable IDE1006

    /// <summary>Connection state of this record.</summary>
    public volatile NetConnectState state = NetConnectState.None;

    /// <summary>The TCP socket of this attempt; set by the session.</summary>
    public System.Net.Sockets.Socket? socket;

    /// <summary>The buffer every asynchronous receive fills from offset 0; set by the session.</summary>
    public byte[]? recvBuffer;

    /// <summary>Set by a worker thread or the connect time-out when the attempt has failed.</summary>
    public volatile bool isConnectError;

    /// <summary>Set by a worker thread when an established connection fails; the text is in <see cref="disconnectMessage"/>.</summary>
    public volatile bool isDisconnected;

    /// <summary>Text handed to the session's error event; stored before <see cref="isDisconnected"/> is raised.</summary>
    public volatile string? disconnectMessage;

    /// <summary>Set by the connect completion when the connection is up; consumed by the session's pump.</summary>
    public volatile bool isEstablished;

    /// <summary>Bytes accepted for sending and not yet confirmed as sent, oldest first (guarded by <see cref="sendLock_"/>).</summary>
    public readonly ByteQueue sendQueue = new();

    /// <summary>True while an asynchronous send is under way (guarded by <see cref="sendLock_"/>).</summary>
    public bool isSending;

    /// <summary>Guards <see cref="sendQueue"/> and <see cref="isSending"/>.</summary>
    public readonly object sendLock_ = new();

    /// <summary>Split frames waiting for dispatch at the front, free buffers for reuse after them.</summary>
    public readonly List<NetByteArray> cacheProtocolDataList = [];

    /// <summary>Number of split frames at the front of <see cref="cacheProtocolDataList"/>.</summary>
    public int cacheProtocolValidLength;

    /// <summary>Guards <see cref="netDataBuffer_"/> and <see cref="netDataBufferLength_"/>.</summary>
    public readonly object netDataLock_ = new();

    /// <summary>Received bytes not yet split, from <see cref="netDataBufferStart_"/> on; always a frame prefix or a run of whole frames.</summary>
    public byte[] netDataBuffer_ = new byte[InitialBufferSize];

    /// <summary>Number of valid bytes in <see cref="netDataBuffer_"/>.</summary>
    public int netDataBufferLength_;

    /// <summary>
    /// Where the valid bytes start in <see cref="netDataBuffer_"/>. Splitting moves it on instead of
    /// moving the rest of a backlog down after every call; appending moves the bytes back to the
    /// start only when it needs the room.
    /// </summary>
    public int netDataBufferStart_;

#pragma warning restore IDE1006

    /// <summary>Creates an empty record that refuses frames longer than <paramref name="maxFrameLength"/> bytes.</summary>
    public NetData(int maxFrameLength = NetFrame.DefaultMaxFrameLength)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrameLength, NetFrame.HeaderSize);
        MaxFrameLength = maxFrameLength;
    }

    /// <summary>The longest frame this record accepts; a longer length marks the stream as corrupt.</summary>
    public int MaxFrameLength { get; }

    /// <summary>
    /// Frame buffers the pool keeps however quiet the line is. Beyond this it keeps as many as the
    /// busiest dispatch of the last <see cref="IdleCallsBeforeRelease"/> calls used, so steady
    /// traffic and bursts that come again reuse their buffers, and a burst is not kept forever.
    /// </summary>
    public const int MinPooledFrames = 64;

    /// <summary>
    /// Calls (about two seconds of a 60 Hz pump) after which memory kept for a burst is given back:
    /// frame buffers no dispatch of that many calls needed, and a grown stream buffer that stayed empty.
    /// </summary>
    public const int IdleCallsBeforeRelease = 120;

    /// <summary>Largest frame buffer the pool keeps for reuse; a buffer grown beyond it is dropped after its frame.</summary>
    public const int MaxPooledFrameCapacity = 64 * 1024;

    /// <summary>A stream buffer grown beyond this goes back to its initial size once it has been emptied.</summary>
    public const int MaxIdleStreamCapacity = 256 * 1024;

    private int _emptySplits;
    private int _windowPeak;
    private int _windowCalls;

    /// <summary>True when the last budgeted split stopped on its budget with whole frames still buffered.</summary>
    public bool HasMoreToSplit { get; private set; }

    /// <summary>Bytes received and not yet split (read without the lock: a snapshot).</summary>
    public int PendingBytes => Volatile.Read(ref netDataBufferLength_);

    /// <summary>Tick of the engine clock when the connect attempt started (for its time-out).</summary>
    internal uint ConnectStartTick;

    /// <summary>Connect time-out in milliseconds; 0 or less means none.</summary>
    internal int ConnectTimeout;

    /// <summary>The receive operation of this record, reused for every receive.</summary>
    internal System.Net.Sockets.SocketAsyncEventArgs? ReceiveArgs;

    /// <summary>The send operation of this record, reused for every send (guarded by the send lock).</summary>
    internal System.Net.Sockets.SocketAsyncEventArgs? SendArgs;

    /// <summary>
    /// Set by the receive completion when the unprocessed bytes reached the session's bound and no
    /// further receive was started; the pump clears it and starts the receive again.
    /// </summary>
    internal volatile bool ReceivePaused;

    /// <summary>The copy of the send queue that the send under way carries.</summary>
    internal byte[]? SendBuffer;

    /// <summary>
    /// Appends <c>buffer[0..length)</c> to the stream buffer, making room at its start or doubling
    /// its capacity when needed. Worker thread. Returns the number of bytes now waiting to be split.
    /// </summary>
    public int acceptNetData(byte[] buffer, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        lock (netDataLock_)
        {
            var needed = netDataBufferLength_ + length;
            if (netDataBufferStart_ + needed > netDataBuffer_.Length)
            {
                if (needed <= netDataBuffer_.Length)
                {
                    Buffer.BlockCopy(netDataBuffer_, netDataBufferStart_, netDataBuffer_, 0, netDataBufferLength_);
                }
                else
                {
                    var capacity = netDataBuffer_.Length;
                    while (capacity < needed)
                    {
                        capacity *= 2;
                    }

                    // Not cleared first: every byte of it that is ever read is written before.
                    var grown = GC.AllocateUninitializedArray<byte>(capacity);
                    Buffer.BlockCopy(netDataBuffer_, netDataBufferStart_, grown, 0, netDataBufferLength_);
                    netDataBuffer_ = grown;
                }

                netDataBufferStart_ = 0;
            }

            Buffer.BlockCopy(buffer, 0, netDataBuffer_, netDataBufferStart_ + netDataBufferLength_, length);
            netDataBufferLength_ = needed;
            return needed;
        }
    }

    /// <summary>
    /// Cuts every complete frame off the stream buffer into the frame list. A length below the
    /// four-byte length field or above <see cref="MaxFrameLength"/> means the stream is corrupt: the
    /// frames before it stay split, the bad bytes stay buffered and an
    /// <see cref="InvalidDataException"/> is raised (after the lock is released). A frame of length 4
    /// (a bare length field, which a peer may send to keep the line alive) is split like any other
    /// and dispatched with a length of 0.
    /// </summary>
    public void splitNetDataToProtocols() => splitNetDataToProtocols(int.MaxValue, int.MaxValue);

    /// <summary>
    /// Like <see cref="splitNetDataToProtocols()"/>, but stops once <paramref name="maxFrames"/>
    /// frames or <paramref name="maxBytes"/> bytes have been split (always at least one frame), so
    /// that one pump does a bounded amount of work; the rest stays buffered, in order, for the next
    /// call, and <see cref="HasMoreToSplit"/> says so.
    /// </summary>
    public void splitNetDataToProtocols(int maxFrames, int maxBytes)
    {
        string? error = null;
        HasMoreToSplit = false;
        lock (netDataLock_)
        {
            var start = netDataBufferStart_;
            var offset = start;
            var remaining = netDataBufferLength_;
            var frames = 0;
            while (remaining >= NetFrame.LengthSize)
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(netDataBuffer_.AsSpan(offset));
                if (length < NetFrame.LengthSize || length > MaxFrameLength)
                {
                    error = DescribeBadLength(length, MaxFrameLength, netDataBuffer_.AsSpan(offset, remaining));
                    break;
                }

                if (length > remaining)
                {
                    break;
                }

                if (frames > 0 && (frames >= maxFrames || offset - start + length > maxBytes))
                {
                    HasMoreToSplit = true;
                    break;
                }

                acceptProtocolData(netDataBuffer_, offset, length);
                offset += length;
                remaining -= length;
                frames++;
            }

            netDataBufferLength_ = remaining;
            netDataBufferStart_ = remaining == 0 ? 0 : offset;
            if (remaining > 0 || netDataBuffer_.Length <= MaxIdleStreamCapacity)
            {
                _emptySplits = 0;
            }
            else if (++_emptySplits >= IdleCallsBeforeRelease)
            {
                // A flood is over and nothing came for a while: give its buffer back.
                netDataBuffer_ = new byte[InitialBufferSize];
                _emptySplits = 0;
            }
        }

        if (error is not null)
        {
            throw new InvalidDataException(error);
        }
    }

    /// <summary>Stores the first <paramref name="length"/> bytes of <paramref name="buffer"/> as the next split frame.</summary>
    public void acceptProtocolData(byte[] buffer, int length) => acceptProtocolData(buffer, 0, length);

    /// <summary>
    /// Hands every split frame to <paramref name="handler"/>, oldest first, as (buffer, 4, length − 4):
    /// the frame from its control byte on. The buffer is pooled: the handler copies what it keeps.
    /// A handler that throws leaves the loop; the frames still waiting go out on the next call.
    /// </summary>
    public void dispatchProtocols(Action<byte[], int, int>? handler)
    {
        var count = cacheProtocolValidLength;
        if (count == 0)
        {
            AgePool(0);
            return;
        }

        var list = cacheProtocolDataList;
        var i = 0;
        try
        {
            for (; i < count; i++)
            {
                var entry = list[i];
                if (entry.EntityLength > 0)
                {
                    handler?.Invoke(entry.Data!, NetFrame.LengthSize, entry.EntityLength - NetFrame.LengthSize);
                    entry.EntityLength = 0;
                }

                if (entry.Data is { Length: > MaxPooledFrameCapacity })
                {
                    entry.Data = null;
                }
            }
        }
        catch
        {
            // The failing frame's entry goes (the handler may still hold its buffer); the frames
            // behind it move to the front and wait for the next call, the used ones go to the back.
            var used = list.GetRange(0, i);
            list.RemoveRange(0, i + 1);
            list.AddRange(used);
            cacheProtocolValidLength = count - i - 1;
            throw;
        }

        cacheProtocolValidLength = 0;
        AgePool(count);
    }

    /// <summary>Counts one dispatch of <paramref name="count"/> frames; at the end of a window, lets go of the buffers no dispatch of it needed.</summary>
    private void AgePool(int count)
    {
        _windowPeak = Math.Max(_windowPeak, count);
        if (++_windowCalls < IdleCallsBeforeRelease)
        {
            return;
        }

        var keep = Math.Max(MinPooledFrames, Math.Max(_windowPeak, cacheProtocolValidLength));
        if (cacheProtocolDataList.Count > keep)
        {
            cacheProtocolDataList.RemoveRange(keep, cacheProtocolDataList.Count - keep);
        }

        _windowPeak = 0;
        _windowCalls = 0;
    }

    private void acceptProtocolData(byte[] buffer, int offset, int length)
    {
        if (cacheProtocolValidLength == cacheProtocolDataList.Count)
        {
            cacheProtocolDataList.Add(new NetByteArray());
        }

        var entry = cacheProtocolDataList[cacheProtocolValidLength];
        if (entry.Data is null || entry.Data.Length < length)
        {
            entry.Data = new byte[Math.Max(NetByteArray.MinCapacity, length)];
        }

        Buffer.BlockCopy(buffer, offset, entry.Data, 0, length);
        entry.EntityLength = length;
        cacheProtocolValidLength++;
    }

    private static string DescribeBadLength(int length, int maxFrameLength, ReadOnlySpan<byte> buffered)
    {
        var content = new StringBuilder();
        foreach (var b in buffered[..Math.Min(buffered.Length, 100)])
        {
            content.Append(b.ToString("X")).Append(' ');
        }

        return length == 0
            ? $"len==0 ms.Length={buffered.Length} content={content}"
            : $"len={length} out of range [{NetFrame.LengthSize}..{maxFrameLength}] ms.Length={buffered.Length} content={content}";
    }
}
