using Shoal.Tools.GameServer.Store;

namespace Shoal.Tools.GameServer;

/// <summary>
/// One bullet of a session as the server remembers it: the room it was fired in and when (a
/// hit elsewhere or after its flight time is refused), its bet, and the outcomes of its shot and
/// its hit once they are durable. While either is being written, the task of that write stands
/// in, so a repeated request waits for the same outcome instead of deciding again.
/// </summary>
internal sealed class ShotState(int roomId, int bet, long fireMs)
{
    public int RoomId { get; } = roomId;

    public int Bet { get; } = bet;

    public long FireMs { get; } = fireMs;

    /// <summary>The shot's outcome while it is being written.</summary>
    public Task<ShotRecord>? Firing { get; set; }

    /// <summary>The shot's durable outcome.</summary>
    public ShotRecord? Fire { get; set; }

    /// <summary>The hit's outcome while it is being written.</summary>
    public Task<HitRecord>? Hitting { get; set; }

    /// <summary>The hit's durable outcome.</summary>
    public HitRecord? Hit { get; set; }
}
