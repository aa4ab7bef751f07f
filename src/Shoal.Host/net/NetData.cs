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

    /// <summary>Connection state of this record.</summary>
    public volatile NetConnectState State = NetConnectState.None;

    /// <summary>The TCP socket of this attempt; set by the session.</summary>
    public System.Net.Sockets.Socket? Socket;

    /// <summary>The buffer every asynchronous receive fills from offset 0; set by the session.</summary>
    public byte[]? RecvBuffer;

    /// <summary>Set by a worker thread or the connect time-out when the attempt has failed.</summary>
    public volatile bool IsConnectError;

    /// <summary>Set by a worker thread when an established connection fails; the text is in <see cref="DisconnectMessage"/>.</summary>
    public volatile bool IsDisconnected;

    /// <summary>Text handed to the session's error event; stored before <see cref="IsDisconnected"/> is raised.</summary>
    public volatile string? DisconnectMessage;

    /// <summary>Set by the connect completion when the connection is up; consumed by the session's pump.</summary>
    public volatile bool IsEstablished;

    /// <summary>Bytes accepted for sending and not yet confirmed as sent, oldest first (guarded by <see cref="SendLock"/>).</summary>
    public readonly ByteQueue SendQueue = new();

    /// <summary>True while an asynchronous send is under way (guarded by <see cref="SendLock"/>).</summary>
    public bool IsSending;

    /// <summary>Guards <see cref="SendQueue"/> and <see cref="IsSending"/>.</summary>
    public readonly object SendLock = new();

    /// <summary>Split frames waiting for dispatch at the front, free buffers for reuse after them.</summary>
    public readonly List<NetByteArray> CacheProtocolDataList = [];

    /// <summary>Number of split frames at the front of <see cref="CacheProtocolDataList"/>.</summary>
    public int CacheProtocolValidLength;

    /// <summary>Guards <see cref="NetDataBuffer"/> and <see cref="NetDataBufferLength"/>.</summary>
    public readonly object NetDataLock = new();

    /// <summary>Received bytes not yet split, from <see cref="NetDataBufferStart"/> on; always a frame prefix or a run of whole frames.</summary>
    public byte[] NetDataBuffer = new byte[InitialBufferSize];

    /// <summary>Number of valid bytes in <see cref="NetDataBuffer"/>.</summary>
    public int NetDataBufferLength;

    /// <summary>
    /// Where the valid bytes start in <see cref="NetDataBuffer"/>. Splitting moves it on instead of
    /// moving the rest of a backlog down after every call; appending moves the bytes back to the
    /// start only when it needs the room.
    /// </summary>
    public int NetDataBufferStart;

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
    public int PendingBytes => Volatile.Read(ref NetDataBufferLength);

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
    public int AcceptNetData(byte[] buffer, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        lock (NetDataLock)
        {
            var needed = NetDataBufferLength + length;
            if (NetDataBufferStart + needed > NetDataBuffer.Length)
            {
                if (needed <= NetDataBuffer.Length)
                {
                    Buffer.BlockCopy(NetDataBuffer, NetDataBufferStart, NetDataBuffer, 0, NetDataBufferLength);
                }
                else
                {
                    var capacity = NetDataBuffer.Length;
                    while (capacity < needed)
                    {
                        capacity *= 2;
                    }

                    // Not cleared first: every byte of it that is ever read is written before.
                    var grown = GC.AllocateUninitializedArray<byte>(capacity);
                    Buffer.BlockCopy(NetDataBuffer, NetDataBufferStart, grown, 0, NetDataBufferLength);
                    NetDataBuffer = grown;
                }

                NetDataBufferStart = 0;
            }

            Buffer.BlockCopy(buffer, 0, NetDataBuffer, NetDataBufferStart + NetDataBufferLength, length);
            NetDataBufferLength = needed;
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
    public void SplitNetDataToProtocols() => SplitNetDataToProtocols(int.MaxValue, int.MaxValue);

    /// <summary>
    /// Like <see cref="SplitNetDataToProtocols()"/>, but stops once <paramref name="maxFrames"/>
    /// frames or <paramref name="maxBytes"/> bytes have been split (always at least one frame), so
    /// that one pump does a bounded amount of work; the rest stays buffered, in order, for the next
    /// call, and <see cref="HasMoreToSplit"/> says so.
    /// </summary>
    public void SplitNetDataToProtocols(int maxFrames, int maxBytes)
    {
        string? error = null;
        HasMoreToSplit = false;
        lock (NetDataLock)
        {
            var start = NetDataBufferStart;
            var offset = start;
            var remaining = NetDataBufferLength;
            var frames = 0;
            while (remaining >= NetFrame.LengthSize)
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(NetDataBuffer.AsSpan(offset));
                if (length < NetFrame.LengthSize || length > MaxFrameLength)
                {
                    error = DescribeBadLength(length, MaxFrameLength, NetDataBuffer.AsSpan(offset, remaining));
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

                AcceptProtocolData(NetDataBuffer, offset, length);
                offset += length;
                remaining -= length;
                frames++;
            }

            NetDataBufferLength = remaining;
            NetDataBufferStart = remaining == 0 ? 0 : offset;
            if (remaining > 0 || NetDataBuffer.Length <= MaxIdleStreamCapacity)
            {
                _emptySplits = 0;
            }
            else if (++_emptySplits >= IdleCallsBeforeRelease)
            {
                // A flood is over and nothing came for a while: give its buffer back.
                NetDataBuffer = new byte[InitialBufferSize];
                _emptySplits = 0;
            }
        }

        if (error is not null)
        {
            throw new InvalidDataException(error);
        }
    }

    /// <summary>Stores the first <paramref name="length"/> bytes of <paramref name="buffer"/> as the next split frame.</summary>
    public void AcceptProtocolData(byte[] buffer, int length) => AcceptProtocolData(buffer, 0, length);

    /// <summary>
    /// Hands every split frame to <paramref name="handler"/>, oldest first, as (buffer, 4, length − 4):
    /// the frame from its control byte on. The buffer is pooled: the handler copies what it keeps.
    /// A handler that throws leaves the loop; the frames still waiting go out on the next call.
    /// </summary>
    public void DispatchProtocols(Action<byte[], int, int>? handler)
    {
        var count = CacheProtocolValidLength;
        if (count == 0)
        {
            AgePool(0);
            return;
        }

        var list = CacheProtocolDataList;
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
            CacheProtocolValidLength = count - i - 1;
            throw;
        }

        CacheProtocolValidLength = 0;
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

        var keep = Math.Max(MinPooledFrames, Math.Max(_windowPeak, CacheProtocolValidLength));
        if (CacheProtocolDataList.Count > keep)
        {
            CacheProtocolDataList.RemoveRange(keep, CacheProtocolDataList.Count - keep);
        }

        _windowPeak = 0;
        _windowCalls = 0;
    }

    private void AcceptProtocolData(byte[] buffer, int offset, int length)
    {
        if (CacheProtocolValidLength == CacheProtocolDataList.Count)
        {
            CacheProtocolDataList.Add(new NetByteArray());
        }

        var entry = CacheProtocolDataList[CacheProtocolValidLength];
        if (entry.Data is null || entry.Data.Length < length)
        {
            entry.Data = new byte[Math.Max(NetByteArray.MinCapacity, length)];
        }

        Buffer.BlockCopy(buffer, offset, entry.Data, 0, length);
        entry.EntityLength = length;
        CacheProtocolValidLength++;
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
