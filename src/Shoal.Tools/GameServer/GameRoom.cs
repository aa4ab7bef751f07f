namespace Shoal.Tools.GameServer;

/// <summary>
/// One room of the sample game: its bet levels, the sessions seated in it, the fish alive in it
/// and the seeded random generator behind its spawn schedule and its catches. Guarded by the
/// server's lock.
/// </summary>
internal sealed class GameRoom
{
    /// <summary>Seats of a room.</summary>
    public const int Seats = 4;

    public GameRoom(int id, string name, int[] bets, int seed)
    {
        Id = id;
        Name = name;
        Bets = bets;
        Random = new Random(HashCode.Combine(seed, id));
    }

    public int Id { get; }

    public string Name { get; }

    public int[] Bets { get; }

    /// <summary>Decides spawns and catches, in the order they happen.</summary>
    public Random Random { get; }

    /// <summary>The session in each seat, or null.</summary>
    public ServerSession?[] Players { get; } = new ServerSession?[Seats];

    /// <summary>The fish alive (or about to enter), by id.</summary>
    public Dictionary<int, Proto.FishSpawn> Fish { get; } = [];

    public int NextFishId { get; set; } = 1;

    public int PlayerCount => Players.Count(p => p is not null);

    public Proto.RoomInfo Info()
    {
        var info = new Proto.RoomInfo { RoomId = Id, Name = Name, Players = PlayerCount };
        info.Bets.AddRange(Bets);
        return info;
    }

    /// <summary>True while the fish swims: from its start for its life.</summary>
    public static bool IsSwimming(Proto.FishSpawn fish, long nowMs) => nowMs >= fish.StartMs && nowMs < fish.StartMs + fish.LifeMs;
}
