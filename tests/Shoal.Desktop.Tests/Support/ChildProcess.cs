using System.Diagnostics;
using Shoal.Testing;

namespace Shoal.Desktop.Tests.Support;

/// <summary>
/// Runs the built desktop executable as a child process with a bounded wait; a child that does
/// not end in time is killed by its process id, so no test leaves one behind.
/// </summary>
internal static class ChildProcess
{
    /// <summary>
    /// Runs the executable with <paramref name="args"/>; <paramref name="wrapper"/>, when given, is a
    /// command line the executable runs under (for example a privilege-dropping one).
    /// </summary>
    public static ChildOutcome RunDesktop(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, TimeSpan timeout, IReadOnlyList<string>? wrapper = null)
    {
        var start = DesktopStartInfo(args, environment);
        for (var i = 0; i < (wrapper?.Count ?? 0); i++)
        {
            // After env's own option, before the dotnet host.
            start.ArgumentList.Insert(1 + i, wrapper![i]);
        }

        return ChildRun.Run(start, input: null, timeout, "the desktop executable");
    }

    /// <summary>
    /// How the tests start the built desktop executable: through the dotnet host that runs the
    /// tests, in the output folder, every stream redirected, SIGINT at its default, with <paramref name="environment"/>
    /// laid over the tests' own (a null value removes a variable).
    /// </summary>
    public static ProcessStartInfo DesktopStartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Shoal.Desktop.dll");
        Assert.True(File.Exists(dll), $"the desktop executable was not built next to the tests ({dll})");
        // SIGINT at its default even when this test run was started in the background: the stop
        // signal tests send it.
        var start = InterruptibleStart.Of(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.RedirectStandardInput = true;
        start.UseShellExecute = false;
        start.WorkingDirectory = AppContext.BaseDirectory;
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return start;
    }
}
