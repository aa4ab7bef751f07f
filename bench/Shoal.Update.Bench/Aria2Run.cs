using System.Globalization;
using System.Text;

namespace Shoal.Update.Bench;

/// <summary>
/// The baseline: Debian's aria2c fetching a module's files from the same server into an empty
/// folder, with 10 connections per file (pieces down to 1 MiB, so a 10 MB file is fetched in ten
/// ranges like the host fetches it) and 10 files at once, with its control-file saving off
/// (<c>--auto-save-interval=0</c>: on small files saving its resume state is most of its time, and
/// the host writes no such state for single-range files). The process is stopped by its id if it
/// outlives the bound, and it stops by itself when this process ends.
/// </summary>
internal static class Aria2Run
{
    private const string Executable = "/usr/bin/aria2c";

    /// <summary>Fails with a clear text when aria2c is not installed.</summary>
    public static void CheckInstalled()
    {
        if (!File.Exists(Executable))
        {
            throw new InvalidOperationException("aria2c is not installed (.ci/install-deps installs the Debian package aria2).");
        }
    }

    /// <summary>Downloads every file of <paramref name="module"/> from <paramref name="rootUrl"/> (the platform root) into <paramref name="folder"/>, which is removed afterwards.</summary>
    public static RunResult Measure(ServedModule module, string rootUrl, string folder)
    {
        Directory.CreateDirectory(folder);
        var list = new StringBuilder();
        foreach (var file in module.Files)
        {
            list.Append(rootUrl).Append('/').Append(file.Name).Append('\n');
            list.Append("  out=").Append(file.Name).Append('\n');
        }

        var input = folder + ".list";
        File.WriteAllText(input, list.ToString());
        return PeerProcess.Time(Executable,
        [
            "--no-conf",
            "--input-file=" + input,
            "--dir=" + folder,
            "--max-connection-per-server=10",
            "--split=10",
            "--min-split-size=1M",
            "--max-concurrent-downloads=10",
            "--auto-save-interval=0",
            "--allow-overwrite=true",
            "--auto-file-renaming=false",
            "--console-log-level=error",
            "--summary-interval=0",
            "--show-console-readout=false",
            "--download-result=hide",
            "--stop-with-process=" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture),
        ], module, folder, input);
    }
}
