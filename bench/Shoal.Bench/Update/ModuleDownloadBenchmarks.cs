using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Game;
using Shoal.Engine;

namespace Shoal.Bench.Update;

/// <summary>
/// Bringing a module up to date from nginx on loopback: the module update actor in a headless frame
/// loop at 30 frames per second against aria2c (10 connections per file, 10 files at once) fetching
/// the same files, in the same run. One part of 20 files of 10 MB, one of 1000 files of 20 KB. The
/// frame loop runs through the aria2c download too, idle, which gives the idle frame time; the
/// median and 95th percentile frame times of both are printed at the end, with their ratio.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
[MedianColumn]
public class ModuleDownloadBenchmarks
{
    private const double FrameSeconds = 1.0 / 30;
    private readonly Dictionary<string, List<double>> _frameTimes = [];
    private string _root = string.Empty;
    private string _target = string.Empty;
    private BenchNginx? _nginx;
    private FrameLoop? _loop;
    private List<string> _names = [];

    /// <summary>Which part of the module.</summary>
    [Params("20 x 10 MB", "1000 x 20 KB")]
    public string Part { get; set; } = string.Empty;

    /// <summary>Writes the files and their manifest, starts nginx and the frame loop.</summary>
    [GlobalSetup]
    public void Setup()
    {
        var (count, size) = Part.StartsWith("20 ", StringComparison.Ordinal) ? (20, 10 * 1048576) : (1000, 20 * 1024);
        _root = Path.Combine(Path.GetTempPath(), "shoal-bench-module-" + Guid.NewGuid().ToString("N"));
        _target = _root + "-device";
        var folder = Path.Combine(_root, "res", "assetbundles", "android", "lobby");
        Directory.CreateDirectory(folder);
        var random = new System.Random(1);
        var manifest = new JsonArray();
        var bytes = new byte[size];
        _names = [];
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(bytes);
            var name = "lobby/f" + i.ToString("0000", CultureInfo.InvariantCulture) + ".bundle";
            File.WriteAllBytes(Path.Combine(_root, "res", "assetbundles", "android", name), bytes);
            manifest.Add(new JsonObject { ["name"] = name, ["size"] = size, ["md5"] = Common.CalculateMd5(bytes), ["assets"] = new JsonArray(), ["dependencies"] = new JsonArray() });
            _names.Add(name);
        }

        File.WriteAllText(Path.Combine(folder, "version.json"), manifest.ToJsonString());
        _nginx = new BenchNginx(_root);
        EngineClock.Use(new SystemClock());
        _loop = new FrameLoop();
        Log.Enabled = false;
        ServerDefaults.BaseUrl = _nginx.BaseUrl;
        AppSettings.JsonObject = new JsonObject { ["HotUpdate"] = new JsonObject { ["lobby"] = Common.CalculateFileMd5(Path.Combine(folder, "version.json")) } };
    }

    /// <summary>An empty device folder before every download.</summary>
    [IterationSetup]
    public void EmptyDevice()
    {
        if (Directory.Exists(_target))
        {
            Directory.Delete(_target, recursive: true);
        }

        Directory.CreateDirectory(_target);
        Application.PersistentDataPath = _target;
        Common._persistentDataPath = null;
    }

    /// <summary>aria2c, while the frame loop idles.</summary>
    [Benchmark(Baseline = true, Description = "aria2c -x10 -s10 -j10")]
    public void Aria2c()
    {
        var list = Path.Combine(_target, "urls.txt");
        File.WriteAllLines(list, _names.SelectMany(n => new[] { SysDefines.AssetBundleRootUrl + "/" + n, "  out=" + n }));
        using var aria = Process.Start(new ProcessStartInfo("aria2c",
            ["-i", list, "-d", _target, "-x", "10", "-s", "10", "-j", "10", "-k", "1M", "--file-allocation=none", "--allow-overwrite=true", "--auto-file-renaming=false", "-q"])
        {
            UseShellExecute = false,
        })!;
        RunFrames("idle (aria2c downloading)", () => aria.HasExited);
        if (aria.ExitCode != 0)
        {
            throw new InvalidOperationException("aria2c failed with exit code " + aria.ExitCode);
        }
    }

    /// <summary>The module update actor.</summary>
    [Benchmark(Description = "AssetBundleUpdateActor at 30 fps")]
    public void UpdateActor()
    {
        var actor = AssetBundleUpdateActor.Create("Lobby", out _);
        actor.Start();
        RunFrames("updating", () => actor.result is not null);
        if (actor.result != true)
        {
            throw new InvalidOperationException("the update failed: " + string.Join(" ", actor.showTextParams ?? []));
        }
    }

    /// <summary>Stops nginx and prints the frame times.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _loop?.Dispose();
        _nginx?.Dispose();
        Directory.Delete(_root, recursive: true);
        if (Directory.Exists(_target))
        {
            Directory.Delete(_target, recursive: true);
        }

        foreach (var (what, times) in _frameTimes)
        {
            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// {Part}, frames {what}: {times.Count}, median {Percentile(times, 0.5):0.000} ms, p95 {Percentile(times, 0.95):0.000} ms, max {times[^1]:0.000} ms"));
        }

        if (_frameTimes.TryGetValue("idle (aria2c downloading)", out var idle) && _frameTimes.TryGetValue("updating", out var busy))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// {Part}, frame time ratio updating / idle: median {Percentile(busy, 0.5) / Percentile(idle, 0.5):0.00}, p95 {Percentile(busy, 0.95) / Percentile(idle, 0.95):0.00}"));
        }
    }

    private static double Percentile(List<double> sorted, double share) => sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))];

    // Frames at 30 per second; a frame's time is the work of its step, the wait to the next frame excluded.
    private void RunFrames(string what, Func<bool> done)
    {
        if (!_frameTimes.TryGetValue(what, out var times))
        {
            _frameTimes[what] = times = [];
        }

        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (!done())
        {
            var start = clock.Elapsed.TotalMilliseconds;
            _loop!.Step();
            TimerCore.Run();
            times.Add(clock.Elapsed.TotalMilliseconds - start);
            next += FrameSeconds * 1000;
            var wait = next - clock.Elapsed.TotalMilliseconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
        }
    }
}
