namespace Shoal.Host.Net;

/// <summary>
/// The client's record of its side of the logged-in connection: every sent frame not yet
/// acknowledged by the server (as sent, encrypted when a key was set), how many messages were
/// sent and how many were received. It survives reconnects and is cleared with the connection.
/// </summary>
public sealed class NetMessageCache
{
    // Names kept as the network code knows them.
#pragma warning disable IDE1006
    private readonly Queue<byte[]> messageQueue_ = new();
    private int receiveId_;
    private int sendId_;
#pragma warning restore IDE1006

    /// <summary>Number of messages handed to the client's send (each one was cached).</summary>
    public int SendId => sendId_;

    /// <summary>Number of sent messages not yet acknowledged.</summary>
    public int MessageQueueCount => messageQueue_.Count;

    /// <summary>The cached frames, oldest first (for inspection).</summary>
    internal IReadOnlyCollection<byte[]> Messages => messageQueue_;

    /// <summary>Counts a sent message and keeps it until the server acknowledges it.</summary>
    public void AddMessageToQueue(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        sendId_++;
        messageQueue_.Enqueue(message);
    }

    /// <summary>Drops the oldest cached message (one acknowledgement arrived); false when none is cached.</summary>
    public bool PopMessageQueue() => messageQueue_.TryDequeue(out _);

    /// <summary>Counts one received protocol message.</summary>
    public void AddReceiveCount() => receiveId_++;

    /// <summary>Number of protocol messages received from the server.</summary>
    public int GetReceiveId() => receiveId_;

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
        var missing = (long)sendId_ - remoteRecvId;
        if (missing < 0 || missing > messageQueue_.Count)
        {
            return false;
        }

        while (messageQueue_.Count > missing)
        {
            messageQueue_.Dequeue();
        }

        messageList.AddRange(messageQueue_);
        return true;
    }

    /// <summary>Forgets every cached message and both counts.</summary>
    public void Clear()
    {
        messageQueue_.Clear();
        receiveId_ = 0;
        sendId_ = 0;
    }
}
