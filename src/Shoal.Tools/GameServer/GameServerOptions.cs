using Shoal.Host.Net;

namespace Shoal.Tools.GameServer;

/// <summary>
/// Settings of the reference game server, fault injection included. The server reads them live,
/// so a test or a demo may change a fault switch while the server runs.
/// </summary>
public sealed class GameServerOptions
{
    /// <summary>Address to listen on; loopback unless told otherwise.</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 picks a free one (read it back from <see cref="GameServer.Port"/>).</summary>
    public int Port { get; set; }

    /// <summary>
    /// Longest frame accepted from a client (no request of the game comes near it); a longer one
    /// drops the connection. It is also the most a connection buffers of a frame being received.
    /// </summary>
    public int MaxFrameLength { get; set; } = DefaultMaxFrameLength;

    /// <summary>Default of <see cref="MaxFrameLength"/>: 64 KiB.</summary>
    public const int DefaultMaxFrameLength = 64 * 1024;

    /// <summary>Connections open at most; one more is closed as soon as it is accepted.</summary>
    public int MaxConnections { get; set; } = 1024;

    /// <summary>Logged-in sessions at most; a login beyond gets <see cref="GameServer.ResultServerFull"/>.</summary>
    public int MaxSessions { get; set; } = 1000;

    /// <summary>Bytes queued for one connection and not yet taken by the client; beyond it the client is dropped (its session stays for a reconnect).</summary>
    public int MaxQueuedBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Messages a session keeps for a resend; a client that acknowledges nothing beyond it loses its session.</summary>
    public int MaxUnacknowledged { get; set; } = 4096;

