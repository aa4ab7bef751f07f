using Shoal.Tools.GameServer.Proto;

namespace Shoal.Tools.GameServer;

/// <summary>
/// The server's side of one logged-in connection, kept across reconnects: the counts of both
/// directions, the frames sent and not yet acknowledged, the numbered messages received, the
/// seat and the bullets of the session. A connection starts with an anonymous one (the client
/// counts from its connect, login or not); login gives it an id and a key. Guarded by
/// <see cref="Gate"/>, which may be held while taking a room's lock, never the other way round.
/// </summary>
internal sealed class ServerSession
{
    public ServerSession(RequestLimiter limiter) => Limiter = limiter;

    /// <summary>The session's lock.</summary>
    public object Gate { get; } = new();

    public string Id { get; set; } = string.Empty;

    public string Account { get; set; } = string.Empty;

    public string Nickname { get; set; } = string.Empty;

    public byte[]? Key { get; set; }

    public int ReceiveCount { get; set; }

    public int SendCount { get; set; }

    public Queue<byte[]> Unacknowledged { get; } = new();

    /// <summary>Bytes of <see cref="Unacknowledged"/>.</summary>
    public long UnacknowledgedBytes { get; set; }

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

    /// <summary>Server time (Unix ms) from which the session was seen without a connection; 0 while connected.</summary>
    public long OfflineSinceMs { get; set; }

    /// <summary>True once the session is closed (taken over, timed out, over its bounds); it gets nothing more.</summary>
    public bool Ended { get; set; }

    /// <summary>The balance last told to the client (answers that must not wait for the database carry it).</summary>
    public long LastCoins { get; set; }

    /// <summary>The session's bullets still remembered, by id.</summary>
    public Dictionary<int, ShotState> Shots { get; } = [];

    /// <summary>Bullet ids in the order they were fired, for forgetting the oldest.</summary>
    public Queue<int> ShotOrder { get; } = new();

    /// <summary>True once a bullet was forgotten: from then on a bullet not in <see cref="Shots"/> may be in the database.</summary>
    public bool ForgotShots { get; set; }

    /// <summary>The rate limit of the session's requests.</summary>
    public RequestLimiter Limiter { get; }

    /// <summary>A small buffer for framing outgoing messages.</summary>
    public MemoryStream Scratch { get; } = new();

    public bool LoggedIn => Id.Length > 0;

    public SessionSnapshot Snapshot() => new(
        Id, Account, ReceiveCount, SendCount, Unacknowledged.Count, ReceivedNumbers.ToArray(), Connection is not null, Reconnects);

    /// <summary>The fish alive in the room now, for an entering player.</summary>
    public static IEnumerable<FishSpawn> Alive(GameRoom room, long nowMs) => room.Fish.Values.Where(f => nowMs < f.StartMs + f.LifeMs);
}
