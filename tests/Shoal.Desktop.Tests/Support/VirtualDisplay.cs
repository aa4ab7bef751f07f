using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Shoal.Desktop.Tests.Support;

/// <summary>
/// The display the window tests use. When DISPLAY is set they use it; otherwise the first window
/// test starts one Xvfb for the whole test assembly, on a display number the server picks itself
/// (-displayfd), and the end of the test process stops it by its process id. Nothing is installed
/// here: without Xvfb the window tests cannot run, and <see cref="Missing"/> says what to do.
/// </summary>
internal static partial class VirtualDisplay
{
    /// <summary>The one line shown when there is neither a display nor Xvfb to start one.</summary>
    public const string NotInstalled = "The window tests need a display: DISPLAY is not set and Xvfb is not installed; run `bash .ci/install-deps` as root.";

    private static readonly object Gate = new();
    private static Process? _server;
    private static Process? _watchman;
    private static string? _startFailure;

    /// <summary>
    /// Null when a display is there or can be started; otherwise <see cref="NotInstalled"/>.
    /// Cheap (no server is started), so test attributes can ask it while tests are discovered.
    /// </summary>
    public static string? Missing =>
        HasDisplayVariable() || FindXvfb() is not null ? null : NotInstalled;

    /// <summary>
    /// Makes sure DISPLAY names a display: the one already set, or a server started now. Null on
    /// success; otherwise why there is none, in one line.
    /// </summary>
    public static string? Ensure()
    {
        lock (Gate)
        {
            if (HasDisplayVariable())
            {
                return null;
            }

            if (_startFailure is not null)
            {
                return _startFailure;
            }

            var xvfb = FindXvfb();
            if (xvfb is null)
            {
                return NotInstalled;
            }

            _startFailure = Start(xvfb);
            return _startFailure;
        }
    }

    private static string? Start(string xvfb)
    {
        // -displayfd: the server takes the first free display number and writes it to standard
        // output once it accepts connections, so two test runs on one machine never meet.
        // -noreset: the tests open and close windows one after another; a server that resets when
        // its last client leaves turns away the next window while it does.
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-noreset", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        var server = Process.Start(start);
        if (server is null)
        {
            return $"Xvfb ({xvfb}) did not start.";
        }

        var errors = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out var number))
        {
            Stop(server);
            var said = errors.Wait(TimeSpan.FromSeconds(2)) ? errors.Result.Trim().ReplaceLineEndings(" ") : string.Empty;
            return $"Xvfb ({xvfb}) started but gave no display number within 30 s. {said}".Trim();
        }

        _server = server;
        // The runtime keeps its own copy of the environment (child processes get that one); the
        // window library reads the C library's, so both are set.
        Environment.SetEnvironmentVariable("DISPLAY", $":{number}");
        if (setenv("DISPLAY", $":{number}", 1) != 0)
        {
            Stop(server);
            _server = null;
            return $"DISPLAY could not be set for Xvfb's display :{number}.";
        }

        // The end of the test process stops the server; should the process be killed instead, a
        // watchman that checks on it every second stops the server by its id.
        _watchman = StartWatchman(Environment.ProcessId, server.Id);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => StopServer();
        return null;
    }

    private static void StopServer()
    {
        lock (Gate)
        {
            if (_server is { } server)
            {
                _server = null;
                Stop(server);
            }

            if (_watchman is { } watchman)
            {
                _watchman = null;
                Stop(watchman);
            }
        }
    }

    private static Process? StartWatchman(int testProcess, int server)
    {
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardInput = true };
        foreach (var arg in new[] { "-c", "while kill -0 \"$1\" 2>/dev/null; do sleep 1; done; kill \"$2\" 2>/dev/null", "watchman", testProcess.ToString(CultureInfo.InvariantCulture), server.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start);
    }

    private static void Stop(Process server)
    {
        try
        {
            using var byId = Process.GetProcessById(server.Id);
            byId.Kill();
            byId.WaitForExit(TimeSpan.FromSeconds(10));
        }
        catch (ArgumentException)
        {
            // It had already ended.
        }
        catch (InvalidOperationException)
        {
            // It had already ended.
        }

        server.Dispose();
    }

    private static bool HasDisplayVariable() => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"));

    private static string? FindXvfb()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, "Xvfb");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