    /// <summary>How long part of a frame may wait for the rest before the connection is dropped.</summary>
    public TimeSpan PartialFrameTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A session without a connection for this long is forgotten (a reconnect then gets errcode 1 and the client logs in again).</summary>
    public TimeSpan SessionTimeout { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>Longest account name, in UTF-8 bytes; a longer one gets <see cref="GameServer.ResultTooLong"/>.</summary>
    public int MaxAccountLength { get; set; } = 64;

    /// <summary>Longest token, in UTF-8 bytes; a longer one gets <see cref="GameServer.ResultTooLong"/>.</summary>
    public int MaxTokenLength { get; set; } = 128;

    /// <summary>Accounts one address may create per minute; beyond it a login that would create one gets <see cref="GameServer.ResultTooManyAccounts"/>.</summary>
    public int AccountsPerAddressPerMinute { get; set; } = 20;

    /// <summary>Game requests (login, rooms, shots, hits) a session may make per second on average; 0 for no limit.</summary>
    public double RequestsPerSecond { get; set; } = 40;

    /// <summary>Game requests a session may make at once, above the average.</summary>
    public double RequestBurst { get; set; } = 80;

    /// <summary>A bullet's flight time: a hit later than this after its shot is refused with <see cref="GameServer.ResultBulletExpired"/>.</summary>
    public TimeSpan BulletTtl { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Bullets a session remembers beyond those still in flight; older ones are looked up in the database.</summary>
    public int RememberedBullets { get; set; } = 1024;

    /// <summary>Database operations waiting at most; more requests wait to hand theirs over.</summary>
    public int MaxQueuedWrites { get; set; } = 8192;

    /// <summary>The rooms played; the room table built into the tool unless a test gives others.</summary>
    public IReadOnlyList<RoomDefinition> Rooms { get; set; } = RoomTable.Default;

    /// <summary>
    /// For tests only: answer <c>EchoReq</c> and <c>NumberStreamReq</c> (within the caps below) and
    /// echo any other request under its answer's name. Off, they get an empty answer.
    /// </summary>
    public bool TestMessages { get; set; }

    /// <summary>Most answers one <c>EchoReq</c> asks for (with <see cref="TestMessages"/>).</summary>
    public int MaxEchoRepeat { get; set; } = 100;

    /// <summary>Most notifications one <c>NumberStreamReq</c> asks for (with <see cref="TestMessages"/>).</summary>
    public int MaxStreamCount { get; set; } = 1_000;

    /// <summary>Period of the timed <c>TickNtf</c> notifications to every logged-in session; zero for none.</summary>
    public TimeSpan TickInterval { get; set; } = TimeSpan.Zero;

    /// <summary>
    /// Folder of the server's database (accounts, coins, shots and the coin ledger), created when
    /// missing; null keeps everything in memory for the server's life.
    /// </summary>
    public string? DataFolder { get; set; }

    /// <summary>
    /// PostgreSQL database of the books, as <c>postgres://user:password@host:port/database</c>;
    /// several servers may share one. Null keeps them in SQLite (<see cref="DataFolder"/>).
    /// </summary>
    public string? Database { get; set; }

    /// <summary>Seed of the rooms' spawn schedules: the same seed gives the same fish in every process and on every machine.</summary>
    public int Seed { get; set; } = 2024;

    /// <summary>For tests only: fixes the rooms' catch decisions with this seed. Null (always in play) draws them from the cryptographic generator.</summary>
    public int? CatchSeed { get; set; }

    /// <summary>How often each occupied room releases fish; zero for never (a test then spawns with <see cref="GameServer.SpawnFish"/>).</summary>
    public TimeSpan SpawnInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How far ahead of its start a fish is announced, so every client has it before it swims.</summary>
    public TimeSpan SpawnLead { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Number of paths in a room's path table; a fish swims one of them.</summary>
    public int PathCount { get; set; } = 16;

    /// <summary>Coins of a new account.</summary>
    public long StartingCoins { get; set; } = 10_000;

    /// <summary>Coins of the free refill a player who has run out may ask for.</summary>
    public long RefillAmount { get; set; } = 1_000;

    /// <summary>The least time between two free refills of one account.</summary>
    public TimeSpan RefillInterval { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// How many fish an empty room is stocked with, already on their way, when the first player sits
    /// down, so the sea is never empty at first; only while the spawn schedule runs (with
    /// <see cref="SpawnInterval"/> zero a test releases every fish itself).
    /// </summary>
    public int StockOnEntry { get; set; } = 8;

    /// <summary>A seated session without a connection for this long gives up its seat.</summary>
    public TimeSpan OfflineSeatTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Fault: drop each connection once it has received this many protocol messages (0 = never).</summary>
    public int DropAfterMessages { get; set; }

    /// <summary>Fault: seed of the random drops; with <see cref="RandomDropProbability"/> above 0 the same seed drops at the same messages.</summary>
    public int RandomDropSeed { get; set; } = 1;

    /// <summary>Fault: chance (0 to 1) that a connection is dropped right after a received protocol message.</summary>
    public double RandomDropProbability { get; set; }

    /// <summary>Fault: delay before each batch of outgoing bytes is written.</summary>
    public TimeSpan SendDelay { get; set; } = TimeSpan.Zero;

    /// <summary>Fault: write outgoing bytes one at a time, with a short pause after each.</summary>
    public bool TrickleBytes { get; set; }

    /// <summary>Fault: answer every reconnect request with <see cref="RefuseErrcode"/>.</summary>
    public bool RefuseReconnects { get; set; }

    /// <summary>Errcode of a refused reconnect.</summary>
    public sbyte RefuseErrcode { get; set; } = GameServer.ErrcodeRefused;

    /// <summary>Fault: answer reconnects with the short form (errcode only), which a client reads as a refusal.</summary>
    public bool ShortReconnectAnswer { get; set; }

    /// <summary>Fault: added to the receive count the server reports in its reconnect answer.</summary>
    public int ReconnectReceiveCountOffset { get; set; }

    /// <summary>Fault: after this many protocol messages sent on a connection, send one corrupt frame (0 = never).</summary>
    public int CorruptFrameAfter { get; set; }

    /// <summary>Fault: right after accepting a reconnect (and resending), send one corrupt frame, so that every recovery breaks at once.</summary>
    public bool CorruptFrameAfterReconnect { get; set; }

    /// <summary>What the corrupt frame looks like.</summary>
    public CorruptFrameKind CorruptFrameKind { get; set; } = CorruptFrameKind.ZeroLength;

    /// <summary>
    /// The server's clock: every time it decides by (the spawn schedule and fish lifetimes, bullet
    /// flight times, request limits, refill intervals, the timed notices, partial-frame, seat and
    /// session time-outs, the send delay faults) is read and waited for on it. The real clock
    /// unless a test drives the server from its own, so that client and server agree on the time.
    /// Only the stop's bound on waiting for its loops stays on the real clock.
    /// Set it before <see cref="GameServer.Start"/>: the timed loops take their timers from it when they begin.
    /// </summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Where the server writes its log lines; null for none.</summary>
    public Action<string>? Log { get; set; }
}
