/*
 * Checks room payouts statistically and spawn schedules by comparison. The payout test drives a
 * GameRoom directly, without a server or network, and compares the mean reward with the room's
 * Rtp. The schedule test starts the real tool as a child process for each run, joins room 1 as a
 * player and records the first fish announced. A third test keeps the server's default rooms equal
 * to the sample's lobby table.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Shoal.Tools.GameServer;
using Shoal.Tools.GameServer.Proto;
using Server = Shoal.Tools.GameServer.GameServer;

namespace Shoal.Tools.Tests.GameServer;

/// <summary>
/// What the rooms pay and how their fish come: each room returns the share of its bets its
/// table states, and the seed fixes the spawn schedule across processes.
/// </summary>
[Shoal.Testing.ParallelTestClass("game servers of its own; it reads the sample tables and writes none")]
public sealed partial class FairnessTests
{
    public static TheoryData<int> Rooms => [.. RoomTable.Default.Select(r => r.Id)];

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Over_100000_shots_a_room_returns_its_stated_share_within_three_standard_errors(int roomId)
    {
        // Shots at fish as the schedule releases them, each decided by the room itself.
        var definition = RoomTable.Default.Single(r => r.Id == roomId);
        // Seeds are fixed for both the schedule and the catches, with a different catch seed for
        // each room.
        var room = new GameRoom(definition, seed: 11, catchSeed: 17 + roomId);
        const int Shots = 100_000;
        double sum = 0, squares = 0;
        for (var shot = 0; shot < Shots; shot++)
        {
            var kind = room.Schedule.NextKind();
            // Kinds count from 1, hence the index kind - 1. The shot at 10 ms falls within the
            // fish's life of 0 to 1,000 ms.
            var fish = new FishSpawn { FishId = shot + 1, Kind = kind, StartMs = 0, LifeMs = 1_000, Odds = FishKinds.Odds[kind - 1] };
            room.Fish[fish.FishId] = fish;
            var (result, reward, _) = room.Decide(fish.FishId, bet: 1, nowMs: 10);
            Assert.Equal(Server.ResultOk, result);
            // Removed whether caught or not, so each shot meets a fresh fish and the room holds
            // one at a time.
            room.Fish.Remove(fish.FishId);
            sum += reward;
            squares += (double)reward * reward;
        }

        var mean = sum / Shots;
        // The variance is the mean of the squares less the square of the mean. If 9.7% of shots
        // paid 10, the mean would be 0.97, the variance 9.7 - 0.94 = 8.76 and the error about
        // 0.0094, allowing roughly 0.028 either way.
        var standardError = Math.Sqrt(((squares / Shots) - (mean * mean)) / Shots);
        Assert.InRange(mean, definition.Rtp - (3 * standardError), definition.Rtp + (3 * standardError));
    }

    [Fact]
    public void The_room_table_states_each_rooms_return_and_the_servers_rooms_are_the_lobbys()
    {
        var lobby = RoomTable.Parse(File.ReadAllText(Path.Combine(TestPaths.SampleContent, "tables", "RoomTable.json")));
        Assert.Equal(lobby, RoomTable.Default, new RoomComparer());
        Assert.All(lobby, r => Assert.InRange(r.Rtp, 0.5, 1));
    }

    [Fact]
    public async Task The_seed_gives_the_same_spawn_schedule_in_two_processes()
    {
        var first = await SpawnsOfProcessAsync(seed: 9);
        var second = await SpawnsOfProcessAsync(seed: 9);
        // A different seed must change the schedule; otherwise the equality above would also hold
        // for a server that ignores its seed.
        var other = await SpawnsOfProcessAsync(seed: 10);
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    /// <summary>The first fish a room releases in a server process of its own: kinds, paths and odds.</summary>
    private static async Task<List<(int Kind, int Path, int Odds)>> SpawnsOfProcessAsync(int seed)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, which is then read from the child's output.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "shoal-tools.dll"), "gameserver", "--port", "0", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--spawn-ms", "50" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        try
        {
            int port;
            while (true)
            {
                // ReadLineAsync gives null once the output ends, which means the child quit early;
                // its error output then goes into the exception. The 60 seconds apply to each
                // line.
                var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60))
                    ?? throw new InvalidOperationException("the server ended: " + await process.StandardError.ReadToEndAsync());
                if (ListeningLine().Match(line) is { Success: true } match)
                {
                    port = int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                    break;
                }
            }

            // Keeps emptying the child's output, since a full pipe would block the server on its
            // next write.
            _ = process.StandardOutput.ReadToEndAsync();
            using var player = new GamePlayer(port);
            Assert.Equal(0, player.Login().Result);
            Assert.Equal(0, player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 1 }, EnterRoomAck.Parser).Result);
            var fish = new List<FishSpawn>();
            // One notification may carry several fish and overshoot 12, so the result is cut to 12
            // to keep the lists of two runs comparable.
            while (fish.Count < 12)
            {
                fish.AddRange(player.Read("FishSpawnNtf", FishSpawnNtf.Parser).Fish);
            }

            return [.. fish.Take(12).Select(f => (f.Kind, f.Path, f.Odds))];
        }
        finally
        {
            // Runs after a failed assertion too, so no server process is left behind.
            process.Kill();
            await process.WaitForExitAsync();
        }
    }

    [GeneratedRegex(@"gameserver listening on [0-9.]+:(\d+)")]
    private static partial Regex ListeningLine();

    private sealed class RoomComparer : IEqualityComparer<RoomDefinition>
    {
        /// <summary>
        /// Bets are compared by content and order, as two separately built lists would not be equal
        /// by reference.
        /// </summary>
        public bool Equals(RoomDefinition? x, RoomDefinition? y) =>
            x is not null && y is not null && (x.Id, x.Name, x.MinCoins, x.Seats, x.Rtp) == (y.Id, y.Name, y.MinCoins, y.Seats, y.Rtp) && x.Bets.SequenceEqual(y.Bets);

        /// <summary>
        /// Equal rooms share an Id, so the hash agrees with Equals.
        /// </summary>
        public int GetHashCode(RoomDefinition obj) => obj.Id;
    }
}
