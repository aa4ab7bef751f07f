namespace Shoal.Tools.GameServer;

/// <summary>
/// The fish of the sample game. A kind's odds are its reward per coin of bet; a hit catches it
/// with the chance of the room's return to player over the odds (<see cref="GameRoom.Decide"/>).
/// Kinds are numbered from 1; the client's tables use the same numbers.
/// </summary>
internal static class FishKinds
{
    /// <summary>Odds of kinds 1, 2, ... (index = kind − 1).</summary>
    public static readonly int[] Odds = [2, 3, 4, 5, 8, 10, 20, 50];

    /// <summary>How long a fish of each kind swims its path, in milliseconds (slower for the bigger ones).</summary>
    public static readonly int[] LifeMs = [16_000, 18_000, 20_000, 22_000, 24_000, 26_000, 30_000, 36_000];

    /// <summary>Relative frequency of each kind in the spawn schedule (the rarer the more it pays).</summary>
    public static readonly int[] Weight = [30, 24, 18, 14, 8, 6, 3, 1];

    public static int Count => Odds.Length;

    /// <summary>Picks a kind by weight.</summary>
    public static int Pick(Random random)
    {
        var roll = random.Next(Weight.Sum());
        for (var i = 0; i < Weight.Length; i++)
        {
            roll -= Weight[i];
            if (roll < 0)
            {
                return i + 1;
            }
        }

        return Weight.Length;
    }
}
