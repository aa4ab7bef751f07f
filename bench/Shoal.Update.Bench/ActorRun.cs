using System.Diagnostics;

namespace Shoal.Update.Bench;

/// <summary>
/// One update of a module from an empty data folder through <see cref="AssetBundleUpdateActor"/>,
/// in the paced frame loop: first idle frames, then the frames from the actor's start to its
/// result (the time is taken when the result is set). The module's folder is removed afterwards, so that every run downloads everything.
/// </summary>
internal static class ActorRun
{
    /// <summary>Idle frames run before each update.</summary>
    public const int IdleFrames = 60;

    /// <summary>Runs the update of <paramref name="module"/>; throws when it does not succeed or a file differs.</summary>
    public static RunResult Measure(PacedLoop loop, ServedModule module, string dataFolder)
    {
        var idle = loop.RunFrames(IdleFrames);
        var watch = Stopwatch.StartNew();
        var actor = AssetBundleUpdateActor.Create(module.Name, out _);
        // The time ends when the result is set (often between frames), not at the next frame that
        // sees it: a frame is 33 ms, as long as curl's whole run of 100 small files.
        double? seconds = null;
        actor.Completed += () => seconds = watch.Elapsed.TotalSeconds;
        actor.Start();
        var busy = loop.RunUntil(() => actor.Result is not null, TimeSpan.FromMinutes(10));
        if (actor.Result != true)
        {
            throw new InvalidOperationException("The update of " + module.Name + " failed: " + actor.ShowTextKey + " "
                                                + string.Join(", ", actor.ShowTextParams ?? []));
        }

        try
        {
            Verify.Files(dataFolder, module, checkMd5: false);
        }
        finally
        {
            Directory.Delete(Path.Combine(dataFolder, module.Name.ToLowerInvariant()), recursive: true);
        }

        return new RunResult(seconds ?? watch.Elapsed.TotalSeconds, module.TotalBytes, idle, busy);
    }
}
