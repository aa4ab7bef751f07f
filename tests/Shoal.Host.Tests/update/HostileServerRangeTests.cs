/*
 * Runs DFFS_Downloader on a 3,000,000-byte file that it fetches in ranges, with the server
 * misbehaving in a chosen way. Each test starts a batch and pumps the main loop with TimerCore.Run
 * until the batch reports its outcome or the part files have grown far enough. The timers, the
 * task counter and the timeout are static, so the constructor sets them before each test.
 */
using Shoal.Testing;

namespace Shoal.Host.Tests.Update;

/// <summary>The chunked downloader against a server that stalls, breaks off, answers wrong ranges, flips bytes and redirects.</summary>
public sealed class HostileServerRangeTests : IDisposable
{
    private const int FileLength = 3_000_000;

    private readonly HostSandbox _host = new();
    private readonly HostileHttpServer _server = new();
    private readonly byte[] _file = new byte[FileLength];

    public HostileServerRangeTests()
    {
        TimerLayering.Reset();
        DFFS_Helper.CURRENT_DOWNLOADING_TASKS = 0;
        DFFS_Helper.DownloadTimeoutSeconds = 0.3f;
        // The fixed seed gives the same bytes, and so the same MD5, on every run.
        new Random(7).NextBytes(_file);
    }

    public void Dispose()
    {
        DFFS_Helper.DownloadTimeoutSeconds = DFFS_Helper.DOWNLOAD_TIMEOUT_IN_SECONDS;
        _server.Dispose();
        // Checked after every test: however a batch ended, it must have given back each task it
        // counted.
        Assert.Equal(0, DFFS_Helper.CURRENT_DOWNLOADING_TASKS);
        _host.Dispose();
    }

    private string SaveFile => _host.DataFile("lobby/big.bundle");

    public static TheoryData<HostileMode, string?> Modes => new()
    {
        // mode, what the batch ends with after the save path (null = success)
        { HostileMode.Normal, null },
        { HostileMode.Redirect, null },
        { HostileMode.FlipByte, DFFS_Downloader.Md5InvalidSuffix },
        { HostileMode.WrongRange, "" },
        { HostileMode.ShortClose, "" },
        { HostileMode.StallBeforeAnswer, "" },
        { HostileMode.StallMidBody, "" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_misbehaviour_ends_the_batch_and_wrong_bytes_never_take_the_files_name(HostileMode mode, string? failure)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SaveFile)!);
        // An older file under the final name shows whether a failed batch touched it; only a batch
        // that succeeds may replace these three bytes.
        File.WriteAllBytes(SaveFile, [1, 2, 3]);
        var url = _server.Put("/lobby/big.bundle", _file, mode);
        var downloader = new DFFS_Downloader([new DFFS_DownloadTaskItem(url, SaveFile, FileLength, Common.CalculateMd5(_file))]);
        (bool Success, string Text)? outcome = null;
        downloader.DownloadCompletedEvent += (s, t) => outcome = (s, t);

        Assert.True(downloader.Start());
        MainLoop.RunUntil(() => outcome is not null, TimeSpan.FromSeconds(30), TimerCore.Run);

        if (failure is null)
        {
            Assert.Equal((true, ""), outcome);
            Assert.Equal(_file, File.ReadAllBytes(SaveFile));
        }
        else
        {
            Assert.Equal((false, SaveFile + failure), outcome);
            Assert.Equal([1, 2, 3], File.ReadAllBytes(SaveFile));
        }
    }

    [Fact]
    public void What_a_stalled_range_received_is_on_the_disk_to_within_64_KiB()
    {
        // Longer than the 10 seconds waited below, so the timeout cannot end the ranges while
        // their part files are being measured.
        DFFS_Helper.DownloadTimeoutSeconds = 30f;
        var url = _server.Put("/lobby/big.bundle", _file, HostileMode.StallMidBody);
        var downloader = new DFFS_Downloader([new DFFS_DownloadTaskItem(url, SaveFile, FileLength, Common.CalculateMd5(_file))]);
        Assert.True(downloader.Start());
        var count = DFFS_Helper.CalculateChunkCount(FileLength);
        var sent = Enumerable.Range(0, count).Select(i =>
        {
            DFFS_Helper.CalculateChunkRange(FileLength, count, i, out var start, out var end);
            // Both ends of a range are inclusive, hence the + 1: a range of 0 to 999,999 is
            // 1,000,000 bytes, of which the server sends 500,000 before it stalls.
            return (end - start + 1) / 2;
        }).ToArray();
        // Each range has its own file, named .part and its index; one not yet created counts as 0
        // bytes.
        long OnDisk(int i) => new FileInfo(SaveFile + ".part" + i) is { Exists: true } f ? f.Length : 0;

        // The server sent half of each range and holds the connection: nothing is closed or flushed
        // by an ending, so what is on the disk is what a kill at this moment would leave.
        MainLoop.RunUntil(() => Enumerable.Range(0, count).All(i => OnDisk(i) >= sent[i] - 65536), TimeSpan.FromSeconds(10), TimerCore.Run);

        for (var i = 0; i < count; i++)
        {
            // The wait above ensures the lower bound; the upper one shows that a part holds no
            // more than the server sent.
            Assert.InRange(OnDisk(i), sent[i] - 65536, sent[i]);
        }

        // The ranges are still stalled, so the batch is ended here, before the class's Dispose
        // asserts that no task is counted.
        downloader.Dispose();
    }
}
