using System.Diagnostics;
using Shoal.Testing;

namespace Shoal.Desktop.Tests.Support;

/// <summary>
/// Debian's xdotool, run as a child process: it sends real X input events (through the XTEST
/// extension) to the display, as a person's mouse and keyboard would. One command line may chain
/// several commands ("mousemove 10 20 click 1 sleep 0.1 key Return"). A run that has not ended
/// when it is disposed is killed by its process id.
/// </summary>
internal sealed class XdoTool : IDisposable
{
    /// <summary>The one line shown when xdotool is not there.</summary>
    public const string NotInstalled = "xdotool is not installed; run `bash .ci/install-deps` as root.";

    private readonly Process _process;
    private readonly Task<string> _errors;

    private XdoTool(Process process)
    {
        _process = process;
        _errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
    }

    /// <summary>True once the commands have all been sent.</summary>
    public bool HasExited => _process.HasExited;

    /// <summary>Starts xdotool with <paramref name="args"/> without waiting for it.</summary>
    public static XdoTool Start(IEnumerable<string> args)
    {
        var path = Find() ?? throw new InvalidOperationException(NotInstalled);
        var start = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return new XdoTool(Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start"));
    }

    /// <summary>Null when xdotool is on the PATH; otherwise <see cref="NotInstalled"/>.</summary>
    public static string? Missing => Find() is null ? NotInstalled : null;

    /// <summary>Its exit code and what it wrote to standard error, once it has ended.</summary>
    public (int ExitCode, string Errors) Outcome()
    {
        Bounded.WaitForExit(_process, TimeSpan.FromSeconds(60), "xdotool");
        return (_process.ExitCode, _errors.GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            using var byId = Process.GetProcessById(_process.Id);
            byId.Kill();
            byId.WaitForExit(TimeSpan.FromSeconds(10));
        }

        _process.Dispose();
    }

    private static string? Find() =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, "xdotool"))
            .FirstOrDefault(File.Exists);
}
