using System.Diagnostics;
using Shoal.Tools.GameServer;
using Shoal.Tools.GameServer.Proto;
using Xunit.Abstractions;
using Server = Shoal.Tools.GameServer.GameServer;

namespace Shoal.Tools.Tests.GameServer;

/// <summary>
/// 500 clients on loopback keep the server busy for a few seconds while an honest client
/// measures its round trip. The numbers go to the test output; only a generous bound that
/// separates "slower" from "stalled" is asserted.
/// </summary>
public sealed class LoadTests(ITestOutputHelper output)
{
    private const int Clients = 500;
    private const int Workers = 10;

    [Fact]
    public async Task Five_hundred_busy_clients_leave_an_honest_clients_round_trip_bounded()
    {
        var server = new Server(new GameServerOptions
        {
            SpawnInterval = TimeSpan.FromMilliseconds(200),
            AccountsPerAddressPerMinute = Clients + 10,
            StartingCoins = 1_000_000,
        });
        server.Start();
        var clients = new List<GamePlayer>();
        try
        {
            for (var i = 0; i < Clients; i++)
            {
                var client = new GamePlayer(server.Port);
                clients.Add(client);
                Assert.Equal(0, client.Login().Result);
            }

            // Eight of them play (every seat of the first two rooms); the rest ask the lobby's questions.
            foreach (var (client, index) in clients.Take(8).Select((c, i) => (c, i)))
            {
                Assert.Equal(0, client.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 1 + (index % 2) }, EnterRoomAck.Parser).Result);
            }

            using var honest = new GamePlayer(server.Port);
            honest.Login();
            var before = RoundTrips(honest, 50);

            var stop = DateTime.UtcNow.AddSeconds(3);
            long requests = 0;
            var load = Enumerable.Range(0, Workers).Select(w => Task.Factory.StartNew(() =>
            {
                var mine = clients.Where((_, i) => i % Workers == w).ToList();
                var bullet = 0;
                while (DateTime.UtcNow < stop)
                {
                    bullet++;
                    foreach (var client in mine)
                    {
                        client.Client.Send("HeartbeatReq", new HeartbeatReq());
                        client.Client.Send(clients.IndexOf(client) < 8 ? "FireReq" : "RoomListReq", new FireReq { BulletId = bullet, Bet = 10 });
                    }

                    foreach (var client in mine)
                    {
                        client.Read("HeartbeatAck", HeartbeatAck.Parser);
                        if (clients.IndexOf(client) < 8)
                        {
                            client.Read("FireAck", FireAck.Parser);
                        }
                        else
                        {
                            client.Read("RoomListAck", RoomListAck.Parser);
                        }

                        client.Notifications.Clear();
                        Interlocked.Add(ref requests, 2);
                    }
                }
            }, TaskCreationOptions.LongRunning)).ToArray();

            await Task.Delay(300);
            var during = RoundTrips(honest, 50);
            await Task.WhenAll(load);

            output.WriteLine($"{Clients} clients, {requests / 3.0:F0} requests/s answered; honest heartbeat round trip median "
                + $"{Median(before):F2} ms before, {Median(during):F2} ms during (95th percentile {Percentile(during, 0.95):F2} ms)");
            Assert.Equal(Clients, server.OpenConnections - 1);
            Assert.True(Median(during) < 2_000, $"the honest client waited {Median(during):F0} ms");
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
            server.Stop();
        }
    }

    private static List<double> RoundTrips(GamePlayer player, int count)
    {
        var times = new List<double>();
        for (var i = 0; i < count; i++)
        {
            var watch = Stopwatch.StartNew();
            player.Ask("HeartbeatReq", new HeartbeatReq(), HeartbeatAck.Parser);
            times.Add(watch.Elapsed.TotalMilliseconds);
            player.Notifications.Clear();
        }

        return times;
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    private static double Percentile(List<double> values, double p) => values.Order().ElementAt((int)Math.Min(values.Count - 1, p * values.Count));
}
