/*
 * Plays shots against real game servers and checks the answers the players get against the
 * accounts and ledger in the store. Every scenario is one private method taking a database: null
 * means SQLite in this test's temporary folder, anything else a new PostgreSQL database. The
 * public tests only pick between the two. All servers come from Start, so a second server started
 * with the same database argument sees the same accounts, which the restart and two-server
 * scenarios rely on.
 */
using Shoal.Testing;
using Shoal.Tools.GameServer;
using Shoal.Tools.GameServer.Proto;
using Server = Shoal.Tools.GameServer.GameServer;

namespace Shoal.Tools.Tests.GameServer;

/// <summary>
/// The books on both databases: coins always equal the ledger, survive a restart, and two
/// servers sharing one database serving two sessions of one account can never spend the same
/// coins twice. Each test runs on SQLite and on a real PostgreSQL server of the test's own.
/// </summary>
[Shoal.Testing.ParallelTestClass("its own PostgreSQL server (class fixture) and temporary data folders")]
public sealed class BooksTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>, IDisposable
{
    private readonly string _data = TestPaths.NewTempFolder("books");
    private readonly StartedServers _servers = new();

    public void Dispose()
    {
        // The servers must stop first: they may still hold database files open in the folder that
        // is deleted next.
        _servers.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void Sqlite_coins_equal_the_ledger_and_survive_a_restart() => Coins_equal_the_ledger_and_survive_a_restart(null);

    [PostgresFact]
    public void Postgres_coins_equal_the_ledger_and_survive_a_restart() => Coins_equal_the_ledger_and_survive_a_restart(postgres.Server.NewDatabase());

    [Fact]
    public void Sqlite_two_servers_never_spend_the_same_coins_twice() => Two_servers_never_spend_the_same_coins_twice(null);

    [PostgresFact]
    public void Postgres_two_servers_never_spend_the_same_coins_twice() => Two_servers_never_spend_the_same_coins_twice(postgres.Server.NewDatabase());

    [Fact]
    public void Sqlite_a_database_that_cannot_write_fails_only_the_writes() => A_database_that_cannot_write_fails_only_the_writes(null);

    [PostgresFact]
    public void Postgres_a_database_that_cannot_write_fails_only_the_writes() => A_database_that_cannot_write_fails_only_the_writes(postgres.Server.NewDatabase());

    [Fact]
    public void Sqlite_shots_share_their_commits() => Shots_share_their_commits(null);

    [PostgresFact]
    public void Postgres_shots_share_their_commits() => Shots_share_their_commits(postgres.Server.NewDatabase());

    /// <summary>
    /// Shows that shots waiting at the same time are written in shared commits, by comparing the
    /// store's counters of writes and batches around a burst.
    /// </summary>
    private void Shots_share_their_commits(string? database)
    {
        // One big room, so that every player has a seat.
        var server = Start(database, rooms: [new RoomDefinition(1, "Hall", 0, [1], 32, 0.97)]);
        // 30 players fit into the 32 seats of the hall, and each logs in as an account of its own.
        var players = Enumerable.Range(0, 30).Select(_ => new GamePlayer(server.Port)).ToList();
        try
        {
            foreach (var player in players)
            {
                Assert.Equal(0, player.Login().Result);
                Assert.Equal(0, player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 1 }, EnterRoomAck.Parser).Result);
            }

            // Taken after all logins and room entries, so that their writes don't count towards
            // the 300 of the shots.
            var before = server.StoreCommits;
            // One worker per player makes the bursts overlap; the final ToList runs the query to
            // its end before the counters are read again.
            var answers = players.AsParallel().WithDegreeOfParallelism(players.Count).SelectMany(player =>
            {
                // All ten shots go out before any answer is read, so that several can be waiting
                // for the store together. Waiting for each answer would leave at most one per
                // player.
                for (var bullet = 1; bullet <= 10; bullet++)
                {
                    player.Client.Send("FireReq", new FireReq { BulletId = bullet, Bet = 1 });
                }

                return Enumerable.Range(0, 10).Select(_ => player.Read("FireAck", FireAck.Parser).Result).ToList();
            }).ToList();
            var after = server.StoreCommits;

            Assert.True(answers.All(r => r == Server.ResultOk), "results: " + string.Join(",", answers.GroupBy(r => r).Select(g => $"{g.Key}x{g.Count()}")));
            // 30 players times 10 shots: every shot is one write, whether or not it shared its
            // commit.
            Assert.Equal(300, after.Writes - before.Writes);
            // One commit carrying two shots is enough to pass. The exact number of batches depends
            // on timing, so only the bound is checked.
            Assert.True(after.Batches - before.Batches < 300, $"{after.Batches - before.Batches} commits for 300 shots");
        }
        finally
        {
            players.ForEach(p => p.Dispose());
        }
    }

    /// <summary>
    /// Spawning is left to explicit SpawnFish calls, and a fixed catch seed is used.
    /// RequestsPerSecond is 0 so that pipelined bursts aren't answered with ResultTooManyRequests,
    /// and the account cap is raised because all players connect from one address.
    /// </summary>
    private Server Start(string? database, long startingCoins = 10_000, IReadOnlyList<RoomDefinition>? rooms = null)
    {
        return _servers.Start(new GameServerOptions
        {
            Rooms = rooms ?? RoomTable.Default,
            DataFolder = database is null ? _data : null,
            Database = database,
            SpawnInterval = TimeSpan.Zero,
            SpawnLead = TimeSpan.Zero,
            StartingCoins = startingCoins,
            CatchSeed = 3,
            RequestsPerSecond = 0,
            AccountsPerAddressPerMinute = 1_000,
            Log = line => { if (line.Contains("failed", StringComparison.Ordinal)) { Console.Error.WriteLine(line); } },
        });
    }

    /// <summary>
    /// Plays 40 shots, compares the last balance the player was told with the store, then starts a
    /// second server on the same database and logs in again.
    /// </summary>
    private void Coins_equal_the_ledger_and_survive_a_restart(string? database)
    {
        var server = Start(database);
        string account, token;
        long coins = 0;
        using (var player = new GamePlayer(server.Port))
        {
            player.Login();
            (account, token) = (player.Account, player.Token);
            player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 2 }, EnterRoomAck.Parser);
            server.SpawnFish();
            player.Sync();
            var fish = player.Spawned();
            for (var bullet = 1; bullet <= 40; bullet++)
            {
                Assert.Equal(0, player.Ask("FireReq", new FireReq { BulletId = bullet, Bet = 50 }, FireAck.Parser).Result);
                // The index wraps round the list, so the bullets are spread over all spawned fish
                // and a fish may be aimed at again after it was caught. The hit's result isn't
                // checked, as only the balance in its answer matters here.
                var hit = player.Ask("HitReq", new HitReq { BulletId = bullet, FishId = fish[bullet % fish.Count].FishId }, HitAck.Parser);
                coins = hit.Coins;
            }
        }

        var books = server.GetAccount(account)!;
        // Three sources must agree: the balance in the last HitAck, the stored coins and the sum
        // of the ledger.
        Assert.Equal((coins, coins, 40), (books.Coins, books.LedgerSum, books.Shots));
        // The first server is stopped before the next starts, so the balance read afterwards can
        // only come from the database.
        _servers.Stop(server);

        var restarted = Start(database);
        using var again = new GamePlayer(restarted.Port);
        // A wrong token for an existing account is refused, which also shows that the account
        // itself outlived the restart.
        Assert.Equal(Server.ResultBadToken, again.Login(account, "not the token").Result);
        Assert.Equal((0, coins), (again.Login(account, token).Result, again.Login(account, token).Coins));
    }

    private void Two_servers_never_spend_the_same_coins_twice(string? database)
    {
        // 1,000 coins, two servers on one database, one session of the account on each, 150 shots
        // of 10 from each side at once: exactly 100 are charged, whichever server took them.
        var one = Start(database, startingCoins: 1_000);
        var two = Start(database, startingCoins: 1_000);
        using var first = new GamePlayer(one.Port);
        first.Login();
        using var second = new GamePlayer(two.Port);
        // Logging in with the first player's account and token gives one account two live
        // sessions, one on each server.
        Assert.Equal(0, second.Login(first.Account, first.Token).Result);
        foreach (var player in new[] { first, second })
        {
            Assert.Equal(0, player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 2 }, EnterRoomAck.Parser).Result);
        }

        // Both sides send their whole burst before reading, so that the two servers compete for
        // the same balance.
        var results = new[] { first, second }.AsParallel().Select(player =>
        {
            for (var bullet = 1; bullet <= 150; bullet++)
            {
                player.Client.Send("FireReq", new FireReq { BulletId = bullet, Bet = 10 });
            }

            return Enumerable.Range(0, 150).Select(_ => player.Read("FireAck", FireAck.Parser)).ToList();
        }).SelectMany(r => r).ToList();

        // 1,000 coins pay for 100 shots of 10, so of the 300 sent the other 200 must be refused. A
        // double spend would show as more than 100 accepted.
        Assert.Equal(100, results.Count(r => r.Result == Server.ResultOk));
        Assert.Equal(200, results.Count(r => r.Result == Server.ResultNotEnoughCoins));
        // No answer on either server may show a negative balance, even while the other one is
        // spending.
        Assert.All(results, r => Assert.InRange(r.Coins, 0, 1_000));
        var books = one.GetAccount(first.Account)!;
        Assert.Equal((0L, 0L, 100), (books.Coins, books.LedgerSum, books.Shots));

        // A player moved to the other server keeps the balance there.
        Assert.Equal(0L, two.GetAccount(first.Account)!.Coins);
    }

    /// <summary>
    /// Makes the store read-only while a player is seated: the shot must fail without a charge,
    /// while heartbeat, room list and leaving still work.
    /// </summary>
    private void A_database_that_cannot_write_fails_only_the_writes(string? database)
    {
        var server = Start(database);
        using var player = new GamePlayer(server.Port);
        player.Login();
        Assert.Equal(0, player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 1 }, EnterRoomAck.Parser).Result);
        Assert.Equal(0, player.Ask("FireReq", new FireReq { BulletId = 1, Bet = 1 }, FireAck.Parser).Result);

        // Both statements change a setting of the database connection they run on, so they have to
        // go through the store's own connection; the same holds for switching back.
        server.ExecuteOnStoreAsync(database is null ? "PRAGMA query_only = ON" : "SET default_transaction_read_only = on").GetAwaiter().GetResult();
        var refused = player.Ask("FireReq", new FireReq { BulletId = 2, Bet = 1 }, FireAck.Parser);
        // 10,000 less the first shot of 1 leaves 9,999, and the refused shot must not lower it.
        Assert.Equal((Server.ResultStoreUnavailable, 9_999L), (refused.Result, refused.Coins));
        Assert.NotEqual(0, player.Ask("HeartbeatReq", new HeartbeatReq(), HeartbeatAck.Parser).ServerTimestamp);
        Assert.Equal(3, player.Ask("RoomListReq", new RoomListReq(), RoomListAck.Parser).Rooms.Count);
        Assert.Equal(0, player.Ask("LeaveRoomReq", new LeaveRoomReq(), LeaveRoomAck.Parser).Result);

        // Writable again: the refused bullet was never charged and may be fired now.
        server.ExecuteOnStoreAsync(database is null ? "PRAGMA query_only = OFF" : "SET default_transaction_read_only = off").GetAwaiter().GetResult();
        player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 1 }, EnterRoomAck.Parser);
        // The pattern "is var f" matches any value and only names the answer, so that result and
        // coins come from one request. Bullet 2 is now charged: 9,999 - 1 = 9,998.
        Assert.Equal((0, 9_998L), (player.Ask("FireReq", new FireReq { BulletId = 2, Bet = 1 }, FireAck.Parser) is var f ? (f.Result, f.Coins) : default));
        var books = server.GetAccount(player.Account)!;
        // Two shots, not three: the refused attempt left no trace in the ledger.
        Assert.Equal((9_998L, 9_998L, 2), (books.Coins, books.LedgerSum, books.Shots));
    }
}
