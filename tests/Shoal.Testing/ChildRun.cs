using System.Diagnostics;

namespace Shoal.Testing;

/// <summary>
/// Runs a child process of a test with a bounded wait: its input written and closed, its output
/// read as it comes, and a child that does not end in time killed by its process id (with its own
/// children), so that no test hangs the run or leaves a process behind.
/// </summary>
public static class ChildRun
{
    /// <summary>
    /// Starts <paramref name="start"/> (every stream redirected) and waits up to <paramref name="timeout"/>;
    /// <paramref name="what"/> names the child in the error when it cannot start.
    /// </summary>
    public static ChildOutcome Run(ProcessStartInfo start, string? input, TimeSpan timeout, string what)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException(what + " did not start");
        var pid = process.Id;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (input is not null)
        {
            process.StandardInput.Write(input);
        }

        process.StandardInput.Close();
        var timedOut = !process.WaitForExit(timeout);
        if (timedOut)
        {
            using var byId = Process.GetProcessById(pid);
            byId.Kill(entireProcessTree: true);
            byId.WaitForExit(TimeSpan.FromSeconds(10));
        }

        // Also bounded once it has exited (or was killed): the wait includes the end of its output,
        // which a process it started and that escaped the kill could hold open.
        Bounded.WaitForExit(process, TimeSpan.FromSeconds(30), what);
        if (!Task.WaitAll([output, error], TimeSpan.FromSeconds(30)))
        {
            throw new TimeoutException($"The output of {what} did not end within 30 s of its exit.");
        }

        return new ChildOutcome(timedOut ? -1 : process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult(), timedOut);
    }
}
