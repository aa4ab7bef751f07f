using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Npgsql;

namespace Shoal.Testing;

/// <summary>
/// A real PostgreSQL server of the tests' own: a fresh data folder under the temporary folder, a
/// free loopback port, run as the unprivileged user <c>nobody</c> when the tests run as root (the
/// server refuses root), stopped by its process id. One per test class that needs it; each test
/// takes a database of its own with <see cref="NewDatabase"/>.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    /// <summary>Why the PostgreSQL tests are skipped on this machine, or null when they run.</summary>
    public static string? SkipReason { get; } = FindBinaries() is null
        ? "PostgreSQL binaries (initdb, postgres) not found: install Debian's postgresql package (.ci/install-deps does)"
        : null;

    private readonly string _folder;
    private readonly Process _process;
    private readonly List<string> _output = [];
    private int _databases;

    /// <summary>Starts a server; <paramref name="durable"/> keeps its disk syncs (for measurements), the tests go without.</summary>
    public PostgresServer(bool durable = false)
    {
        var binaries = FindBinaries() ?? throw new InvalidOperationException(SkipReason);
        _folder = Path.Combine(Path.GetTempPath(), $"shoal-postgres-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_folder);
        var data = Path.Combine(_folder, "data");
        var asRoot = geteuid() == 0;
        if (asRoot)
        {
            Run("chown", ["nobody:nogroup", _folder]);
        }

        Run(Path.Combine(binaries, "initdb"), ["-D", data, "-U", "shoal", "--auth=trust", "-E", "UTF8", "--no-sync", "--no-instructions"], asRoot);
        Port = FreePort();
        _process = Start(Path.Combine(binaries, "postgres"),
            ["-D", data, "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-k", _folder, "-c", "listen_addresses=127.0.0.1",
             "-c", durable ? "fsync=on" : "fsync=off", "-c", "max_connections=200", "-c", "shared_buffers=32MB"], asRoot);
        WaitUntilReady();
    }

    /// <summary>The loopback port the server listens on.</summary>
    public int Port { get; }

    /// <summary>Address of the server's own <c>postgres</c> database.</summary>
    public string AdminUrl => Url("postgres");

    /// <summary>The address of a database in the <c>--db</c> form.</summary>
    public string Url(string database) => $"postgres://shoal@127.0.0.1:{Port}/{database}";

    /// <summary>Creates an empty database and returns its address.</summary>
    public string NewDatabase()
    {
        var name = $"test{Interlocked.Increment(ref _databases)}";
        using var connection = new NpgsqlConnection($"Host=127.0.0.1;Port={Port};Username=shoal;Database=postgres;Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"CREATE DATABASE {name}";
        command.ExecuteNonQuery();
        return Url(name);
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        if (!_process.HasExited)
        {
            // SIGINT: the server's fast shutdown, which ends its children too.
            _ = kill(_process.Id, 2);
            if (!_process.WaitForExit(15_000))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5_000);
            }
        }

        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A file the stopped server still held; the temporary folder is cleaned by the system.
        }
    }

    private void WaitUntilReady()
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var connection = new NpgsqlConnection($"Host=127.0.0.1;Port={Port};Username=shoal;Database=postgres;Pooling=false;Timeout=2");
                connection.Open();
                return;
            }
            catch (NpgsqlException) when (watch.Elapsed < TimeSpan.FromSeconds(30) && !_process.HasExited)
            {
                Thread.Sleep(100);
            }
            catch (Exception e) when (e is NpgsqlException or SocketException)
            {
                lock (_output)
                {
                    throw new InvalidOperationException("PostgreSQL did not start: " + string.Join('\n', _output), e);
                }
            }
        }
    }

    private Process Start(string program, string[] arguments, bool asNobody)
    {
        var start = Command(program, arguments, asNobody);
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        var process = Process.Start(start)!;
        DataReceivedEventHandler keep = (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_output)
                {
                    if (_output.Count < 200)
                    {
                        _output.Add(e.Data);
                    }
                }
            }
        };
        process.ErrorDataReceived += keep;
        process.OutputDataReceived += keep;
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;
    }

    private static void Run(string program, string[] arguments, bool asNobody = false)
    {
        var start = Command(program, arguments, asNobody);
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        Bounded.WaitForExit(process, Bounded.ServerStep, program);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {output.GetAwaiter().GetResult()}{error.GetAwaiter().GetResult()}");
        }
    }

    private static ProcessStartInfo Command(string program, string[] arguments, bool asNobody)
    {
        var start = new ProcessStartInfo(asNobody ? "setpriv" : program) { UseShellExecute = false };
        if (asNobody)
        {
            foreach (var a in new[] { "--reuid=nobody", "--regid=nogroup", "--clear-groups", "--", program })
            {
                start.ArgumentList.Add(a);
            }
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // The server's locale and home are not the tests' business.
        start.Environment["LC_ALL"] = "C";
        start.Environment["HOME"] = Path.GetTempPath();
        return start;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string? FindBinaries()
    {
        var candidates = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin")));
        }

        return candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "postgres")));
    }

    [DllImport("libc")]
    private static extern uint geteuid();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
