/*
 * Exercises the log collector, which listens to Log and appends errors and exceptions to a log.txt
 * in a folder named after the hour, and the frame rate meter that shares its scene object. The
 * sandbox supplies the clock, the frames and the data folder, so the expected folder names and
 * rates are fixed numbers. A test starts the collector through LogCat.Init or BasicDefine.Init,
 * logs or runs frames, then reads the files or the meter back.
 */
using Shoal.Engine.UI;
using Shoal.Engine;
using Shoal.Host.Tests.App;

namespace Shoal.Host.Tests.Platform;

public sealed class LogCatTests : IDisposable
{
    private readonly SceneSandbox _sandbox = new();

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// The hour folder is named year_month_day_hour_Log, so 14:05 on 3 March 2025 falls in
    /// "2025_03_03_14_Log".
    /// </summary>
    private string HourFile(string hourFolder) => Path.Combine(_sandbox.LogsPath, hourFolder, "log.txt");

    /// <summary>
    /// Rebuilds one file entry exactly. The fields end in a fixed CRLF, while the closing blank
    /// line uses the platform's own line ending.
    /// </summary>
    private static string Entry(DateTime time, string type, string message, string stackTrace) =>
        "[时间]：" + time + "\r\n[类型]：" + type + "\r\n[消息内容]：" + message + "\r\n[异常信息]：" + stackTrace + "\r\n" + Environment.NewLine;

    [Fact]
    public void With_logging_on_errors_and_exceptions_are_appended_to_the_hour_file_and_nothing_else_is()
    {
        var stacks = new List<string>();
        // The stack text of Log.Error depends on the call site, so it is taken from the event
        // instead of being written out here.
        void Remember(string message, string stack, LogType type) => stacks.Add(stack);
        Log.OnLogMessage += Remember;
        try
        {
            BasicDefine.Init(false, PlatformType.Android, enableLog: true, enableHot: true);
            Log.Warning("only a warning");
            Log.Info("only information");
            Log.Assert("an assertion");
            // Three messages below error level have been logged by now, and the folder still must
            // not exist: it is created by the first entry written, not by Init.
            Assert.False(Directory.Exists(_sandbox.LogsPath));

            // Drops the stacks of the earlier messages so that stacks[0] belongs to "boom".
            stacks.Clear();
            // Both entries are expected to carry this one time, which holds because the sandbox
            // clock is not advanced between the two calls.
            var at = EngineClock.LocalNow;
            Log.Error("boom");
            Exception thrown;
            // The exception is really thrown because StackTrace stays null on one that was only
            // constructed.
            try
            {
                throw new InvalidDataException("bad data");
            }
            catch (InvalidDataException e)
            {
                thrown = e;
            }

            Log.Exception(thrown);

            var expected = Entry(at, "Error", "boom", stacks[0])
                           + Entry(at, "Exception", "System.IO.InvalidDataException: bad data", thrown.StackTrace!);
            Assert.Equal(expected, File.ReadAllText(HourFile("2025_03_03_14_Log")));
        }
        finally
        {
            Log.OnLogMessage -= Remember;
        }
    }

