using Google.Protobuf;
using Shoal.Host.Net;
using Shoal.Tools.GameServer;
using Shoal.Tools.GameServer.Proto;

namespace Shoal.Host.Tests.Net;

/// <summary>
/// The sample game's traffic through the host's network client against the reference game
/// server, with and without the server cutting the link: a guest logs in, takes a seat, and
/// fires and hits; after every answer the coins it shows are the server's books.
/// </summary>
public class SampleGamePlayTests
{
    public static TheoryData<string, int, double> Links => new()
    {
        { "a steady link", 0, 0 },
        { "cut after every third message", 3, 0 },
        { "cut at seeded random moments", 0, 0.2 },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Every_shot_and_hit_is_answered_once_and_the_coins_shown_are_the_server_books(string link, int dropAfter, double dropChance)
    {
        _ = link;
        using var h = new NetHarness(new GameServerOptions
        {
            SpawnInterval = TimeSpan.Zero,
            SpawnLead = TimeSpan.Zero,
            DropAfterMessages = dropAfter,
            RandomDropProbability = dropChance,
            RandomDropSeed = 11,
        });
        h.Connect();
        var login = Ask(h, "LoginReq", new LoginReq(), LoginAck.Parser, ack => h.Net.SetEncryptProtocolKey(ack.SessionId, ack.EncryptKey.ToByteArray()));
        Assert.Equal((0, 10_000L), (login.Result, login.Coins));
        Assert.Equal(0, Ask(h, "EnterRoomReq", new EnterRoomReq { RoomId = 1 }, EnterRoomAck.Parser).Result);
        h.Server.SpawnFish();
        h.Server.SpawnFish();
        Assert.True(h.Pump(() => h.Notifications.Count(n => n.Name == "FishSpawnNtf") == 2, 20_000, advanceClockMilliseconds: 100));
        var fish = h.Notifications.Where(n => n.Name == "FishSpawnNtf").SelectMany(n => FishSpawnNtf.Parser.ParseFrom(n.Body).Fish).ToList();

        var caught = new HashSet<int>();
        for (var bullet = 1; bullet <= 20; bullet++)
        {
            var fire = Ask(h, "FireReq", new FireReq { BulletId = bullet, Bet = 5 }, FireAck.Parser);
            Assert.Equal(0, fire.Result);
            Assert.Equal(Books(h, login.Account).Coins, fire.Coins);

            var target = fish.FirstOrDefault(f => !caught.Contains(f.FishId)) ?? fish[0];
            var hit = Ask(h, "HitReq", new HitReq { BulletId = bullet, FishId = target.FishId }, HitAck.Parser);
            Assert.Equal(bullet, hit.BulletId);
            Assert.Contains(hit.Result, new[] { 0, GameServer.ResultFishGone });
            Assert.Equal(Books(h, login.Account).Coins, hit.Coins);
            if (hit.Caught)
            {
                caught.Add(hit.FishId);
            }
        }

        var books = Books(h, login.Account);
        Assert.Equal(20, books.Shots);
        Assert.Equal(caught.Count, books.Rewards);
        Assert.Equal(books.Coins, books.LedgerSum);
        Assert.Empty(h.Errors);

        // An answer that came twice would have found no request waiting and shown up here.
        Assert.DoesNotContain(h.Notifications, n => n.Name is "FireAck" or "HitAck" or "LoginAck" or "EnterRoomAck");
        if (dropAfter > 0 || dropChance > 0)
        {
            Assert.True(h.Server.GetSession(login.SessionId)!.Reconnects > 0, "the link was never cut");
        }
    }

    private static AccountSnapshot Books(NetHarness h, string account) => h.Server.GetAccount(account)!;

    /// <summary>Sends a request and pumps (with the clock running, for the reconnect's waits) until its one answer is in.</summary>
    private static T Ask<T>(NetHarness h, string request, IMessage body, MessageParser<T> parser, Action<T>? onAnswer = null)
        where T : IMessage<T>
    {
        var answers = new List<T>();
        h.Net.SendRequest(request, body.ToByteArray(), bytes =>
        {
            var answer = parser.ParseFrom(bytes);
            answers.Add(answer);
            onAnswer?.Invoke(answer);
        });
        Assert.True(h.Pump(() => answers.Count > 0, 20_000, advanceClockMilliseconds: 100), $"no answer to {request}");
        h.Net.Run();
        return Assert.Single(answers);
    }
}
