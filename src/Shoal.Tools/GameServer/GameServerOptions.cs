using PBPROTO;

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

    /// <summary>Longest frame accepted from a client; a longer one drops the connection.</summary>
    public int MaxFrameLength { get; set; } = NetFrame.DefaultMaxFrameLength;

    /// <summary>Period of the timed <c>TickNtf</c> notifications to every logged-in session; zero for none.</summary>
    public TimeSpan TickInterval { get; set; } = TimeSpan.Zero;

    /// <summary>
    /// Folder of the server's database (accounts, coins, shots and the coin ledger), created when
    /// missing; null keeps everything in memory for the server's life.
    /// </summary>
    public string? DataFolder { get; set; }

    /// <summary>Seed of the rooms' random generators: the same seed and the same play give the same fish and catches.</summary>
    public int Seed { get; set; } = 2024;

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

    /// <summary>Where the server writes its log lines; null for none.</summary>
    public Action<string>? Log { get; set; }
}
