using System.Globalization;
using System.Runtime.InteropServices;

namespace Shoal.Tools.GameServer;

/// <summary>The <c>gameserver</c> verb: runs the reference game server until interrupted.</summary>
public static class GameServerCommand
{
    /// <summary>Port used when none is given.</summary>
    public const int DefaultPort = 9300;

    /// <summary>One-line help of the verb.</summary>
    public const string Help = "run the reference game server [--port N] (--help for the fault options)";

    private const string Usage = """
        usage: shoal-tools gameserver [options]
          --port N                 port to listen on (default 9300; 0 picks a free one)
          --address A              address to listen on (default 127.0.0.1)
          --tick-ms N              send TickNtf to every logged-in session every N ms
          --max-frame N            longest frame accepted from a client, in bytes
          --data DIR               keep accounts and coins in DIR/gameserver.db (default: in memory)
          --db postgres://U:P@H:PORT/DB  keep them in PostgreSQL instead (several servers may share it)
          --seed N                 seed of the rooms' spawn schedules (default 2024; catches are never seeded in play)
          --max-connections N      connections open at most (default 1024)
          --max-sessions N         logged-in sessions at most (default 1000)
          --rate N                 game requests per second per session on average (default 40; 0 no limit)
          --accounts-per-minute N  accounts one address may create per minute (default 20)
          --rooms FILE             play the rooms of this room table (default: content/tables/RoomTable.json, built in)
          --spawn-ms N             release fish in every occupied room every N ms (default 1000; 0 never)
          --starting-coins N       coins of a new account (default 10000)
          --refill-coins N         coins of the free refill of a player who has run out (default 1000)
          --refill-interval-s N    the least time between two refills of one account (default 600)
        for tests only:
          --test-messages          answer EchoReq and NumberStreamReq (capped) and echo unknown requests
          --test-catch-seed N      fix the catch decisions with seed N
        faults:
          --drop-after N           drop each connection after it has received N messages
          --drop-probability P     drop a connection after a message with chance P (0..1)
          --drop-seed S            seed of the random drops (default 1)
          --delay-ms N             wait N ms before each batch of outgoing bytes
          --trickle                write outgoing bytes one at a time
          --refuse-reconnects      answer every reconnect request with a refusal
          --corrupt-after N        send a corrupt frame after N messages on a connection
          --corrupt-after-reconnect  send a corrupt frame right after each accepted reconnect
          --corrupt-kind K         zero | oversize | negative | short (default zero)
        """;

    /// <summary>Runs the verb; exit code 2 for a bad command line.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Any(a => a is "-h" or "--help"))
        {
            Console.Out.WriteLine(Usage);
            return 0;
        }

        GameServerOptions options;
        try
        {
            options = Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("shoal-tools gameserver: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        options.Log = line => Console.Out.WriteLine(line);
        var server = new GameServer(options);
        server.Start();
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context =>
        {
            context.Cancel = true;
            stop.TrySetResult();
        });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.TrySetResult();
        });
        await stop.Task;
        await server.StopAsync();
        return 0;
    }

    /// <summary>Reads the command line into settings; a bad option fails with a <see cref="FormatException"/>.</summary>
    public static GameServerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new GameServerOptions { Port = DefaultPort };
        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{option} needs a value");
            int Int(int min, int max)
            {
                var text = Value();
                return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
                    ? n
                    : throw new FormatException($"{option} wants a whole number from {min} to {max}, not \"{text}\"");
            }

            switch (option)
            {
                case "--port":
                    options.Port = Int(0, 65535);
                    break;
                case "--address":
                    options.Address = System.Net.IPAddress.TryParse(Value(), out var address)
                        ? address.ToString()
                        : throw new FormatException($"--address wants a numeric IP address, not \"{args[i]}\"");
                    break;
                case "--tick-ms":
                    options.TickInterval = TimeSpan.FromMilliseconds(Int(0, int.MaxValue));
                    break;
                case "--max-frame":
                    options.MaxFrameLength = Int(Shoal.Host.Net.NetFrame.HeaderSize, int.MaxValue);
                    break;
                case "--data":
                    options.DataFolder = Value();
                    break;
                case "--db":
                    options.Database = Value();
                    Store.StoreDialect.Postgres.ParseUrl(options.Database);
                    break;
                case "--max-connections":
                    options.MaxConnections = Int(1, int.MaxValue);
                    break;
                case "--max-sessions":
                    options.MaxSessions = Int(1, int.MaxValue);
                    break;
                case "--rate":
                    options.RequestsPerSecond = Int(0, 1_000_000);
                    options.RequestBurst = Math.Max(1, options.RequestsPerSecond * 2);
                    break;
                case "--accounts-per-minute":
                    options.AccountsPerAddressPerMinute = Int(0, int.MaxValue);
                    break;
                case "--rooms":
                {
                    var file = Value();
                    try
                    {
                        options.Rooms = RoomTable.Parse(File.ReadAllText(file));
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
                    {
                        throw new FormatException($"--rooms: {file} is not a readable room table: {e.Message}");
                    }

                    break;
                }

                case "--test-messages":
                    options.TestMessages = true;
                    break;
                case "--test-catch-seed":
                    options.CatchSeed = Int(int.MinValue, int.MaxValue);
                    break;
                case "--seed":
                    options.Seed = Int(int.MinValue, int.MaxValue);
                    break;
                case "--spawn-ms":
                    options.SpawnInterval = TimeSpan.FromMilliseconds(Int(0, int.MaxValue));
                    break;
                case "--starting-coins":
                    options.StartingCoins = Int(0, int.MaxValue);
                    break;
                case "--refill-coins":
                    options.RefillAmount = Int(0, int.MaxValue);
                    break;
                case "--refill-interval-s":
                    options.RefillInterval = TimeSpan.FromSeconds(Int(0, int.MaxValue));
                    break;
                case "--drop-after":
                    options.DropAfterMessages = Int(0, int.MaxValue);
                    break;
                case "--drop-probability":
                {
                    var text = Value();
                    options.RandomDropProbability = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 1
                        ? p
                        : throw new FormatException($"--drop-probability wants a number from 0 to 1, not \"{text}\"");
                    break;
                }

                case "--drop-seed":
                    options.RandomDropSeed = Int(int.MinValue, int.MaxValue);
                    break;
                case "--delay-ms":
                    options.SendDelay = TimeSpan.FromMilliseconds(Int(0, int.MaxValue));
                    break;
                case "--trickle":
                    options.TrickleBytes = true;
                    break;
                case "--refuse-reconnects":
                    options.RefuseReconnects = true;
                    break;
                case "--corrupt-after":
                    options.CorruptFrameAfter = Int(0, int.MaxValue);
                    break;
                case "--corrupt-after-reconnect":
                    options.CorruptFrameAfterReconnect = true;
                    break;
                case "--corrupt-kind":
                    options.CorruptFrameKind = Value() switch
                    {
                        "zero" => CorruptFrameKind.ZeroLength,
                        "oversize" => CorruptFrameKind.Oversize,
                        "negative" => CorruptFrameKind.Negative,
                        "short" => CorruptFrameKind.TooShort,
                        var other => throw new FormatException($"--corrupt-kind wants zero, oversize, negative or short, not \"{other}\""),
                    };
                    break;
                default:
                    throw new FormatException($"unknown option \"{option}\"");
            }
        }

        return options;
    }
}
