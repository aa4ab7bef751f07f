/*
 * Measures the shot rate of separate server processes and prints it per round, then as medians and
 * as ratios to the baseline. Main prepares a scratch folder, builds the baseline unless told not
 * to, and runs each contender once per round through MeasureAsync. That method starts the server,
 * learns its port from its output, seats the BenchClient players one by one, and lets them all
 * play until a common deadline. Data folders, the room table and the baseline build live in the
 * scratch folder, which is deleted at the end, also after a failure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Shoal.Testing;

namespace Shoal.GameServer.Bench;

/// <summary>
/// Shots per second of whole game server processes, 200 loopback clients firing and hitting:
/// this server on SQLite and on PostgreSQL, against the server of an earlier commit (built from
/// that commit's sources, on SQLite, the only store it had), in rounds, medians at the end.
/// </summary>
internal static partial class Program
{
    private static async Task<int> Main(string[] args)
    {
        var clients = Option(args, "--clients", 200);
        var seconds = Option(args, "--seconds", 5);
        var rounds = Option(args, "--rounds", 3);
        var commit = OptionText(args, "--baseline-commit", "620df6a97b79c33a008f41fd0014df6fc5572da8");
        var scratch = Path.Combine(Path.GetTempPath(), $"shoal-gameserver-bench-{Guid.NewGuid():N}");
        Directory.CreateDirectory(scratch);
        try
        {
            var ours = Path.Combine(AppContext.BaseDirectory, "shoal-tools.dll");
            // The commit "none" leaves the baseline out, and with it the ratios at the end.
            var baseline = commit == "none" ? null : BuildBaseline(commit, scratch);
            var rooms = Path.Combine(scratch, "rooms.json");

            // Room for everyone: three rooms of the default table's bets with 100 seats each (the baseline is patched to the same).
            File.WriteAllText(rooms, """
                [
                  { "id": 1, "name": "Shallows", "minCoins": 0, "bets": [1, 2, 5, 10], "seats": 100, "rtp": 0.97 },
                  { "id": 2, "name": "Reef", "minCoins": 0, "bets": [10, 20, 50, 100], "seats": 100, "rtp": 0.96 },
                  { "id": 3, "name": "Abyss", "minCoins": 0, "bets": [100, 200, 500, 1000], "seats": 100, "rtp": 0.95 }
                ]
                """);
            // Only our two contenders get these options; the baseline starts with no extra ones,
            // which is why its seats are raised in its source.
            string[] ourOptions = ["--rooms", rooms, "--rate", "0", "--accounts-per-minute", "1000000"];
            using var postgres = new PostgresServer(durable: true);
            var results = new Dictionary<string, List<double>>();
            for (var round = 1; round <= rounds; round++)
            {
                var line = new List<string>();
                // Built anew each round, so that postgres gets a new database every time.
                var contenders = new List<(string Name, string Tool, string[] Extra)>
                {
                    ("sqlite", ours, ourOptions),
                    ("postgres", ours, [.. ourOptions, "--db", postgres.NewDatabase()]),
                };
                if (baseline is not null)
                {
                    contenders.Add(("baseline-sqlite", baseline, []));
                }

                // Who goes first turns from round to round.
                for (var i = 0; i < contenders.Count; i++)
                {
                    // With three contenders, round 1 starts at index 1 (postgres), round 2 at the
                    // baseline and round 3 at sqlite.
                    var (name, tool, extra) = contenders[(i + round) % contenders.Count];
                    // The data folder is named after contender and round, so no run starts on the
                    // data of another.
                    var rate = await MeasureAsync(tool, extra, Path.Combine(scratch, $"data-{name}-{round}"), clients, seconds);
                    (results.TryGetValue(name, out var list) ? list : results[name] = []).Add(rate);
                    line.Add($"{name} {rate:F0}/s");
                }

                Console.WriteLine($"round {round}: " + string.Join(", ", line));
            }

            Console.WriteLine($"medians over {rounds} rounds, {clients} clients, {seconds} s each:");
            foreach (var (name, rates) in results)
            {
                Console.WriteLine($"  {name,-16} {Median(rates),8:F0} shots/s");
            }

            if (results.TryGetValue("baseline-sqlite", out var old))
            {
                // Zip pairs the rates of the same round, so each ratio compares runs made close
                // together: 1200 against 1000 gives 1.20.
                var ratios = results["sqlite"].Zip(old, (a, b) => a / b).ToList();
                var pgRatios = results["postgres"].Zip(old, (a, b) => a / b).ToList();
                Console.WriteLine($"  sqlite / baseline   median ratio {Median(ratios):F2} (rounds: {string.Join(", ", ratios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))})");
                Console.WriteLine($"  postgres / baseline median ratio {Median(pgRatios):F2} (rounds: {string.Join(", ", pgRatios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))})");
            }

            return 0;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>Shots per second of one server process with its clients.</summary>
    private static async Task<double> MeasureAsync(string tool, string[] extra, string data, int clients, int seconds)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, which is then read from the server's output.
        foreach (var arg in new[] { tool, "gameserver", "--port", "0", "--data", data, "--starting-coins", "2000000000", "--spawn-ms", "200" }.Concat(extra))
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var players = new List<BenchClient>();
        try
        {
            // Has to finish before the draining below starts, since both read the same output
            // stream.
            var port = await ListeningPortAsync(process);
            // Nobody awaits these reads; they keep the pipes empty, as a full pipe would block the
            // server in the middle of the measurement.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            for (var i = 0; i < clients; i++)
            {
                var player = new BenchClient();
                // Listed before it connects, so that the finally block disposes it even when
                // connecting or logging in fails.
                players.Add(player);
                await player.ConnectAsync(port);
                // Rooms 1, 2 and 3 take turns: 200 clients make 67, 67 and 66, within the 100
                // seats of each.
                await player.LoginAndSitAsync(1 + (i % 3));
            }

            // Set only once everyone is seated, so connecting and logging in are not measured.
            var until = DateTime.UtcNow.AddSeconds(seconds);
            var watch = Stopwatch.StartNew();
            await Task.WhenAll(players.Select(p => p.PlayAsync(until)));
            var refused = players.Sum(p => p.Refused);
            if (refused > 0)
            {
                Console.WriteLine($"  ({refused} shots refused)");
            }

            // Divides by the time really taken, since the last answers come after the deadline:
            // 50,000 shots in 5.02 s are 9,960 per second. Refused shots are left out.
            return players.Sum(p => p.Shots) / watch.Elapsed.TotalSeconds;
        }
        finally
        {
            players.ForEach(p => p.Dispose());
            process.Kill();
            // Killing does not wait for the end, and the process must be gone before its data
            // folder is deleted.
            await process.WaitForExitAsync();
        }
    }

    private static async Task<int> ListeningPortAsync(Process process)
    {
        while (true)
        {
            // The 120 seconds apply to each line, not to the whole start. A null line means the
            // output has ended, and the server's error text then goes into the exception.
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120))
                ?? throw new InvalidOperationException("the server ended: " + await process.StandardError.ReadToEndAsync());
            if (ListeningLine().Match(line) is { Success: true } match)
            {
                return int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>
    /// The earlier commit's server, built from that commit's own sources into the scratch folder.
    /// Its rooms had four seats, too few for the clients: that one constant is raised to 100.
    /// </summary>
    private static string BuildBaseline(string commit, string scratch)
    {
        var root = RepositoryRoot();
        var source = Path.Combine(scratch, "baseline");
        Directory.CreateDirectory(source);
        // Takes the named paths from the commit through an archive, so the working tree stays as
        // it is; the shell is there for the pipe.
        Run("sh", "-c", $"git -C '{root}' archive --format=tar {commit} Directory.Build.props Directory.Packages.props .editorconfig src content | tar -x -C '{source}'");
        var room = Path.Combine(source, "src", "Shoal.Tools", "GameServer", "GameRoom.cs");
        // Matches the exact text of the constant, and must come before the build to have any
        // effect.
        File.WriteAllText(room, File.ReadAllText(room).Replace("public const int Seats = 4;", "public const int Seats = 100;", StringComparison.Ordinal));
        var output = Path.Combine(source, "out");
        Run("dotnet", "build", "-c", "Release", "-nologo", "-v", "q", Path.Combine(source, "src", "Shoal.Tools", "Shoal.Tools.csproj"), "-o", output);
        return Path.Combine(output, "shoal-tools.dll");
    }

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Read alongside the standard output: if one pipe were read to its end first, a program
        // filling the other would block and neither side would go on.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed: {output}{error.GetAwaiter().GetResult()}");
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the current directory, not from the program's own folder, to the first one
        // holding the solution file.
        for (var folder = new DirectoryInfo(Environment.CurrentDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Shoal.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("run the benchmark inside the repository");
    }

    /// <summary>
    /// Takes the argument after the name, so "--clients 50" gives 50. A name that is missing or
    /// comes last gives the fallback; a value that is no whole number throws.
    /// </summary>
    private static int Option(string[] args, string name, int fallback) =>
        Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// The same lookup, with the text taken as it is.
    /// </summary>
    private static string OptionText(string[] args, string name, string fallback) =>
        Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;

    /// <summary>
    /// Takes the middle of the sorted values: index 1 of three, and for an even count the upper of
    /// the two middle ones, index 2 of four. The list must not be empty.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// Group 1 holds the port digits that ListeningPortAsync parses, so this must keep matching the
    /// line the server prints, in the baseline too.
    /// </summary>
    [GeneratedRegex(@"gameserver listening on [0-9.]+:(\d+)")]
    private static partial Regex ListeningLine();
}
