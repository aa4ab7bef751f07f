using System.Security.Cryptography;

namespace Shoal.Tools.GameServer;

/// <summary>
/// Where a room's catch decisions come from. In play it is the operating system's cryptographic
/// generator, which no message reveals anything of, so seeing the spawn schedule (or any number
/// of catches) tells a client nothing about the next catch. A test may fix it with a seed.
/// </summary>
internal abstract class CatchSource
{
    /// <summary>A uniform number in [0, 1).</summary>
    public abstract double NextDouble();

    /// <summary>The cryptographic source, or a seeded one when <paramref name="testSeed"/> is given.</summary>
    public static CatchSource Create(int? testSeed, int roomId) =>
        testSeed is { } seed ? new Seeded(SpawnSchedule.MixSeed(seed, roomId ^ 0x5EED)) : new Cryptographic();

    private sealed class Cryptographic : CatchSource
    {
        public override double NextDouble()
        {
            Span<byte> bytes = stackalloc byte[8];
            RandomNumberGenerator.Fill(bytes);

            // 53 random bits, the precision of a double.
            return (BitConverter.ToUInt64(bytes) >> 11) * (1.0 / (1UL << 53));
        }
    }

    private sealed class Seeded(int seed) : CatchSource
    {
        private readonly Random _random = new(seed);

        public override double NextDouble() => _random.NextDouble();
    }
}
