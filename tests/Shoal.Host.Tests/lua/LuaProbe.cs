using System.Diagnostics;

namespace Shoal.Host.Tests.Lua;

/// <summary>
/// Runs a script in a child process (shoal-lua-probe) with a hard timeout, so a script that crashes
/// the interpreter or hangs it fails its test rather than the test run. A child that does not end
/// in time is killed by its process id.
/// </summary>
internal static class LuaProbe
{
    public sealed record Outcome(int ExitCode, string Output, string Error, bool TimedOut)
    {
        public string[] Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        public override string ToString() => $"exit {ExitCode}{(TimedOut ? " (killed after the timeout)" : string.Empty)}\n{Output}\n{Error}";
    }

    public static Outcome Run(string script, int budgetMs = 300, int memoryMiB = 64, int frames = 0, int timeoutSeconds = 30)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "shoal-lua-probe.dll");
        Assert.True(File.Exists(dll), $"the probe was not built next to the tests ({dll})");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(budgetMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add(memoryMiB.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add(frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the probe did not start");
        var pid = process.Id;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.StandardInput.Write(script);
        process.StandardInput.Close();
        var timedOut = !process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds));
        if (timedOut)
        {
            using var byId = Process.GetProcessById(pid);
            byId.Kill(entireProcessTree: true);
            byId.WaitForExit(TimeSpan.FromSeconds(10));
        }

        process.WaitForExit();
        return new Outcome(timedOut ? -1 : process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult(), timedOut);
    }
}