    [Fact]
    public void The_log_folder_sits_beside_the_data_folder_and_each_hour_gets_its_own()
    {
        LogCat.Init();
        Log.Error("at five past two");
        _sandbox.Clock.AdvanceSeconds(50 * 60); // 14:55
        Log.Error("at five to three");
        _sandbox.Clock.AdvanceSeconds(10 * 60); // 15:05
        Log.Error("at five past three");

        // "-logs" is a suffix on the data folder's own path, making a sibling folder. The next
        // assertion rules out a child folder named "-logs".
        Assert.StartsWith(_sandbox.DataPath + "-logs", LogCat.FolderFor(EngineClock.LocalNow), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(_sandbox.DataPath, "-logs")));
        Assert.Equal(["2025_03_03_14_Log", "2025_03_03_15_Log"], Directory.GetDirectories(_sandbox.LogsPath).Select(Path.GetFileName).Order());
        var two = File.ReadAllText(HourFile("2025_03_03_14_Log"));
        // Splitting on a marker gives one piece more than there are markers, so subtracting 1
        // counts the entries: 14:05 and 14:55 share a file.
        Assert.Equal(2, two.Split("[消息内容]：").Length - 1);
        Assert.Contains("[消息内容]：at five to three\r\n", two, StringComparison.Ordinal);
        Assert.Contains("[消息内容]：at five past three\r\n", File.ReadAllText(HourFile("2025_03_03_15_Log")), StringComparison.Ordinal);
    }

    [Fact]
    public void Only_one_collector_runs_and_it_lives_on_a_kept_DebugTool_object_with_a_frame_rate_meter()
    {
        LogCat.Init();
        var first = LogCat.Instance!;
        LogCat.Init();
        Assert.Same(first, LogCat.Instance);

        var holder = first.SceneObject;
        Assert.Equal("DebugTool", holder.Name);
        Assert.NotNull(holder.GetComponent<FpsDisplayState>());
        Assert.Same(Scenes.Survivors, holder.Scene);

        // A second collector made by hand removes its own object again.
        var intruder = new SceneObject("Elsewhere");
        intruder.AddComponent<LogCat>();
        Assert.True(intruder.IsDestroyed);
        Assert.Same(first, LogCat.Instance);

        Log.Error("once");
        // Two listening collectors would write this error twice. Skip(1) drops the text before the
        // first marker, leaving one piece per entry.
        Assert.Single(File.ReadAllText(HourFile("2025_03_03_14_Log")).Split("[消息内容]：").Skip(1));
    }

    [Fact]
    public void A_destroyed_collector_stops_writing()
    {
        LogCat.Init();
        EngineObject.Destroy(LogCat.Instance!.SceneObject);
        // Runs a frame so that the destruction has gone through before the error is logged.
        _sandbox.Frame();

        Log.Error("after the end");
        Assert.False(Directory.Exists(_sandbox.LogsPath));
    }

    [Fact]
    public void Errors_logged_on_several_threads_all_arrive_whole()
    {
        LogCat.Init();

        // Plain threads: awaiting here would wait for the frame loop's main-thread queue.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 25; i++)
            {
                Log.Error($"thread {t} error {i}");
            }
        })).ToList();
        threads.ForEach(thread => thread.Start());
        // The time limit turns a deadlock between logging threads into a failed test instead of a
        // hang.
        Assert.All(threads, thread => Assert.True(thread.Join(TimeSpan.FromSeconds(30))));

        var text = File.ReadAllText(HourFile("2025_03_03_14_Log"));
        for (var t = 0; t < 4; t++)
        {
            for (var i = 0; i < 25; i++)
            {
                // The match runs from the message label to the next label, so an entry torn or
                // mixed with another thread's fails. All 4 × 25 = 100 messages are looked for.
                Assert.Contains($"[消息内容]：thread {t} error {i}\r\n[异常信息]：", text, StringComparison.Ordinal);
            }
        }
    }

    [Fact]
    public void The_frame_rate_meter_measures_frames_over_unscaled_time()
    {
        // The switch is static and only has to be on while Init builds the meter; leaving it on
        // would break the test that expects no label.
        FpsDisplayState.ShowMeter = true;
        try
        {
            LogCat.Init();
        }
        finally
        {
            FpsDisplayState.ShowMeter = false;
        }

        var meter = LogCat.Instance!.SceneObject.GetComponent<FpsDisplayState>()!;
        Assert.Equal("FPS: --", meter.Text);
        // Thirty frames of 1/30 s make one second of unscaled time, and 30 frames / 1 s gives
        // "30.0". Before that the text shows dashes.
        for (var i = 0; i < 30; i++)
        {
            _sandbox.Frame(1.0 / 30);
        }

        Assert.InRange(meter.Fps, 29.5f, 30.5f);
        Assert.Equal("FPS: 30.0", meter.Text);

        // The rate is drawn in a label on the collector's own top-most canvas.
        Assert.Equal("FPS: 30.0", meter.Label!.TextValue);
        Assert.True(meter.SceneObject.GetComponent<Canvas>()!.EffectiveSortingOrder > 700);
    }

    [Fact]
    public void Without_the_development_switch_the_meter_measures_but_shows_nothing()
    {
        Assert.False(FpsDisplayState.ShowMeter);
        LogCat.Init();
        var meter = LogCat.Instance!.SceneObject.GetComponent<FpsDisplayState>()!;
        for (var i = 0; i < 30; i++)
        {
            _sandbox.Frame(1.0 / 30);
        }

        Assert.Equal("FPS: 30.0", meter.Text);
        // Measuring does not depend on drawing: the text is kept up to date although no label was
        // created.
        Assert.Null(meter.Label);
        Assert.Empty(meter.SceneObject.GetComponentsInChildren<Text>(includeInactive: true));
    }
}
