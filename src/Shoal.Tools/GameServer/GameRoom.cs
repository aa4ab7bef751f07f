namespace Shoal.Tools.GameServer;

/// <summary>
/// One room of the sample game, a unit of its own: its definition from the room table, the
/// sessions seated in it, the fish alive in it, its spawn schedule and its catch source. Every
/// field below is guarded by <see cref="Gate"/>, which is held only briefly and never while
/// taking a session's lock or waiting for the database, so rooms never wait for one another.
/// </summary>
internal sealed class GameRoom
{
    public GameRoom(RoomDefinition definition, int seed, int? catchSeed)
    {
        Definition = definition;
        Players = new ServerSession?[definition.Seats];
        Schedule = new SpawnSchedule(seed, definition.Id);
        Catches = CatchSource.Create(catchSeed, definition.Id);
    }

    /// <summary>The room's lock.</summary>
    public object Gate { get; } = new();

    public RoomDefinition Definition { get; }

    public int Id => Definition.Id;

    /// <summary>The seeded spawn schedule.</summary>
    public SpawnSchedule Schedule { get; }

    /// <summary>Decides catches.</summary>
    public CatchSource Catches { get; }

    /// <summary>The session in each seat, or null.</summary>
    public ServerSession?[] Players { get; }

    /// <summary>The fish alive (or about to enter), by id.</summary>
    public Dictionary<int, Proto.FishSpawn> Fish { get; } = [];

    public int NextFishId { get; set; } = 1;

    public int PlayerCount => Players.Count(p => p is not null);

    /// <summary>The room as the room list shows it. Caller holds <see cref="Gate"/>.</summary>
    public Proto.RoomInfo Info()
    {
        var info = new Proto.RoomInfo { RoomId = Id, Name = Definition.Name, Players = PlayerCount };
        info.Bets.AddRange(Definition.Bets);
        return info;
    }

    /// <summary>The seated sessions other than <paramref name="except"/>. Caller holds <see cref="Gate"/>.</summary>
    public List<ServerSession> Others(ServerSession? except) => [.. Players.Where(p => p is not null && p != except).Select(p => p!)];

    /// <summary>
    /// Decides one hit of a bullet with bet <paramref name="bet"/> on a fish: the chance to catch
    /// is the room's return to player over the fish's odds, so a shot pays back the return on
    /// average whatever it aims at. A caught fish leaves the room. Caller holds <see cref="Gate"/>.
    /// </summary>
    public (int Result, long Reward, Proto.FishSpawn? Fish) Decide(int fishId, int bet, long nowMs)
    {
        if (!Fish.TryGetValue(fishId, out var fish) || !IsSwimming(fish, nowMs))
        {
            return (GameServer.ResultFishGone, 0, null);
        }

        if (!IsCaught(Catches, Definition.Rtp, fish.Odds))
        {
            return (GameServer.ResultOk, 0, null);
        }

        Fish.Remove(fishId);
        return (GameServer.ResultOk, (long)bet * fish.Odds, fish);
    }

    /// <summary>The catch rule on its own: a catch with chance <paramref name="rtp"/> / <paramref name="odds"/>.</summary>
    public static bool IsCaught(CatchSource source, double rtp, int odds) => source.NextDouble() < rtp / odds;

    /// <summary>True while the fish swims: from its start for its life.</summary>
    public static bool IsSwimming(Proto.FishSpawn fish, long nowMs) => nowMs >= fish.StartMs && nowMs < fish.StartMs + fish.LifeMs;
}
