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
            config.Append("url = \"").Append(rootUrl).Append('/').Append(file.Name).Append("\"\n");
            config.Append("output = \"").Append(Path.Combine(folder, file.Name)).Append("\"\n");
        }

        var input = folder + ".curl";
        File.WriteAllText(input, config.ToString());
        return PeerProcess.Time(Executable,
        [
            "--config", input,
            "--parallel",
            "--parallel-max", "10",
            "--fail",
            "--silent",
            "--show-error",
            "--create-dirs",
        ], module, folder, input);
    }
}
