namespace Shoal.Host.Net;

/// <summary>
/// The byte-level connection to the game server. It knows nothing of protocol messages: it
/// reports the result of a connection attempt, every complete frame received and the loss of an
/// established connection, all on the thread that calls <see cref="Run"/>.
/// </summary>
public interface INetSession
{
    /// <summary>Drops the current connection or attempt; a pending attempt's result is never reported.</summary>
    void Disconnect();

    /// <summary>The pump, once per frame tick: takes over what the socket threads recorded and raises the events.</summary>
    void Run();

    /// <summary>
    /// Starts a connection attempt to a numeric IPv4 address; the result comes later through
    /// <paramref name="notifyCallback"/>. A time-out of 0 or less waits for the attempt however long it takes.
    /// </summary>
    void Connect(string ip, int port, int timeoutInMillionSeconds, Action<bool>? notifyCallback);

    /// <summary>Raised once when an established connection is lost, with a message text.</summary>
    event Action<string>? NetErrorEvent;

    /// <summary>
    /// Queues bytes for sending; false when there is no established connection or the socket is
    /// no longer usable. The bytes are copied: the caller may reuse its buffer at once.
    /// </summary>
    bool Send(byte[] buffer, int index, int length);

    /// <summary>Raised once per received frame with (buffer, index of the control byte, length from it on).</summary>
    event Action<byte[], int, int>? NetRecvDataEvent;
}
