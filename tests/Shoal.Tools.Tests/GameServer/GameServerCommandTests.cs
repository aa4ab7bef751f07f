using Shoal.Tools.GameServer;

namespace Shoal.Tools.Tests.GameServer;

public class GameServerCommandTests
{
    [Fact]
    public void Options_are_read_into_the_settings()
    {
        // --trickle, --refuse-reconnects and --corrupt-after-reconnect are plain switches; the
        // other options take the argument after them.
        var options = GameServerCommand.Parse([
            "--port", "0", "--tick-ms", "500", "--drop-after", "7", "--drop-probability", "0.25", "--drop-seed", "9",
            "--delay-ms", "20", "--trickle", "--refuse-reconnects", "--corrupt-after", "3", "--corrupt-kind", "oversize",
            "--max-frame", "4096", "--data", "/tmp/x", "--seed", "5", "--spawn-ms", "250", "--starting-coins", "300",
            "--corrupt-after-reconnect",
        ]);
        Assert.Equal(("/tmp/x", 5, TimeSpan.FromMilliseconds(250), 300L), (options.DataFolder, options.Seed, options.SpawnInterval, options.StartingCoins));
        Assert.True(options.CorruptFrameAfterReconnect);
        // No --address was passed, so this is the default.
        Assert.Equal("127.0.0.1", options.Address);
        Assert.Equal(0, options.Port);
        Assert.Equal(TimeSpan.FromMilliseconds(500), options.TickInterval);
        Assert.Equal((7, 0.25, 9), (options.DropAfterMessages, options.RandomDropProbability, options.RandomDropSeed));
        Assert.Equal(TimeSpan.FromMilliseconds(20), options.SendDelay);
        Assert.True(options.TrickleBytes && options.RefuseReconnects);
        Assert.Equal((3, CorruptFrameKind.Oversize, 4096), (options.CorruptFrameAfter, options.CorruptFrameKind, options.MaxFrameLength));
        // With no arguments the default port applies, whereas an explicit 0 above is kept as 0.
        Assert.Equal(GameServerCommand.DefaultPort, GameServerCommand.Parse([]).Port);
    }

    [Fact]
    public void The_database_limits_and_test_switches_are_read_into_the_settings()
    {
        var rooms = Path.Combine(Path.GetTempPath(), $"shoal-rooms-{Guid.NewGuid():N}.json");
        File.WriteAllText(rooms, """[{ "id": 7, "name": "Hall", "bets": [3], "seats": 9, "rtp": 0.9 }]""");
        try
        {
            var options = GameServerCommand.Parse([
                "--db", "postgres://game:se%40cret@10.0.0.5:6543/books?Timeout=3", "--max-connections", "50", "--max-sessions", "40",
                "--rate", "10", "--accounts-per-minute", "3", "--rooms", rooms, "--test-messages", "--test-catch-seed", "12",
            ]);
            Assert.Equal((50, 40, 10.0, 20.0, 3), (options.MaxConnections, options.MaxSessions, options.RequestsPerSecond, options.RequestBurst, options.AccountsPerAddressPerMinute));
            Assert.Equal((true, 12), (options.TestMessages, options.CatchSeed));
            Assert.Equal(new RoomDefinition(7, "Hall", 0, options.Rooms[0].Bets, 9, 0.9), options.Rooms.Single());
            var url = Shoal.Tools.GameServer.Store.StoreDialect.Postgres.ParseUrl(options.Database!);
            Assert.Equal(("10.0.0.5", 6543, "books", "game", "se@cret", 3), (url.Host, url.Port, url.Database, url.Username, url.Password, url.Timeout));

            // In play catches are never seeded and the test messages are off.
            Assert.Equal((false, (int?)null), (GameServerCommand.Parse([]).TestMessages, GameServerCommand.Parse([]).CatchSeed));
        }
        finally
        {
            File.Delete(rooms);
        }
    }

    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--port", "x")]
    [InlineData("--port")]
    [InlineData("--drop-probability", "1.5")]
    [InlineData("--corrupt-kind", "garbage")]
    [InlineData("--address", "localhost")]
    [InlineData("--max-frame", "4")]
    [InlineData("--bogus")]
    [InlineData("--db", "mysql://x@y/z")]
    [InlineData("--db", "postgres:///nohost")]
    [InlineData("--rooms", "/no/such/rooms.json")]
    public void Bad_options_are_refused(params string[] args)
    {
        Assert.Throws<FormatException>(() => GameServerCommand.Parse(args));
    }

    [Theory]
    [InlineData(new[] { "gameserver", "--help" }, 0)]
    [InlineData(new[] { "gameserver", "--port", "x" }, 2)]
    public async Task The_verb_is_registered(string[] args, int exitCode)
    {
        // The console writers belong to the whole process, so they are kept here and put back in
        // the finally block even when the assertion fails.
        var (oldOut, oldError) = (Console.Out, Console.Error);
        Console.SetOut(TextWriter.Null);
        Console.SetError(TextWriter.Null);
        try
        {
            Assert.Equal(exitCode, await Program.Main(args));
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }
}
