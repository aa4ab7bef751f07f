namespace Shoal.Tools.GameServer;

/// <summary>
/// The server's side of one logged-in connection, kept across reconnects: the counts of both
/// directions, the frames sent and not yet acknowledged, and the numbered messages received.
/// A connection starts with an anonymous one (the client counts from its connect, login or not);
/// login gives it an id and a key. Guarded by the server's lock.
/// </summary>
internal sealed class ServerSession
{
    public string Id { get; set; } = string.Empty;

    public string Account { get; set; } = string.Empty;

    public byte[]? Key { get; set; }

    public int ReceiveCount { get; set; }

    public int SendCount { get; set; }

    public Queue<byte[]> Unacknowledged { get; } = new();

    public List<int> ReceivedNumbers { get; } = [];

    public int NextNumber { get; set; } = 1;

    public int NextTick { get; set; } = 1;

    public int Reconnects { get; set; }

    public ServerConnection? Connection { get; set; }

    /// <summary>The room the session is seated in, or null.</summary>
    public GameRoom? Room { get; set; }

    /// <summary>The seat in <see cref="Room"/>; -1 outside a room.</summary>
    public int Seat { get; set; } = -1;

    /// <summary>The bet of the session's last charged shot in its room; 0 before the first.</summary>
    public int LastBet { get; set; }

    /// <summary>Server time (Unix ms) from which a seated session was seen without a connection; 0 while connected.</summary>
    public long OfflineSinceMs { get; set; }

    public SessionSnapshot Snapshot() => new(
        Id, Account, ReceiveCount, SendCount, Unacknowledged.Count, ReceivedNumbers.ToArray(), Connection is not null, Reconnects);
}
