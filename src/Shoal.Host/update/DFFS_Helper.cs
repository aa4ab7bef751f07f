using Shoal.Engine;

namespace Shoal.Host.Update;

/// <summary>
/// The constants and the range arithmetic of the chunked downloader, and the one counter of range
/// requests running in the whole application. A file of up to 1 MiB is one range; a larger one is
/// cut into ranges of about 1 MiB, at most <see cref="MAX_DOWNLOAD_TASK_COUNT"/>.
/// </summary>
public static class DFFS_Helper
{
    /// <summary>Most ranges per file, and most range requests running at once over all downloaders.</summary>
    public const int MAX_DOWNLOAD_TASK_COUNT = 10;

    /// <summary>Size in bytes of each pooled buffer (512 KiB).</summary>
    public const int TASK_BUFFER_SIZE = 524288;

    /// <summary>Seconds without received data after which a range request is given up and tried again.</summary>
    public const int DOWNLOAD_TIMEOUT_IN_SECONDS = 10;

    /// <summary>Most attempts of one range.</summary>
    public const int DOWNLOAD_MAX_RETRY_COUNT = 5;

    /// <summary>The default of <see cref="ManifestMaxBytes"/>: 8 MiB, far above a manifest of thousands of files.</summary>
    public const long DEFAULT_MANIFEST_MAX_BYTES = 8L * 1024 * 1024;

    /// <summary>The default of <see cref="PackageMaxBytes"/>: 32 MiB, far above any language or table package.</summary>
    public const long DEFAULT_PACKAGE_MAX_BYTES = 32L * 1024 * 1024;

    private const int ChunkUnit = 1048576;

    /// <summary>
    /// Range requests started and not yet finished, over all downloaders. Readable from any thread;
    /// ranges take and give back their slots through <see cref="TryTakeSlot"/> and
    /// <see cref="ReleaseSlot"/> (the downloaders' transfer threads do, when a range ends). Setting it
    /// is for a test's clean start only.
    /// </summary>
    public static int CURRENT_DOWNLOADING_TASKS
    {
        get => Volatile.Read(ref S.CURRENT_DOWNLOADING_TASKS);
        set => Volatile.Write(ref S.CURRENT_DOWNLOADING_TASKS, value);
    }

    /// <summary>Takes one of the <see cref="MAX_DOWNLOAD_TASK_COUNT"/> range slots when one is free; any thread.</summary>
    public static bool TryTakeSlot()
    {
        var state = S;
        var running = Volatile.Read(ref state.CURRENT_DOWNLOADING_TASKS);
        while (running < MAX_DOWNLOAD_TASK_COUNT)
        {
            var seen = Interlocked.CompareExchange(ref state.CURRENT_DOWNLOADING_TASKS, running + 1, running);
            if (seen == running)
            {
                return true;
            }

            running = seen;
        }

        return false;
    }

    /// <summary>Counts a range that starts whatever the slots (a range task run on its own); any thread.</summary>
    public static void TakeSlot() => Interlocked.Increment(ref S.CURRENT_DOWNLOADING_TASKS);

    /// <summary>Gives a range's slot back; any thread.</summary>
    public static void ReleaseSlot() => Interlocked.Decrement(ref S.CURRENT_DOWNLOADING_TASKS);

    /// <summary>
    /// The stall time-out in seconds that range tasks use; <see cref="DOWNLOAD_TIMEOUT_IN_SECONDS"/>
    /// unless a test or a setting shortens it. Set on the main thread; the ranges read it when they start.
    /// </summary>
    public static float DownloadTimeoutSeconds
    {
        get => S.DownloadTimeoutSeconds;
        set => S.DownloadTimeoutSeconds = value;
    }

    /// <summary>
    /// The longest module manifest (version.json) downloaded; a longer answer fails before it can
    /// fill the disk. <see cref="DEFAULT_MANIFEST_MAX_BYTES"/> unless a test or a setting changes it.
    /// Main thread only.
    /// </summary>
    public static long ManifestMaxBytes
    {
        get => S.ManifestMaxBytes;
        set => S.ManifestMaxBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a bound of at least one byte");
    }

    /// <summary>
    /// The longest language or table package downloaded; a longer answer fails before it can fill
    /// the disk. <see cref="DEFAULT_PACKAGE_MAX_BYTES"/> unless a test or a setting changes it.
    /// Main thread only.
    /// </summary>
    public static long PackageMaxBytes
    {
        get => S.PackageMaxBytes;
        set => S.PackageMaxBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a bound of at least one byte");
    }

    /// <summary>How many ranges a file of <paramref name="fileLength"/> bytes is cut into.</summary>
    public static int CalculateChunkCount(int fileLength)
    {
        if (fileLength <= ChunkUnit)
        {
            return 1;
        }

        var count = (fileLength / ChunkUnit) + (fileLength % ChunkUnit != 0 ? 1 : 0);
        return Math.Min(count, MAX_DOWNLOAD_TASK_COUNT);
    }

    /// <summary>
    /// The first and last byte (inclusive) of range <paramref name="chunkIndex"/> of
    /// <paramref name="chunkCount"/>; the last range also takes the remainder.
    /// </summary>
    public static void CalculateChunkRange(int fileLength, int chunkCount, int chunkIndex, out int start, out int end)
    {
        var size = fileLength / chunkCount;
        start = size * chunkIndex;
        end = chunkIndex == chunkCount - 1 ? fileLength - 1 : (size * (chunkIndex + 1)) - 1;
    }

    private static ProcessState S => global::Shoal.Host.Process.HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="DFFS_Helper"/> that the host process holds (<see cref="Shoal.Host.Process.HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal int CURRENT_DOWNLOADING_TASKS;
        internal float DownloadTimeoutSeconds = DOWNLOAD_TIMEOUT_IN_SECONDS;
        internal long ManifestMaxBytes = DEFAULT_MANIFEST_MAX_BYTES;
        internal long PackageMaxBytes = DEFAULT_PACKAGE_MAX_BYTES;
    }
}
