using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Shoal.Tools.GameServer;

/// <summary>
/// One accepted TCP connection: its socket, the reader of its receive stream, the queue of
/// outgoing frames (written in order by one writer loop, bounded in bytes) and the session it
/// carries. The queue and the flags are safe from any thread.
/// </summary>
internal sealed class ServerConnection
{
    private readonly int _maxQueuedBytes;
    private long _queuedBytes;
    private int _closed;

    public ServerConnection(int id, Socket socket, ServerSession session, int maxFrameLength, int maxQueuedBytes)
    {
        Id = id;
        Socket = socket;
        Session = session;
        Reader = new FrameReader(maxFrameLength);
        RemoteAddress = (socket.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "unknown";
        _maxQueuedBytes = maxQueuedBytes;
    }

    public int Id { get; }

    public Socket Socket { get; }

    /// <summary>The client's address (for the per-address limits).</summary>
    public string RemoteAddress { get; }

    /// <summary>Cuts the receive stream into frames; used by the read loop only.</summary>
    public FrameReader Reader { get; }

    public Channel<byte[]> Outgoing { get; } = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });

    /// <summary>The session carried; replaced by a reconnect. Changed under the session lock.</summary>
    public volatile ServerSession Session;

    /// <summary>Protocol messages received on this connection.</summary>
    public int Received { get; set; }

    /// <summary>Protocol messages sent on this connection (resends included).</summary>
    public int Sent { get; set; }

    /// <summary>True until the first frame has arrived; only then is a reconnect request accepted.</summary>
    public bool AwaitingFirstFrame { get; set; } = true;

    /// <summary>Server time (Unix ms) since which part of a frame has waited for the rest; 0 when none waits.</summary>
    public long PartialSinceMs;

    /// <summary>Server time (Unix ms) when a close after the last queued frame began; 0 before.</summary>
    public long ClosingSinceMs;

    public bool Closed => Volatile.Read(ref _closed) != 0;

    /// <summary>Bytes queued and not yet written.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>Marks the connection closed; true for the one caller that did it.</summary>
    public bool MarkClosed() => Interlocked.Exchange(ref _closed, 1) == 0;

    /// <summary>
    /// Queues a frame for the writer loop; frames queued after the close are dropped. False when
    /// the queue is over its bound: the client does not read, and the caller drops it.
    /// </summary>
    public bool Enqueue(byte[] frame)
    {
        if (Closed)
        {
            return true;
        }

        if (Interlocked.Add(ref _queuedBytes, frame.Length) > _maxQueuedBytes)
        {
            return false;
        }

        Outgoing.Writer.TryWrite(frame);
        return true;
    }

    /// <summary>Counts bytes the writer loop has written.</summary>
    public void Written(int bytes) => Interlocked.Add(ref _queuedBytes, -bytes);
}
