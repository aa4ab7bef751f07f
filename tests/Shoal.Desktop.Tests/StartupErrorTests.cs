/*
 * Starts the built desktop executable as a child process under conditions that must stop it, and
 * checks how it fails. Each row of test data names an obstacle, which the test sets up before
 * running the child through ChildProcess. The obstacle stays in place until the child has ended
 * and its output has been checked. Clean-up then has two stages: the test's finally block releases
 * the port or the first instance, and Dispose removes the data folder.
 */
using System.Net;
using System.Net.Sockets;
using Shoal.Desktop.Embedded;
using Shoal.Desktop.Tests.Support;

namespace Shoal.Desktop.Tests;

/// <summary>Start-up errors of the built executable: each ends in one clear line on standard error and exit code 1.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Shoal.Testing.ParallelTestClass("the executable in child processes of its own, each with its own temporary data folder and ports taken as port 0")]
public sealed class StartupErrorTests : IDisposable
{
    /// <summary>
    /// Bounds each wait separately, so the case with two instances can take longer than 90 seconds
    /// in total.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>
    /// A null value removes the variable from the child's environment, so nothing set for the test
    /// run reaches it.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new()
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
        ["SHOAL_SERVER"] = null,
    };

    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("shoal-startup-");

    public void Dispose()
    {
        // Write permission has to come back first: without it an ordinary user cannot delete the
        // entries inside the folders.
        MakeWritable(_data.FullName);
        _data.Delete(recursive: true);
        var cache = EmbeddedServersOptions.CacheFolderOf(_data.FullName);
        if (Directory.Exists(cache))
        {
            Directory.Delete(cache, recursive: true);
        }
    }

    /// <summary>
    /// The first value selects a switch label in the test and the second must occur in the error
    /// line. A new row needs its own label, since an unmatched name sets up no obstacle.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "read-only data folder", "cannot be written" },
        { "busy --lua-console port", "--lua-console" },
        { "data folder in use", "is in use by another Shoal" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_ends_in_one_line_and_exit_1(string what, string message)
    {
        List<string> args = ["--headless", "--exit-after-boot", "--data-dir", _data.FullName];
        IReadOnlyList<string>? wrapper = null;
        TcpListener? busy = null;
        RunningDesktop? first = null;
        try
        {
            switch (what)
            {
                case "read-only data folder":
                    // Used before: the game server's database folder is there.
                    Directory.CreateDirectory(Path.Combine(_data.FullName, "game-server"));
                    File.WriteAllText(Path.Combine(_data.FullName, "game-server", "gameserver.db"), "");
                    MakeReadOnly(_data.FullName);
                    // Root writes into a read-only folder anyway unless it gives up overriding permissions.
                    wrapper = Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root"
                        ? ["setpriv", "--bounding-set=-dac_override,-dac_read_search,-fowner"]
                        : null;
                    break;
                case "busy --lua-console port":
                    // Port 0 lets the system pick a free port, and the listener holds it while the
                    // child tries to use it.
                    busy = new TcpListener(IPAddress.Loopback, 0);
                    busy.Start();
                    args.AddRange(["--lua-console", ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                    break;
                case "data folder in use":
                    // Without --exit-after-boot this instance keeps running, and waiting for its
                    // port line keeps the second one from starting too early.
                    first = RunningDesktop.Start(["--headless", "--data-dir", _data.FullName], NoDisplay);
                    first.WaitForPort("Resource server: http://127.0.0.1:", Patience);
                    break;
            }

            var outcome = ChildProcess.RunDesktop(args, NoDisplay, Patience, wrapper);

            Assert.False(outcome.TimedOut, "the start did not end");
            Assert.True(outcome.ExitCode == 1, $"exit {outcome.ExitCode}: {outcome.Error}");
            // Dropping empty entries keeps the final newline from counting as a second line, while
            // a stack trace would still fail the single-line check.
            var lines = outcome.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var line = Assert.Single(lines);
            Assert.StartsWith("shoal: ", line, StringComparison.Ordinal);
            Assert.True(line.Contains(message, StringComparison.Ordinal), line);
        }
        finally
        {
            busy?.Stop();
            if (first is not null)
            {
                // The first instance must be gone before Dispose deletes the folder it uses;
                // WaitForExit kills it if the signal does not end it in time.
                first.Signal("SIGTERM");
                first.WaitForExit(Patience);
                first.Dispose();
            }
        }
    }

    private static void MakeReadOnly(string folder)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Append(folder))
        {
            // Folders become 0500 and files 0400; folders keep the execute bit so that their
            // contents can still be reached.
            File.SetUnixFileMode(entry, Directory.Exists(entry) ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead);
        }
    }

    private static void MakeWritable(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        // The top folder comes first, because listing it and reaching its entries need these
        // permissions.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            File.SetUnixFileMode(entry, UnixFileMode.UserRead | UnixFileMode.UserWrite | (Directory.Exists(entry) ? UnixFileMode.UserExecute : 0));
            if (Directory.Exists(entry))
            {
                MakeWritable(entry);
            }
        }
    }
}
