namespace Shoal.Tools.GameServer;

/// <summary>
/// The seeded generator behind a room's spawn schedule (how many fish, their kinds and paths).
/// It is derived from the server's seed and the room id by fixed arithmetic, so the same seed
/// gives the same schedule in every process and on every machine. It decides nothing else:
/// catches come from <see cref="CatchSource"/>.
/// </summary>
internal sealed class SpawnSchedule(int seed, int roomId)
{
    private readonly Random _random = new(MixSeed(seed, roomId));

    /// <summary>How many fish the next round releases: one to three.</summary>
    public int NextRoundSize() => 1 + _random.Next(3);

    /// <summary>A kind, by the kinds' weights.</summary>
    public int NextKind() => FishKinds.Pick(_random);

    /// <summary>A path index below <paramref name="pathCount"/>.</summary>
    public int NextPath(int pathCount) => _random.Next(pathCount);

    /// <summary>A fraction in [0, 1), for how far along its path a stocked fish starts.</summary>
    public double NextFraction() => _random.NextDouble();

    /// <summary>Mixes a seed and a room id into one seed (a fixed hash, unlike the per-process randomised ones).</summary>
    public static int MixSeed(int seed, int roomId)
    {
        unchecked
        {
            var x = ((ulong)(uint)seed << 32) | (uint)roomId;
            x ^= x >> 33;
            x *= 0xFF51AFD7ED558CCDUL;
            x ^= x >> 33;
            x *= 0xC4CEB9FE1A85EC53UL;
            x ^= x >> 33;
            return (int)(x & 0x7FFFFFFF);
        }
    }
}
