using System.Diagnostics;
using System.Globalization;

namespace Shoal.Update.Bench;

/// <summary>
/// Runs a peer downloader (curl, aria2c) once and times it: the process is stopped by its id if it
/// outlives the bound, a failing exit is an error with what it printed, and the files it wrote are
/// checked against the module before the input file and the folder are removed.
/// </summary>
internal static class PeerProcess
{
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(10);

    /// <summary>Runs <paramref name="executable"/> with <paramref name="arguments"/>; the result's time is the process's wall time.</summary>
    public static RunResult Time(string executable, IEnumerable<string> arguments, ServedModule module, string folder, string input)
    {
        var name = Path.GetFileName(executable);
        var start = new ProcessStartInfo(executable, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        try
        {
            var watch = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Bound))
            {
                process.Kill();
                process.WaitForExit();
                throw new TimeoutException(name + " did not finish within 10 minutes");
            }

            var seconds = watch.Elapsed.TotalSeconds;
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException(name + " failed (" + process.ExitCode.ToString(CultureInfo.InvariantCulture) + "): "
                                                    + output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult());
            }

            Verify.Files(folder, module, checkMd5: false);
            return new RunResult(seconds, module.TotalBytes, [], []);
        }
        finally
        {
            File.Delete(input);
            Directory.Delete(folder, recursive: true);
        }
    }
}
