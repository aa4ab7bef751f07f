using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Shoal.Desktop.Tests.Support;

/// <summary>
/// The built desktop executable running as a child process that a test watches and signals while
/// it runs. Dispose kills it by its process id when it is still running.
/// </summary>
internal sealed partial class RunningDesktop : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = [];
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _error = new();

    private RunningDesktop(Process process)
    {
        _process = process;
    }

    /// <summary>The child's process id.</summary>
    public int Id => _process.Id;

    /// <summary>Everything the child wrote to standard error so far.</summary>
    public string Error
    {
        get
        {
            lock (_error)
            {
                return _error.ToString();
            }
        }
    }

    public static RunningDesktop Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        var start = ChildProcess.DesktopStartInfo(args, environment);
        var process = new Process { StartInfo = start };
        var running = new RunningDesktop(process);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (running._output)
                {
                    running._output.AppendLine(line);
                }

                running._lines.Add(line);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (running._error)
            {
                running._error.AppendLine(e.Data);
            }
        };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return running;
    }

    /// <summary>True when something accepts TCP connections on 127.0.0.1 at <paramref name="port"/>.</summary>
    public static bool Listens(int port)
    {
        using var client = new TcpClient();
        try
        {
            client.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Waits for a line of standard output that starts with <paramref name="prefix"/> followed by a port, and returns the port.</summary>
    public int WaitForPort(string prefix, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        string? seen = null;
        lock (_output)
        {
            seen = _output.ToString().Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        }

        while (seen is null)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || _process.HasExited && _lines.Count == 0)
            {
                Assert.Fail($"no line \"{prefix}...\" within {patience.TotalSeconds:F0} s; standard error: {Error}");
            }

            if (_lines.TryTake(out var line, TimeSpan.FromMilliseconds(Math.Min(left.TotalMilliseconds, 200))) && line.StartsWith(prefix, StringComparison.Ordinal))
            {
                seen = line;
            }
        }

        var digits = new string(seen[prefix.Length..].TakeWhile(char.IsAsciiDigit).ToArray());
        return int.Parse(digits, CultureInfo.InvariantCulture);
    }

    /// <summary>Sends "SIGTERM" or "SIGINT" to the child, by its process id.</summary>
    public void Signal(string name)
    {
        var number = name switch
        {
            "SIGTERM" => 15,
            "SIGINT" => 2,
            _ => throw new ArgumentOutOfRangeException(nameof(name), name, "SIGTERM or SIGINT"),
        };
        Assert.True(Kill(_process.Id, number) == 0, $"kill({_process.Id}, {name}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>The child's exit code, or -1 (after killing it) when it did not end in time.</summary>
    public int WaitForExit(TimeSpan patience)
    {
        if (!_process.WaitForExit(patience))
        {
            Dispose();
            return -1;
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                using var byId = Process.GetProcessById(_process.Id);
                byId.Kill(entireProcessTree: true);
                byId.WaitForExit(TimeSpan.FromSeconds(10));
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // It ended on its own meanwhile.
        }

        _process.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
