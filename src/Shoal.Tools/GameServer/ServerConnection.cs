using System.Net.Sockets;
using System.Threading.Channels;
using PBPROTO;

namespace Shoal.Tools.GameServer;

/// <summary>
/// One accepted TCP connection: its socket, the splitter of its receive stream, the queue of
/// outgoing frames (written in order by one writer loop) and the session it carries.
/// </summary>
internal sealed class ServerConnection
{
    public ServerConnection(int id, Socket socket, ServerSession session, int maxFrameLength)
    {
        Id = id;
        Socket = socket;
        Session = session;
        Splitter = new NetData(maxFrameLength);
    }

    public int Id { get; }

    public Socket Socket { get; }

    /// <summary>Cuts the receive stream into frames (the client's own splitter).</summary>
    public NetData Splitter { get; }

    public Channel<byte[]> Outgoing { get; } = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });

    public ServerSession Session { get; set; }

    /// <summary>Protocol messages received on this connection.</summary>
    public int Received { get; set; }

    /// <summary>Protocol messages sent on this connection (resends included).</summary>
    public int Sent { get; set; }

    /// <summary>True until the first frame has arrived; only then is a reconnect request accepted.</summary>
    public bool AwaitingFirstFrame { get; set; } = true;

    public bool Closed { get; set; }

    /// <summary>Queues a frame for the writer loop; frames queued after the close are dropped.</summary>
    public void Enqueue(byte[] frame)
    {
        if (!Closed)
        {
            Outgoing.Writer.TryWrite(frame);
        }
    }
}
