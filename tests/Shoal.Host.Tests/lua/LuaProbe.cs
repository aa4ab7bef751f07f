using System.Diagnostics;
using Shoal.Testing;

namespace Shoal.Host.Tests.Lua;

/// <summary>
/// Runs a script in a child process (shoal-lua-probe) with a hard timeout, so a script that crashes
/// the interpreter or hangs it fails its test rather than the test run. A child that does not end
/// in time is killed by its process id.
/// </summary>
internal static class LuaProbe
{
    public static ChildOutcome Run(string script, int budgetMs = 300, int memoryMiB = 64, int frames = 0, int timeoutSeconds = 30)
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
        return ChildRun.Run(start, script, TimeSpan.FromSeconds(timeoutSeconds), "the probe");
    }
}
