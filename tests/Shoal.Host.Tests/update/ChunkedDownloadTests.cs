/*
 * Runs the chunked downloader against the HTTP server inside HostSandbox and checks ranges, part
 * files, retries, resuming and the limit on concurrent ranges. Tests work at two levels: a
 * DFFS_Downloader handles a whole batch, and a DFFS_DownloadChunkTask is driven alone when one
 * range's outcome matters. Run attaches recorders, starts a batch and pumps frames until the
 * completion event arrives. The slot counter and the timeout are static in DFFS_Helper, so the
 * constructor clears the counter, and Dispose restores the timeout and requires every slot to be
 * free again.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Shoal.Testing;

namespace Shoal.Host.Tests.Update;

public sealed class ChunkedDownloadTests : IDisposable
{
    private readonly HostSandbox _host = new();

    public ChunkedDownloadTests()
    {
        TimerLayering.Reset();
        // The counter is static: a value left over from elsewhere would take slots away from this
        // test and upset its exact counts.
        DFFS_Helper.CURRENT_DOWNLOADING_TASKS = 0;
    }

    public void Dispose()
    {
        // Two tests shorten the static timeout. It is put back before the assertion below, so a
        // failed assertion cannot carry the short value into later tests.
        DFFS_Helper.DownloadTimeoutSeconds = DFFS_Helper.DOWNLOAD_TIMEOUT_IN_SECONDS;
        // xUnit disposes the class after each test, so each test also proves that its ranges gave
        // their slots back, whether they succeeded, failed or were stopped.
        Assert.Equal(0, DFFS_Helper.CURRENT_DOWNLOADING_TASKS);
        _host.Dispose();
    }

    /// <summary>
    /// The seed makes the bytes repeatable: a test can call this again with the same length and
    /// seed to get the expected content instead of keeping it, and different seeds let swapped
    /// files show up.
    /// </summary>
    private static byte[] Bytes(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Holds what the events of one batch reported, in the order they were raised, so tests can
    /// check both values and order after Run returns.
    /// </summary>
    private sealed class Batch
    {
        public readonly List<float> Progress = [];
        public readonly List<string> Begun = [];
        /// <summary>
        /// Null until the completion event fires, which is also the condition that ends the loop in
        /// Run. On success the text is empty. On failure it is the file's save path or the finish
        /// handler's text.
        /// </summary>
        public (bool Success, string Text)? Outcome;
        public int MostRunning;
    }

    /// <summary>
    /// Attaches the recorders before calling Start, so an event raised during Start is not missed,
    /// then pumps the main loop until an outcome exists. A finish handler has to be set on the
    /// downloader before calling this.
    /// </summary>
    private static Batch Run(DFFS_Downloader downloader, bool started = true)
    {
        var batch = new Batch();
        downloader.DownloadProgressEvent += batch.Progress.Add;
        downloader.DownloadFileBeginEvent += batch.Begun.Add;
        downloader.DownloadCompletedEvent += (s, t) => batch.Outcome = (s, t);
        if (started)
        {
            Assert.True(downloader.Start());
        }

        MainLoop.RunUntil(() => batch.Outcome is not null, eachFrame: () =>
        {
            // Timers have to be run by hand in each frame. Transfers proceed on their own, but the
            // completion event arrives only while the main thread is pumped.
            TimerCore.Run();
            batch.MostRunning = Math.Max(batch.MostRunning, DFFS_Helper.CURRENT_DOWNLOADING_TASKS);
        });
        return batch;
    }

    /// <summary>
    /// Publishes the content on the server and describes it with matching length and MD5, so a
    /// download succeeds unless a test interferes. Only null selects the computed MD5; an empty
    /// string is passed on as given.
    /// </summary>
    private DFFS_DownloadTaskItem Item(string name, byte[] content, string? md5 = null) =>
        new(_host.Server.PutFile("res/" + name, content), _host.DataFile(name), content.Length, md5 ?? Common.CalculateMd5(content));

    /// <summary>
    /// Lists the Range headers received for one file, in the server's order. A request without the
    /// header appears as an empty string, so it still counts.
    /// </summary>
    private IReadOnlyList<string> RangesAsked(string name) =>
        _host.Server.Requests.Where(r => r.Path == "/res/" + name).Select(r => r.Headers.GetValueOrDefault("Range", "")).ToList();

    /// <summary>
    /// The count is the length divided by 1048576, rounded up and held between 1 and 10: 2500000
    /// bytes give 2.38, hence 3, and one byte over a mebibyte gives 2. The int.MaxValue row guards
    /// the rounding, since adding 1048575 to it first would overflow an int.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1048576, 1)]
    [InlineData(1048577, 2)]
    [InlineData(2500000, 3)]
    [InlineData(10485760, 10)]
    [InlineData(10485761, 10)]
    [InlineData(100000000, 10)]
    [InlineData(int.MaxValue, 10)]
    public void Files_are_cut_into_ranges_of_about_a_mebibyte_and_at_most_ten(int length, int count) =>
        Assert.Equal(count, DFFS_Helper.CalculateChunkCount(length));

    /// <summary>
    /// Both ends are inclusive, as in an HTTP Range header. Each range gets length / count bytes
    /// and the last runs to length - 1: 10 in 3 gives 3, 3 and 4 bytes. For an empty file the end
    /// is -1, one before the start, which means no bytes.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 0, 0, 2)]
    [InlineData(10, 3, 1, 3, 5)]
    [InlineData(10, 3, 2, 6, 9)]
    [InlineData(2500000, 3, 0, 0, 833332)]
    [InlineData(2500000, 3, 1, 833333, 1666665)]
    [InlineData(2500000, 3, 2, 1666666, 2499999)]
    [InlineData(0, 1, 0, 0, -1)]
    public void The_last_range_takes_the_remainder(int length, int count, int index, int start, int end)
    {
        DFFS_Helper.CalculateChunkRange(length, count, index, out var s, out var e);
        Assert.Equal((start, end), (s, e));
    }

    /// <summary>
    /// The three files cover no bytes, a single range and three ranges, so one batch passes through
    /// the path without a request, the plain path and the joining of parts.
    /// </summary>
    [Fact]
    public void A_batch_downloads_every_file_in_ranges_joins_them_and_leaves_no_parts()
    {
        var files = new Dictionary<string, byte[]>
        {
            ["lobby/empty.bundle"] = [],
            ["lobby/small.bundle"] = Bytes(1000, 2),
            ["lobby/large.bundle"] = Bytes(2500000, 3),
        };
        var accepted = new List<string>();
        var downloader = new DFFS_Downloader([.. files.Select(f => Item(f.Key, f.Value))]);
        downloader.DownloadFileFinishEvent = path =>
        {
            accepted.Add(path);
            // An empty text accepts the file. Any other text rejects it and ends the batch, as the
            // test of a rejected file shows.
            return GameAwaiter.FromResult(string.Empty);
        };

        var batch = Run(downloader);

        Assert.Equal((true, ""), batch.Outcome);
        foreach (var (name, content) in files)
        {
            Assert.Equal(content, File.ReadAllBytes(_host.DataFile(name)));
        }

        Assert.Equal(files.Count, accepted.Count);
        Assert.Empty(Directory.GetFiles(_host.DataFile("lobby"), "*.part*"));
        // Ranges run at the same time and may reach the server in any order, so they are sorted by
        // start. The start is parsed because text order would put 1666666 before 833333.
        Assert.Equal(["bytes=0-833332", "bytes=833333-1666665", "bytes=1666666-2499999"], RangesAsked("lobby/large.bundle").OrderBy(r => int.Parse(r["bytes=".Length..].Split('-')[0], CultureInfo.InvariantCulture)));
        Assert.Empty(RangesAsked("lobby/empty.bundle"));
        // A list equal to its own sorted copy never decreases, so the progress shown to a player
        // does not jump back.
        Assert.Equal(batch.Progress.Order(), batch.Progress);
        Assert.Equal(1f, batch.Progress[^1]);
        // One range for the empty file, one for the small and three for the large. The empty
        // file's range counts as begun although it sends no request.
        Assert.Equal(5, batch.Begun.Count);
    }

    [Fact]
    public void An_empty_batch_succeeds_at_once()
    {
        // With no items there is no range whose end could finish the batch, so the downloader has
        // to report success by itself or Run would never see an outcome.
        var batch = Run(new DFFS_Downloader([]));
        Assert.Equal((true, ""), batch.Outcome);
    }

    /// <summary>
    /// The file has 3000 bytes, so the correct answer is status 206 with bytes 0-2999/3000. Each
    /// row breaks one aspect of that: the status, the range, the total length or the number of
    /// bytes sent.
    /// </summary>
    public static TheoryData<string, int, string?, bool> WrongAnswers => new()
    {
        // status, Content-Range (null: none), send one byte more than asked without a length
        { "ignores the range", 200, null, false },
        { "answers another range", 206, "bytes 1-3000/3000", false },
        { "answers another file length", 206, "bytes 0-2999/5000", false },
        { "sends more than the range", 206, "bytes 0-2999/3000", true },
    };

    [Theory]
    [MemberData(nameof(WrongAnswers))]
    public void An_answer_that_is_not_the_asked_range_fails_it_and_never_grows_the_part_past_it(string why, int status, string? contentRange, bool longer)
    {
        var content = Bytes(3000);
        _host.Server.Map("/res/lobby/a.bundle", async context =>
        {
            context.Response.StatusCode = status;
            if (contentRange is not null)
            {
                context.Response.Headers.ContentRange = contentRange;
            }

            if (!longer)
            {
                // The overlong case sends 3010 bytes and declares no length, so the headers look
                // right and the client can notice the excess only by counting what it receives.
                context.Response.ContentLength = content.Length;
            }

            await context.Response.Body.WriteAsync(content);
            if (longer)
            {
                await context.Response.Body.WriteAsync(Bytes(10, 9));
            }
        });
        var item = Item("lobby/a.bundle", content);

        var batch = Run(new DFFS_Downloader([item]));

        Assert.Equal((false, item.SaveFile), batch.Outcome);
        var part = new FileInfo(item.SaveFile + ".part0");
        var partLength = part.Exists ? part.Length : 0;
        Assert.True(partLength <= content.Length, why);
        // A wrong header is refused before anything is written, so the part is missing or empty.
        // An overlong body is written up to the 3000 bytes of the range and then fails, so the
        // part stays exactly full.
        Assert.Equal(longer ? content.Length : 0, partLength);
        Assert.False(File.Exists(item.SaveFile));
        Assert.Contains(_host.Log.Warnings, w => w.Contains("a.bundle failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first answer promises 5000 bytes, delivers 2000 and goes silent. After half a second
    /// without data the attempt is given up, and the next one must ask for 2000-4999 and append to
    /// the part rather than start over.
    /// </summary>
    [Fact]
    public void A_stalled_range_is_asked_again_from_where_its_part_ends()
    {
        DFFS_Helper.DownloadTimeoutSeconds = 0.5f;
        var content = Bytes(5000);
        var calls = 0;
        _host.Server.Map("/res/lobby/a.bundle", async context =>
        {
            // Only the first request stalls. The increment is interlocked because the server may
            // run handlers on several threads.
            var first = Interlocked.Increment(ref calls) == 1;
            var range = context.Request.Headers.Range.ToString()["bytes=".Length..].Split('-').Select(int.Parse).ToArray();
            context.Response.StatusCode = 206;
            context.Response.Headers.ContentRange = $"bytes {range[0]}-{range[1]}/{content.Length}";
            context.Response.ContentLength = range[1] - range[0] + 1;
            await context.Response.Body.WriteAsync(content.AsMemory(range[0], first ? 2000 : range[1] - range[0] + 1));
            // Without the flush the 2000 bytes could stay in the server's buffer, and the retry
            // would then have nothing to continue from.
            await context.Response.Body.FlushAsync();
            if (first)
            {
                // Holds the connection open without data until the client drops it, which cancels
                // the delay and lets the handler end.
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
        });
        var item = Item("lobby/a.bundle", content);
        var progress = new List<float>();

        var batch = Run(new DFFS_Downloader([item]));

        Assert.Equal((true, ""), batch.Outcome);
        Assert.Equal(["bytes=0-4999", "bytes=2000-4999"], RangesAsked("lobby/a.bundle"));
        Assert.Equal(content, File.ReadAllBytes(item.SaveFile));
        // The retry keeps the 2000 bytes already counted, so progress must not fall when the
        // second attempt begins.
        Assert.Equal(batch.Progress.Order(), batch.Progress);
    }

    /// <summary>
    /// Stalls every answer before its first byte. Each attempt lasts about 0.2 seconds, so the
    /// range gives up after roughly one second, with the fifth attempt as the last.
    /// </summary>
    [Fact]
    public void Five_stalled_attempts_end_the_range_with_a_time_out()
    {
        DFFS_Helper.DownloadTimeoutSeconds = 0.2f;
        _host.Server.Map("/res/lobby/a.bundle", context => Task.Delay(Timeout.Infinite, context.RequestAborted));
        // The last three arguments are the file's length, the number of ranges and this range's
        // index: here the only range of a 100-byte file.
        var task = new DFFS_DownloadChunkTask(_host.Server.Url("res/lobby/a.bundle"), _host.DataFile("lobby/a.bundle"), 100, 1, 0);
        (bool, string)? outcome = null;
        task.DownloadCompletedEvent += (s, e) => outcome = (s, e);

        task.Start();
        // No downloader owns this task, so the test calls Update itself in every frame.
        MainLoop.RunUntil(() => outcome is not null, eachFrame: task.Update);

        Assert.Equal((false, "TIMEOUT"), outcome);
        Assert.Equal(5, task.Attempts);
        Assert.Equal(5, _host.Server.CountRequests("/res/lobby/a.bundle"));
    }

    /// <summary>
    /// No file is published under this path, so the server answers 404. Unlike a stall, which is
    /// tried five times, this answer is final, and the request count of one proves it.
    /// </summary>
    [Fact]
    public void A_missing_file_fails_its_range_without_a_retry()
    {
        var task = new DFFS_DownloadChunkTask(_host.Server.Url("res/lobby/none.bundle"), _host.DataFile("lobby/none.bundle"), 100, 1, 0);
        (bool Success, string Error)? outcome = null;
        task.DownloadCompletedEvent += (s, e) => outcome = (s, e);

        task.Start();
        MainLoop.RunUntil(() => outcome is not null);

        Assert.False(outcome!.Value.Success);
        Assert.Contains("404", outcome.Value.Error, StringComparison.Ordinal);
        Assert.Equal(1, _host.Server.CountRequests("/res/lobby/none.bundle"));
    }

    /// <summary>
    /// Range 1 of 10 bytes in 2 covers bytes 5 to 9, so a part1 of 5 bytes is already complete. The
    /// other file is a single range of 5 bytes whose part holds 6, which cannot be continued and
    /// ends as an error.
    /// </summary>
    [Fact]
    public void A_range_whose_part_already_holds_it_ends_without_a_request_and_a_longer_part_is_a_range_error()
    {
        Directory.CreateDirectory(_host.DataFile("lobby"));
        File.WriteAllBytes(_host.DataFile("lobby/a.bundle.part1"), new byte[5]);
        File.WriteAllBytes(_host.DataFile("lobby/b.bundle.part0"), new byte[6]);
        var complete = new DFFS_DownloadChunkTask(_host.Server.Url("res/lobby/a.bundle"), _host.DataFile("lobby/a.bundle"), 10, 2, 1);
        var longer = new DFFS_DownloadChunkTask(_host.Server.Url("res/lobby/b.bundle"), _host.DataFile("lobby/b.bundle"), 5, 1, 0);
        var outcomes = new List<(bool, string)>();
        complete.DownloadCompletedEvent += (s, e) => outcomes.Add((s, e));
        longer.DownloadCompletedEvent += (s, e) => outcomes.Add((s, e));

        complete.Start();
        longer.Start();

        // No loop is pumped between Start and this check, so both outcomes must be raised inside
        // Start, in the order of the calls.
        Assert.Equal([(true, ""), (false, "Range Error")], outcomes);
        Assert.Empty(_host.Server.Requests);
    }

    /// <summary>
    /// The second Stop must change nothing: releasing the slot twice would take the counter to -1
    /// and let one range too many run later.
    /// </summary>
    [Fact]
    public void Stop_aborts_the_attempt_raises_nothing_and_frees_its_slot_once()
    {
        _host.Server.Map("/res/lobby/a.bundle", context => Task.Delay(Timeout.Infinite, context.RequestAborted));
        var task = new DFFS_DownloadChunkTask(_host.Server.Url("res/lobby/a.bundle"), _host.DataFile("lobby/a.bundle"), 100, 1, 0);
        var raised = 0;
        task.DownloadCompletedEvent += (_, _) => raised++;
        task.Start();
        Assert.Equal(1, DFFS_Helper.CURRENT_DOWNLOADING_TASKS);

        task.Stop();
        task.Stop();
        // The aborted request may still post to the main thread a little later. These rounds give
        // such a late completion time to show up before the checks below.
        for (var i = 0; i < 20; i++)
        {
            MainThreadRun();
        }

        Assert.Equal(0, DFFS_Helper.CURRENT_DOWNLOADING_TASKS);
        Assert.Equal(0, raised);
        Assert.Null(task.Result);
    }

    /// <summary>
    /// Runs the work posted to the main thread, without timers, then sleeps briefly so that
    /// background threads get time to post more.
    /// </summary>
    private static void MainThreadRun()
    {
        Shoal.Engine.MainThread.RunPending();
        Thread.Sleep(2);
    }

    /// <summary>
    /// The download itself succeeds here. It is the handler's text that fails the batch, and that
    /// text is passed on unchanged in place of the save path.
    /// </summary>
    [Fact]
    public void A_rejected_file_ends_the_batch_with_the_handlers_text()
    {
        var downloader = new DFFS_Downloader([Item("lobby/a.bundle", Bytes(100))]);
        downloader.DownloadFileFinishEvent = _ => GameAwaiter.FromResult("a.bundle md5 invalid!");

        Assert.Equal((false, "a.bundle md5 invalid!"), Run(downloader).Outcome);
    }

    [Fact]
    public void A_failure_ends_the_batch_only_after_the_finish_handler_already_running_has_ended()
    {
        // b.bundle's range fails only once a.bundle is joined and its finish handler runs, and the
        // handler ends only when the test lets it: the end of the batch must wait for it.
        var handling = new TaskCompletionSource();
        _host.Server.Map("/res/lobby/b.bundle", async context =>
        {
            // Delays the 404 until the finish handler for a.bundle has been entered. The limit of
            // 30 seconds keeps the server from waiting forever if that never happens.
            await handling.Task.WaitAsync(TimeSpan.FromSeconds(30));
            context.Response.StatusCode = StatusCodes.Status404NotFound;
        });
        var missing = new DFFS_DownloadTaskItem(_host.Server.Url("res/lobby/b.bundle"), _host.DataFile("lobby/b.bundle"), 100, new string('0', 32));
        var downloader = new DFFS_Downloader([Item("lobby/a.bundle", Bytes(100)), missing]);
        // The handler returns this unfinished awaiter, so its work counts as running until the
        // test sets the result.
        var release = new GameAwaiter<string>();
        var handled = new List<string>();
        downloader.DownloadFileFinishEvent = path =>
        {
            handled.Add(path);
            handling.TrySetResult();
            return release;
        };
        (bool Success, string Text)? outcome = null;
        downloader.DownloadCompletedEvent += (s, t) => outcome = (s, t);

        Assert.True(downloader.Start());
        // One request for b.bundle and no slot in use mean that its 404 has been received and its
        // range has ended, while the handler for a.bundle is still pending.
        MainLoop.RunUntil(() => _host.Server.CountRequests("/res/lobby/b.bundle") == 1 && DFFS_Helper.CURRENT_DOWNLOADING_TASKS == 0, eachFrame: TimerCore.Run);
        // Twenty more frames give a batch that does not wait for the handler the chance to end too
        // early, which the null check below would catch.
        for (var frame = 0; frame < 20; frame++)
        {
            TimerCore.Run();
            Shoal.Engine.MainThread.RunPending();
            Thread.Sleep(2);
        }

        Assert.Null(outcome);
        release.SetResult(string.Empty);
        MainLoop.RunUntil(() => outcome is not null, eachFrame: TimerCore.Run);

        // Although the handler accepted a.bundle, the batch reports the earlier failure of
        // b.bundle. The accepted file stays on disk and the failed one never reaches the handler.
        Assert.Equal((false, missing.SaveFile), outcome);
        Assert.Equal([_host.DataFile("lobby/a.bundle")], handled);
        Assert.Equal(Bytes(100), File.ReadAllBytes(_host.DataFile("lobby/a.bundle")));
    }

    // Serves ranges of the content, holding every answer until the gate opens. Requests are counted
    // from their arrival until their answer starts: a range's slot is free only once its answer has
    // ended, so the count never exceeds the ranges the host runs at once, and while the gate is shut
    // every range the host starts stays counted.
    private sealed class HeldRanges
    {
        /// <summary>
        /// Requests arrive on several server threads at once, so the count and its peak change
        /// together under this lock. Otherwise two arrivals could hide each other and the peak
        /// would be too low.
        /// </summary>
        private readonly Lock _gate = new();
        private int _inFlight;

        /// <summary>
        /// Continuations run asynchronously so that opening the gate does not run the held answers
        /// inline on the test's thread.
        /// </summary>
        public TaskCompletionSource Open { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int InFlight
        {
            get
            {
                lock (_gate)
                {
                    return _inFlight;
                }
            }
        }

        public int Most { get; private set; }

        public RequestDelegate Serve(byte[] content) => async context =>
        {
            lock (_gate)
            {
                Most = Math.Max(Most, ++_inFlight);
            }

            try
            {
                // The wait happens outside the lock, or the first request would keep all later
                // ones from being counted.
                await Open.Task.WaitAsync(TimeSpan.FromSeconds(30), context.RequestAborted);
            }
            finally
            {
                // In a finally block, so that an aborted or timed-out request also leaves the
                // count.
                lock (_gate)
                {
                    _inFlight--;
                }
            }

            var range = context.Request.Headers.Range.ToString()["bytes=".Length..].Split('-').Select(int.Parse).ToArray();
            context.Response.StatusCode = 206;
            context.Response.Headers.ContentRange = $"bytes {range[0]}-{range[1]}/{content.Length}";
            context.Response.ContentLength = range[1] - range[0] + 1;
            await context.Response.Body.WriteAsync(content.AsMemory(range[0], range[1] - range[0] + 1));
        };
    }

    [Fact]
    public void Two_downloaders_together_never_run_more_than_ten_ranges()
    {
        // 17 ranges want to run: 8 + 1 of the first downloader, 8 of the second.
        var held = new HeldRanges();
        var files = new[] { ("lobby/a.bundle", Bytes(8 * 1048576, 1)), ("lobby/b.bundle", Bytes(3000, 2)), ("fishgame/c.bundle", Bytes(8 * 1048576, 3)) };
        var items = files.Select(f =>
        {
            _host.Server.Map("/res/" + f.Item1, held.Serve(f.Item2));
            return new DFFS_DownloadTaskItem(_host.Server.Url("res/" + f.Item1), _host.DataFile(f.Item1), f.Item2.Length, Common.CalculateMd5(f.Item2));
        }).ToArray();
        var first = new DFFS_Downloader([items[0], items[1]]);
        var second = new DFFS_Downloader([items[2]]);
        (bool, string)? a = null, b = null;
        first.DownloadCompletedEvent += (s, t) => a = (s, t);
        second.DownloadCompletedEvent += (s, t) => b = (s, t);
        Assert.True(first.Start());
        Assert.True(second.Start());

        // With every answer held, ten ranges reach the server and stay there; frames go on a while,
        // time enough for an eleventh to arrive if a slot were handed out twice.
        MainLoop.RunUntil(() => held.InFlight == DFFS_Helper.MAX_DOWNLOAD_TASK_COUNT, eachFrame: TimerCore.Run);
        var until = DateTime.UtcNow.AddMilliseconds(300);
        MainLoop.RunUntil(() => DateTime.UtcNow > until, eachFrame: TimerCore.Run);
        // The server's peak and the host's own counter must both be exactly ten: more would break
        // the limit, fewer would mean that free slots stay unused while seven ranges wait.
        Assert.Equal((DFFS_Helper.MAX_DOWNLOAD_TASK_COUNT, DFFS_Helper.MAX_DOWNLOAD_TASK_COUNT), (held.Most, DFFS_Helper.CURRENT_DOWNLOADING_TASKS));

        held.Open.SetResult();
        MainLoop.RunUntil(() => a is not null && b is not null, eachFrame: () =>
        {
            TimerCore.Run();
            // Checked in each frame while the seven waiting ranges take over slots, since a double
            // release or double claim might show only briefly during the handover.
            Assert.InRange(DFFS_Helper.CURRENT_DOWNLOADING_TASKS, 0, DFFS_Helper.MAX_DOWNLOAD_TASK_COUNT);
        });

        Assert.Equal((true, ""), a);
        Assert.Equal((true, ""), b);
        Assert.InRange(held.Most, 1, DFFS_Helper.MAX_DOWNLOAD_TASK_COUNT);
        Assert.All(files, f => Assert.Equal(f.Item2, File.ReadAllBytes(_host.DataFile(f.Item1))));
    }

    /// <summary>
    /// Progress must not depend on the frame rate: a slow or blocked main thread may delay the
    /// events but not the transfers or the joining of files.
    /// </summary>
    [Fact]
    public void A_range_that_ends_hands_its_slot_to_the_next_one_without_the_main_thread()
    {
        // Thirty one-range files, ten slots: the main thread starts the first ten and then runs
        // nothing (no frame, no post) while the transfers fetch and join all thirty.
        var items = Enumerable.Range(0, 30).Select(i => Item($"lobby/f{i}.bundle", Bytes(2000 + i, i))).ToList();
        var downloader = new DFFS_Downloader(items);
        (bool, string)? outcome = null;
        downloader.DownloadCompletedEvent += (s, t) => outcome = (s, t);

        Assert.True(downloader.Start());
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until && !items.TrueForAll(i => File.Exists(i.SaveFile)))
        {
            Thread.Sleep(5);
        }

        Assert.All(items, i => Assert.True(File.Exists(i.SaveFile), i.SaveFile + " was not joined while the main thread ran nothing"));
        // All files are on disk, yet the batch is not reported as done, because its completion
        // event is raised only once the main thread runs again.
        Assert.Null(outcome);
        MainLoop.RunUntil(() => outcome is not null, eachFrame: TimerCore.Run);
        Assert.Equal((true, ""), outcome);
        for (var i = 0; i < items.Count; i++)
        {
            Assert.Equal(Bytes(2000 + i, i), File.ReadAllBytes(items[i].SaveFile));
        }
    }

    /// <summary>
    /// Each file starts with a part0 of 1200 bytes and differs in its record: matching, with
    /// another MD5, missing, or matching for a file of one range. Only the first may continue; the
    /// others must be fetched from byte 0.
    /// </summary>
    [Fact]
    public void Parts_of_an_earlier_run_continue_when_their_record_matches_and_are_discarded_otherwise()
    {
        var content = Bytes(2_500_000);
        var small = Bytes(3000, 7);
        var kept = Item("lobby/kept.bundle", content);
        var changed = Item("lobby/changed.bundle", content);
        var unrecorded = Item("lobby/unrecorded.bundle", content);
        var oneRange = Item("lobby/small.bundle", small);
        foreach (var item in new[] { kept, changed, unrecorded, oneRange })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(item.SaveFile)!);
            // For small.bundle these bytes are not a prefix of its content, so continuing from
            // them would produce a wrong file.
            File.WriteAllBytes(item.SaveFile + ".part0", content[..1200]);
        }

        string Record(DFFS_DownloadTaskItem item, string md5, int chunks) => $$"""{"url":"{{item.Url}}","size":{{item.FileLength}},"md5":"{{md5}}","chunks":{{chunks}}}""";
        // The MD5 is written in lower case while the item's is upper case, so the comparison must
        // ignore case for this part to be kept.
        File.WriteAllText(DFFS_Downloader.PartRecordPath(kept.SaveFile), Record(kept, kept.Md5.ToLowerInvariant(), 3));
        File.WriteAllText(DFFS_Downloader.PartRecordPath(changed.SaveFile), Record(changed, "00000000000000000000000000000000", 3));
        File.WriteAllText(DFFS_Downloader.PartRecordPath(oneRange.SaveFile), Record(oneRange, oneRange.Md5, 1));
        Assert.Equal(1200, DFFS_Downloader.KeptPartBytes(kept));
        Assert.Equal(0, DFFS_Downloader.KeptPartBytes(changed));
        // The record matches, but a file of one range is not resumed, so its part counts as
        // nothing kept.
        Assert.Equal(0, DFFS_Downloader.KeptPartBytes(oneRange));
        var downloader = new DFFS_Downloader([kept, changed, unrecorded, oneRange]);

        var batch = Run(downloader);

        Assert.Equal((true, ""), batch.Outcome);
        Assert.Equal(1200, downloader.ResumedSize);
        Assert.Contains("bytes=1200-833332", RangesAsked("lobby/kept.bundle"));
        Assert.DoesNotContain("bytes=0-833332", RangesAsked("lobby/kept.bundle"));
        Assert.Contains("bytes=0-833332", RangesAsked("lobby/changed.bundle"));
        Assert.Contains("bytes=0-833332", RangesAsked("lobby/unrecorded.bundle"));
        Assert.Equal(["bytes=0-2999"], RangesAsked("lobby/small.bundle"));
        // Kept bytes count from the first report on: 1200 of 7503000 bytes, about 0.00016, rather
        // than a start at zero.
        Assert.Equal(1200f / (3 * 2_500_000 + 3000), batch.Progress[0], 5);
        Assert.All(new[] { kept, changed, unrecorded }, i => Assert.Equal(content, File.ReadAllBytes(i.SaveFile)));
        Assert.Equal(small, File.ReadAllBytes(oneRange.SaveFile));
        Assert.Empty(Directory.GetFiles(_host.DataFile("lobby"), "*.partinfo"));
    }

    [Fact]
    public void Leftovers_of_any_range_are_found_among_files_that_have_none()
    {
        // Only the last range's part and a stray record's temporary file were left, beside
        // finished files and files never started.
        var content = Bytes(2_500_000);
        var stale = Item("lobby/stale.bundle", content);
        var fresh = Item("lobby/fresh.bundle", content, md5: string.Empty);
        var small = Item("lobby/small.bundle", Bytes(3000, 4));
        Directory.CreateDirectory(_host.DataFile("lobby"));
        File.WriteAllBytes(_host.DataFile("lobby/done.bundle"), Bytes(10));
        // These 500 bytes have no record to vouch for them, so the last range must be asked for in
        // full, from 1666666, not from 1667166.
        File.WriteAllBytes(stale.SaveFile + ".part2", Bytes(500));
        File.WriteAllText(DFFS_Downloader.PartRecordPath(stale.SaveFile) + ".tmp", "{");

        Assert.Equal((true, ""), Run(new DFFS_Downloader([fresh, stale, small])).Outcome);

        Assert.Equal(content, File.ReadAllBytes(stale.SaveFile));
        Assert.Equal(content, File.ReadAllBytes(fresh.SaveFile));
        Assert.Contains("bytes=1666666-2499999", RangesAsked("lobby/stale.bundle"));
        // One character after .part is enough, because at most ten ranges give the indexes 0 to 9.
        Assert.Empty(Directory.GetFiles(_host.DataFile("lobby"), "*.part?"));
    }

    [Fact]
    public void A_kept_part_longer_than_its_range_is_discarded()
    {
        var content = Bytes(2_500_000);
        var item = Item("lobby/a.bundle", content);
        Directory.CreateDirectory(_host.DataFile("lobby"));
        // The first of three ranges holds 833333 bytes, so this part is too long. Its record
        // matches in every field, which leaves the length as the only reason to discard it.
        File.WriteAllBytes(item.SaveFile + ".part0", Bytes(900_000));
        File.WriteAllText(DFFS_Downloader.PartRecordPath(item.SaveFile), $$"""{"url":"{{item.Url}}","size":2500000,"md5":"{{item.Md5}}","chunks":3}""");
        Assert.Equal(0, DFFS_Downloader.KeptPartBytes(item));

        Assert.Equal((true, ""), Run(new DFFS_Downloader([item])).Outcome);

        Assert.Equal(content, File.ReadAllBytes(item.SaveFile));
        Assert.Contains("bytes=0-833332", RangesAsked("lobby/a.bundle"));
    }

    /// <summary>
    /// The item's 3000 bytes make one range, 0-2999, which a file of 2000 bytes cannot supply. The
    /// batch must fail, and no file of the wrong length may appear under the final name.
    /// </summary>
    [Fact]
    public void Parts_whose_joined_length_differs_from_the_item_fail_the_file_and_are_dropped()
    {
        // The server's file is shorter than the manifest says: every range answer disagrees.
        var item = new DFFS_DownloadTaskItem(_host.Server.PutFile("res/lobby/a.bundle", Bytes(2000)), _host.DataFile("lobby/a.bundle"), 3000, "AA");

        var batch = Run(new DFFS_Downloader([item]));

        Assert.Equal((false, item.SaveFile), batch.Outcome);
        Assert.False(File.Exists(item.SaveFile));
    }

    [Fact]
    public void A_full_disk_fails_the_range_cleanly()
    {
        // Every write to /dev/full fails as a full disk does.
        var content = Bytes(200_000);
        _host.Server.PutFile("res/lobby/a.bundle", content);
        Directory.CreateDirectory(_host.DataFile("lobby"));
        // The link stands where the task writes its part, so its own writes hit the device. This
        // needs a system that has /dev/full, such as Linux.
        File.CreateSymbolicLink(_host.DataFile("lobby/a.bundle.part0"), "/dev/full");
        var task = new DFFS_DownloadChunkTask(_host.Server.Url("res/lobby/a.bundle"), _host.DataFile("lobby/a.bundle"), content.Length, 1, 0);
        (bool Success, string Error)? outcome = null;
        task.DownloadCompletedEvent += (s, e) => outcome = (s, e);

        task.Start();
        MainLoop.RunUntil(() => outcome is not null);

        Assert.False(outcome!.Value.Success);
        Assert.Contains("Writing the part file", outcome.Value.Error, StringComparison.Ordinal);
        // A write error has to release the slot like any other end, or each full disk would lower
        // the number of ranges that can run.
        Assert.Equal(0, DFFS_Helper.CURRENT_DOWNLOADING_TASKS);
        Assert.False(task.IsRunning);
    }
}
