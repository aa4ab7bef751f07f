using System.Diagnostics;
using Shoal.Testing;
using Shoal.Tools.Serve;

namespace Shoal.Host.Tests.Update;

// Shoal.Host.Process is the host's own folder; here Process is the operating system's.
using Process = System.Diagnostics.Process;

/// <summary>
/// The update runs in a child process ("shoal-tools update") that is killed at random moments and
/// started again: the installed manifest never lists a file whose content differs from its MD5, and
/// the start after the last kill ends with the module equal to the server's.
/// </summary>
public sealed class UpdateKillTests : IDisposable
{
    private const int Kills = 30;
    private readonly HostSandbox _host = new();
    private readonly ModuleServer _server = new();
    private readonly string _tool = Path.Combine(AppContext.BaseDirectory, "shoal-tools.dll");

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private Process StartUpdate(string dataFolder)
    {
        var start = new ProcessStartInfo("dotnet", [_tool, "update", dataFolder, "--server", _server.Server.BaseUrl, "--allow-unsigned"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private int RunToEnd(string dataFolder)
    {
        using var process = StartUpdate(dataFolder);
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail("the update did not end within two minutes");
        }

        return process.ExitCode;
    }

    private void AssertInstalledManifestIsTruthful(string dataFolder, int kill)
    {
        var manifest = Path.Combine(dataFolder, "lobby", "version.json");
        if (!File.Exists(manifest))
        {
            return;
        }

        var items = AssetBundleUpdateActor.ReadVersionFile(manifest);
        Assert.True(items is not null, $"after kill {kill} version.json does not parse");
        foreach (var item in items!)
        {
            Assert.True(
                string.Equals(item.Md5, Common.CalculateFileMd5(Path.Combine(dataFolder, item.Name)), StringComparison.OrdinalIgnoreCase),
                $"after kill {kill} version.json lists {item.Name}, whose content differs");
        }
    }

    // Two versions of the module that differ in most files: the server switches between them
    // whenever the device has caught up, so that every start has work to do.
    private void PublishVersion(int version)
    {
        var random = new System.Random(14 + version);
        for (var i = 0; i < 12; i++)
        {
            var name = $"lobby/b{i:00}.bundle";
            var path = Path.Combine(_server.PlatformRoot, name);
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            _server.Remove(name);
            if (version == 0 || i < 8)
            {
                var bytes = new byte[150_000 + (i * 10_000)];
                random.NextBytes(bytes);
                _server.Put(name, bytes);
            }
        }

        var large = new byte[4_000_000 - version];
        random.NextBytes(large);
        _server.Put("lobby/large.bundle", large);
        _server.Put("lobby/empty.bundle", []);
        _server.Publish();
    }

    private bool IsUpToDate(string data) =>
        File.Exists(Path.Combine(data, "lobby", "version.json"))
        && File.ReadAllBytes(Path.Combine(data, "lobby", "version.json")).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(_server.PlatformRoot, "lobby", "version.json")));

    [Fact]
    public void Killed_at_any_moment_an_update_never_lists_a_wrong_file_and_the_next_start_finishes_it()
    {
        var random = new System.Random(14);
        var version = 0;
        PublishVersion(version);
        _server.Server.Faults = new FaultOptions { PathPrefix = "/res/assetbundles/", Latency = TimeSpan.FromMilliseconds(30) };

        // How long one whole run takes, process start included: the kills fall anywhere inside it.
        var scratch = _host.DataFile("scratch");
        var watch = Stopwatch.StartNew();
        Assert.Equal(0, RunToEnd(scratch));
        var whole = watch.Elapsed;

        var data = _host.DataFile("device");
        var cutShort = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            if (IsUpToDate(data))
            {
                version = 1 - version;
                PublishVersion(version);
            }

            using var process = StartUpdate(data);
            Thread.Sleep(TimeSpan.FromMilliseconds(random.NextDouble() * whole.TotalMilliseconds));
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It had already finished.
            }

            process.WaitForExit();
            AssertInstalledManifestIsTruthful(data, kill);
            if (!IsUpToDate(data))
            {
                cutShort++;
            }
        }

        // Many kills must have cut an update short, or the test proves nothing. (On a loaded machine a
        // start may finish before its kill; the next start then gets the other version to fetch.)
        Assert.True(cutShort >= Kills / 3, $"only {cutShort} of {Kills} kills fell inside an update");
        Assert.Equal(0, RunToEnd(data));

        var served = Path.Combine(_server.PlatformRoot, "lobby");
        foreach (var file in Directory.GetFiles(served))
        {
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(data, "lobby", Path.GetFileName(file))));
        }

        Assert.Equal(
            string.Join(" ", Directory.GetFiles(served).Select(Path.GetFileName).Append("latest_version.json").Order(StringComparer.Ordinal)),
            string.Join(" ", Directory.GetFiles(Path.Combine(data, "lobby")).Select(Path.GetFileName).Order(StringComparer.Ordinal)));
    }
}
