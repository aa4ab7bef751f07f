using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Shoal.Update.Bench;

/// <summary>
/// The second baseline: Debian's curl fetching a module's files from the same server into an
/// empty folder, ten transfers at once (<c>--parallel --parallel-max 10</c>, one connection per
/// file, connections reused), each file whole. It checks no MD5 and splits no file into ranges,
/// so on many small files it is the least work a client can do. The process is stopped by its id
/// if it outlives the bound.
/// </summary>
internal static class CurlRun
{
    private const string Executable = "/usr/bin/curl";

    /// <summary>Fails with a clear text when curl is not installed.</summary>
    public static void CheckInstalled()
    {
        if (!File.Exists(Executable))
        {
            throw new InvalidOperationException("curl is not installed (.ci/install-deps installs the Debian package curl).");
        }
    }

    /// <summary>Downloads every file of <paramref name="module"/> from <paramref name="rootUrl"/> (the platform root) into <paramref name="folder"/>, which is removed afterwards.</summary>
    public static RunResult Measure(ServedModule module, string rootUrl, string folder)
    {
        Directory.CreateDirectory(folder);
        var config = new StringBuilder();
        foreach (var file in module.Files)
        {
            config.Append("url = \"").Append(rootUrl).Append('/').Append(file.name).Append("\"\n");
            config.Append("output = \"").Append(Path.Combine(folder, file.name)).Append("\"\n");
        }

        var input = folder + ".curl";
        File.WriteAllText(input, config.ToString());
        var start = new ProcessStartInfo(Executable,
        [
            "--config", input,
            "--parallel",
            "--parallel-max", "10",
            "--fail",
            "--silent",
            "--show-error",
            "--create-dirs",
        ])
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
            if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
            {
                process.Kill();
                process.WaitForExit();
                throw new TimeoutException("curl did not finish within 10 minutes");
            }

            var seconds = watch.Elapsed.TotalSeconds;
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException("curl failed (" + process.ExitCode.ToString(CultureInfo.InvariantCulture) + "): "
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
