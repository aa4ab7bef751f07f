namespace Shoal.Host.Net;

/// <summary>
/// The client's record of its side of the logged-in connection: every sent frame not yet
/// acknowledged by the server (as sent, encrypted when a key was set), how many messages were
/// sent and how many were received. It survives reconnects and is cleared with the connection.
/// </summary>
public sealed class NetMessageCache
{
    private readonly Queue<byte[]> _messageQueue = new();
    private int _receiveId;
    private int _sendId;

    /// <summary>Number of messages handed to the client's send (each one was cached).</summary>
    public int SendId => _sendId;

    /// <summary>Number of sent messages not yet acknowledged.</summary>
    public int MessageQueueCount => _messageQueue.Count;

    /// <summary>The cached frames, oldest first (for inspection).</summary>
    internal IReadOnlyCollection<byte[]> Messages => _messageQueue;

    /// <summary>Counts a sent message and keeps it until the server acknowledges it.</summary>
    public void AddMessageToQueue(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        _sendId++;
        _messageQueue.Enqueue(message);
    }

    /// <summary>Drops the oldest cached message (one acknowledgement arrived); false when none is cached.</summary>
    public bool PopMessageQueue() => _messageQueue.TryDequeue(out _);

    /// <summary>Counts one received protocol message.</summary>
    public void AddReceiveCount() => _receiveId++;

    /// <summary>Number of protocol messages received from the server.</summary>
    public int GetReceiveId() => _receiveId;

    /// <summary>
    /// Matches the cache to the server's receive count after a reconnect. The server is missing
    /// D = <see cref="SendId"/> − <paramref name="remoteRecvId"/> messages: the older cached ones
    /// (which it has, only their acknowledgements were lost) are dropped, the D newest are
    /// appended to <paramref name="messageList"/>, oldest first, and stay cached. False when the
    /// server counts more than was sent or when a missing message is no longer cached.
    /// </summary>
    public bool AdaptRemote(int remoteRecvId, List<byte[]> messageList)
    {
        ArgumentNullException.ThrowIfNull(messageList);
        var missing = (long)_sendId - remoteRecvId;
        if (missing < 0 || missing > _messageQueue.Count)
        {
            return false;
        }

        while (_messageQueue.Count > missing)
        {
            _messageQueue.Dequeue();
        }

        messageList.AddRange(_messageQueue);
        return true;
    }

    /// <summary>Forgets every cached message and both counts.</summary>
    public void Clear()
    {
        _messageQueue.Clear();
        _receiveId = 0;
        _sendId = 0;
    }
}
