using System.Globalization;
using Shoal.Engine;
using Shoal.Testing;
using Shoal.Update.Bench;

// A module update of about 200 MB from nginx on loopback: one part of 20 files of 10 MB, parts
// of 20 KB files (1,000, or the counts --small-files names), each brought into an empty data folder by the host's update actor in a
// headless 30 fps frame loop, fetched by aria2c (10 connections per file, 10 files at once, no
// control-file saving) and by curl (--parallel --parallel-max 10) from the same nginx, in turn,
// several rounds in one run. Prints each round and the medians: time and throughput against
// aria2c's and curl's, and the frame work time during the update against the idle one.
//   dotnet run -c Release --project bench/Shoal.Update.Bench -- [--rounds 5] [--part large|small|both]
//       [--fps 30] [--ui-objects 10000] [--updaters 2000] [--small-files 100,1000,5000]
var options = Options.Parse(args);
Aria2Run.CheckInstalled();
CurlRun.CheckInstalled();
var scratch = Path.Combine(Path.GetTempPath(), "shoal-update-bench-" + Guid.NewGuid().ToString("N"));
var serverFolder = Path.Combine(scratch, "server");
var dataFolder = Path.Combine(scratch, "data");
Directory.CreateDirectory(dataFolder);
try
{
    Console.WriteLine("writing the served modules into " + serverFolder);
    var parts = new List<ServedModule>();
    if (options.Part is "large" or "both")
    {
        parts.Add(ServedModule.Write(serverFolder, "BenchLarge", 20, 10_000_000, seed: 1));
    }

    if (options.Part is "small" or "both")
    {
        // One module per asked count of 20 KB files (1,000 unless --small-files names others).
        foreach (var count in options.SmallFiles)
        {
            parts.Add(ServedModule.Write(serverFolder, "BenchSmall" + count.ToString(CultureInfo.InvariantCulture), count, 20_000, seed: 2));
        }
    }

    ServedModule.WriteSettings(serverFolder, parts);

    using var nginx = NginxServer.Start(serverFolder);
    EngineClock.Use(new SystemClock());
    using var frameLoop = new FrameLoop();
    Application.PersistentDataPath = dataFolder;
    StoredSettings.Folder = dataFolder;
    ServerDefaults.BaseUrl = nginx.BaseUrl;
    // The bench's own served settings are not signed.
    ContentSigning.AllowUnsigned = true;
    var logFile = new StreamWriter(Path.Combine(scratch, "host.log")) { AutoFlush = true };
    Log.Output = logFile;
    BusyScene.Build(options.UiObjects, options.Updaters);
    var loop = new PacedLoop(frameLoop, options.FramesPerSecond);
    // The updates run in a host session, which loads what they install (the bundle manifest, the scripts).
    HostRuntime.BeginSession();

    var settings = AppSettings.LoadAsync();
    loop.RunUntil(() => settings.IsCompleted, TimeSpan.FromSeconds(30));
    if (!settings.Result)
    {
        throw new InvalidOperationException("the settings document did not load from nginx");
    }

    var rootUrl = SysDefines.AssetBundleRootUrl;
    loop.RunningRanges.Clear();
    loop.PostsBetweenFrames = 0;
    loop.BetweenFramesWorkMs = 0;
    var results = parts.ToDictionary(p => p.Name, _ => new List<(RunResult Actor, RunResult Aria2, RunResult Curl)>());
    for (var round = 1; round <= options.Rounds; round++)
    {
        foreach (var part in parts)
        {
            // Rotate who goes first, so no one always meets the warmer page cache.
            RunResult? actor = null, aria2 = null, curl = null;
            for (var turn = 0; turn < 3; turn++)
            {
                switch ((round + turn) % 3)
                {
                    case 1:
                        actor = ActorRun.Measure(loop, part, dataFolder);
                        break;
                    case 2:
                        aria2 = Aria2Run.Measure(part, rootUrl, Path.Combine(scratch, "aria2"));
                        break;
                    default:
                        curl = CurlRun.Measure(part, rootUrl, Path.Combine(scratch, "curl"));
                        break;
                }
            }

            results[part.Name].Add((actor!, aria2!, curl!));
            // How many frames had how many ranges running at their end: the update's schedule.
            Console.WriteLine("        ranges running at a frame's end (ranges:frames): "
                              + string.Join(" ", loop.RunningRanges.Where(r => r > 0).GroupBy(r => r).OrderBy(g => g.Key).Select(g => g.Key + ":" + g.Count())));
            loop.RunningRanges.Clear();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "        between frames (idle frames included): {0} posts ({1:0.00} a file), {2:0.0} ms of main-thread work", loop.PostsBetweenFrames,
                (double)loop.PostsBetweenFrames / part.Files.Count, loop.BetweenFramesWorkMs));
            loop.PostsBetweenFrames = 0;
            loop.BetweenFramesWorkMs = 0;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "round {0} {1,-10}  actor {2:0.000} s {3,7:0.0} MB/s  aria2c {11:0.000} s {4,7:0.0} MB/s  curl {12:0.000} s {13,7:0.0} MB/s  time ratio to curl {14:0.00}   frame ms idle {5:0.00} (p95 {6:0.00})  updating {7:0.00} (p95 {8:0.00}, max {9:0.0})  ratio {10:0.00}",
                round, part.Name, actor!.Seconds, actor.Throughput, aria2!.Throughput,
                Stats.Median(actor.IdleFrames), Stats.Percentile(actor.IdleFrames, 0.95),
                Stats.Median(actor.BusyFrames), Stats.Percentile(actor.BusyFrames, 0.95), actor.BusyFrames.Max(),
                Stats.Median(actor.BusyFrames) / Stats.Median(actor.IdleFrames), aria2.Seconds, curl!.Seconds, curl.Throughput, actor.Seconds / curl.Seconds));
        }
    }

    Console.WriteLine();
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "medians of {0} rounds ({1} fps, {2} UI objects, {3} updating objects):", options.Rounds, options.FramesPerSecond, options.UiObjects, options.Updaters));
    foreach (var part in parts)
    {
        var runs = results[part.Name];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,-10} {1} files, {2:0} MB: actor {3:0.000} s, aria2c {4:0.000} s, curl {5:0.000} s; time ratio to aria2c {6:0.00}, to curl {7:0.00} (goal <= 1); frame ms idle {8:0.00}, updating {9:0.00}, frame ratio {10:0.00} (goal <= 1.5), p95 ratio {11:0.00} (goal <= 3)",
            part.Name, part.Files.Count, part.TotalBytes / 1e6,
            Stats.Median(runs.Select(r => r.Actor.Seconds)), Stats.Median(runs.Select(r => r.Aria2.Seconds)), Stats.Median(runs.Select(r => r.Curl.Seconds)),
            Stats.Median(runs.Select(r => r.Actor.Seconds / r.Aria2.Seconds)), Stats.Median(runs.Select(r => r.Actor.Seconds / r.Curl.Seconds)),
            Stats.Median(runs.Select(r => Stats.Median(r.Actor.IdleFrames))), Stats.Median(runs.Select(r => Stats.Median(r.Actor.BusyFrames))),
            Stats.Median(runs.Select(r => Stats.Median(r.Actor.BusyFrames) / Stats.Median(r.Actor.IdleFrames))),
            Stats.Median(runs.Select(r => Stats.Percentile(r.Actor.BusyFrames, 0.95) / Stats.Percentile(r.Actor.IdleFrames, 0.95)))));
    }

    Log.Output = Console.Error;
    logFile.Dispose();
}
finally
{
    Directory.Delete(scratch, recursive: true);
}

/// <summary>Entry point of the module update benchmark.</summary>
public partial class Program;
