using Shoal.Desktop.Timing;
using Shoal.Engine;

namespace Shoal.Desktop.Tests.Timing;

public sealed class FramePacerTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private FrameLoop? _loop;

    public void Dispose()
    {
        _loop?.Dispose();
        EngineClock.Use(new SystemClock());
    }

    /// <summary>
    /// A clock that moves only by the pacer's own sleeps, yields and waits, and by the frame work a
    /// test says took place. A wait for a post is real while <see cref="PostsExpected"/> holds (a post
    /// that arrives costs 0.1 ms of this clock); otherwise the whole wait passes at once.
    /// </summary>
    private sealed class ScriptedClock : IPacingClock
    {
        public double Seconds { get; set; }

        public List<double> Sleeps { get; } = [];

        public List<double> PostWaits { get; } = [];

        public Func<bool> PostsExpected { get; set; } = () => false;

        public void Sleep(double seconds)
        {
            Sleeps.Add(seconds);
            Seconds += seconds;
        }

        public void Yield() => Seconds += 0.0001;

        public bool WaitForPost(MainThreadContext posts, double seconds)
        {
            PostWaits.Add(seconds);
            if (PostsExpected() && posts.WaitForPost(Patience))
            {
                Seconds += 0.0001;
                return true;
            }

            Seconds += seconds;
            return false;
        }
    }

    /// <summary>A fresh engine on a manual clock whose posts the pacer runs between frames.</summary>
    private FrameLoop StartEngine()
    {
        EngineRuntime.BeginTest(new ManualClock());
        _loop = new FrameLoop();
        return _loop;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(20)]
    public async Task A_chain_of_awaited_worker_jobs_completes_within_one_paced_frame(int hops)
    {
        var loop = StartEngine();
        var mainThread = Environment.CurrentManagedThreadId;
        var onMain = true;
        async Task<int> Chain()
        {
            var sum = 0;
            for (var i = 1; i <= hops; i++)
            {
                var n = i;
                sum += await Worker.Run(() => n);
                onMain &= Environment.CurrentManagedThreadId == mainThread;
            }

            return sum;
        }

        Task<int>? chain = null;
        var clock = new ScriptedClock { Seconds = 5 };
        clock.PostsExpected = () => chain is { IsCompleted: false };
        var pacer = new FramePacer(clock, loop) { TargetFrameRate = 30 };
        chain = Chain();
        var frames = 0;
        while (!chain.IsCompleted && frames < hops + 10)
        {
            loop.Step();
            frames++;
            pacer.WaitForNextFrame();
        }

        // Without the posts between frames every hop resumes in the first step of its own frame.
        Assert.True(chain.IsCompletedSuccessfully);
        Assert.Equal(1, frames);
        Assert.Equal(hops * (hops + 1) / 2, await chain);
        Assert.True(onMain);
        Assert.InRange(clock.Seconds, 5 + 1.0 / 30, 5 + 1.0 / 30 + 0.0002);
    }

    [Fact]
    public void A_flood_of_posts_does_not_delay_the_next_frame()
    {
        var loop = StartEngine();
        var clock = new ScriptedClock();
        clock.PostsExpected = () => MainThread.Context!.PendingCount > 0;
        var pacer = new FramePacer(clock, loop) { TargetFrameRate = 50 };
        pacer.WaitForNextFrame();
        var ran = 0;
        void Flood()
        {
            ran++;
            clock.Seconds += 0.001; // each post takes a millisecond and posts again
            MainThread.Post(Flood);
        }

        for (var i = 0; i < 1000; i++)
        {
            MainThread.Post(Flood);
        }

        pacer.WaitForNextFrame();

        // The frame is due on the grid (the first one at 20 ms, this one at 40 ms) and is not late: the posts stop 1.5 ms before
        // (that stretch is yielded away), and the rest waits for the frame's first step.
        Assert.InRange(clock.Seconds, 0.04, 0.0402);
        Assert.Equal(19, ran);
        Assert.Equal(19, pacer.PostsRun);
        var waiting = MainThread.Context!.PendingCount;
        Assert.Equal(1000, waiting);
        loop.Step();
        Assert.Equal(19 + waiting, ran);
    }

    [Fact]
    public void With_the_loop_and_nothing_posted_the_wait_blocks_on_the_queue_once_instead_of_spinning()
    {
        var loop = StartEngine();
        var clock = new ScriptedClock();
        var pacer = new FramePacer(clock, loop) { TargetFrameRate = 20 };
        pacer.WaitForNextFrame();

        Assert.Empty(clock.Sleeps);
        Assert.InRange(Assert.Single(clock.PostWaits), 0.045, 0.05);
    }

    [Fact]
    public void Frames_stepped_with_a_manual_clock_still_run_posts_only_in_their_first_step()
    {
        var loop = StartEngine();
        var phases = new List<(int Frame, FramePhase Phase)>();
        async Task Chain()
        {
            for (var i = 0; i < 3; i++)
            {
                var n = i;
                await Worker.Run(() => n);
                phases.Add((Time.FrameCount, FrameLoop.Current!.Phase));
            }
        }

        var chain = Chain();
        var deadline = Environment.TickCount64 + (long)Patience.TotalMilliseconds;
        while (!chain.IsCompleted && Environment.TickCount64 < deadline)
        {
            Thread.Sleep(1);
            loop.RunFrames(1, 0.01);
        }

        Assert.True(chain.IsCompletedSuccessfully);
        Assert.Equal(3, phases.Select(p => p.Frame).Distinct().Count());
        Assert.All(phases, p => Assert.Equal(FramePhase.Posts, p.Phase));
    }

    [Fact]
    public void Frames_end_on_a_fixed_grid_whatever_each_frame_took()
    {
        var clock = new ScriptedClock { Seconds = 10 };
        var pacer = new FramePacer(clock) { TargetFrameRate = 50 };
        var ends = new List<double>();
        foreach (var work in new[] { 0.001, 0.015, 0.0, 0.019, 0.005 })
        {
            clock.Seconds += work;
            pacer.WaitForNextFrame();
            ends.Add(clock.Seconds);
        }

        // The first wait ends one period after the pacer was made (as the first frame began); after
        // that, every 20 ms.
        var first = 10 + 0.02;
        for (var i = 0; i < ends.Count; i++)
        {
            Assert.InRange(ends[i], first + i * 0.02, first + i * 0.02 + 0.0002);
        }

        Assert.Equal(0, pacer.Resets);
    }

    [Theory]
    [InlineData(0.05, 0.0)] // the first frame, which loads the start scene, took longer than a period
    [InlineData(0.01, 1.0 / 30 - 0.01)]
    public void A_new_grid_starts_one_period_after_the_frame_just_done_began(double firstFrame, double wait)
    {
        var clock = new ScriptedClock { Seconds = 5 };
        var pacer = new FramePacer(clock);
        clock.Seconds += firstFrame;

        // The first frame asked for 30 frames a second (the root controller does): a new grid.
        pacer.TargetFrameRate = 30;
        var before = clock.Seconds;
        pacer.WaitForNextFrame();
        Assert.InRange(clock.Seconds - before, wait, wait + 0.0002);

        // A changed rate counts from the start of the frame it was asked in, too.
        clock.Seconds += 0.004;
        pacer.TargetFrameRate = 10;
        var start = clock.Seconds - 0.004;
        pacer.WaitForNextFrame();
        Assert.InRange(clock.Seconds - start, 0.1, 0.1 + 0.0002);
        Assert.Equal(0, pacer.Resets);
    }

    [Fact]
    public void A_long_stall_starts_a_new_grid_instead_of_a_burst_of_frames()
    {
        var clock = new ScriptedClock();
        var pacer = new FramePacer(clock) { TargetFrameRate = 30 };
        pacer.WaitForNextFrame();
        clock.Seconds += 0.5; // a frame that took fifteen periods
        pacer.WaitForNextFrame();
        var afterStall = clock.Seconds;
        pacer.WaitForNextFrame();

        Assert.Equal(1, pacer.Resets);
        Assert.InRange(clock.Seconds - afterStall, 1.0 / 30 - 0.0002, 1.0 / 30 + 0.0002);
    }

    [Fact]
    public void A_slightly_late_frame_is_made_up_by_the_next_wait()
    {
        var clock = new ScriptedClock();
        var pacer = new FramePacer(clock) { TargetFrameRate = 50 };
        pacer.WaitForNextFrame();
        var start = clock.Seconds;
        clock.Seconds += 0.03; // one and a half periods
        pacer.WaitForNextFrame();
        pacer.WaitForNextFrame();

        // No wait for the late frame, then back on the grid: two periods after start.
        Assert.InRange(clock.Seconds - start, 0.0398, 0.0402);
        Assert.Equal(0, pacer.Resets);
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(-1, 60)]
    [InlineData(30, 30)]
    [InlineData(144, 144)]
    public void The_rate_comes_from_the_target_or_the_default(int target, int expected)
    {
        var clock = new ScriptedClock();
        var pacer = new FramePacer(clock) { TargetFrameRate = target };
        pacer.WaitForNextFrame();
        var start = clock.Seconds;
        pacer.WaitForNextFrame();

        Assert.Equal(expected, pacer.EffectiveFrameRate);
        Assert.InRange(clock.Seconds - start, 1.0 / expected - 0.0002, 1.0 / expected + 0.0002);
    }

    [Fact]
    public void A_changed_rate_applies_from_the_next_frame()
    {
        var clock = new ScriptedClock();
        var pacer = new FramePacer(clock) { TargetFrameRate = 60 };
        pacer.WaitForNextFrame();
        pacer.TargetFrameRate = 10;
        var start = clock.Seconds;
        pacer.WaitForNextFrame();

        Assert.InRange(clock.Seconds - start, 0.1 - 0.0002, 0.1 + 0.0002);
    }

    [Fact]
    public void Most_of_a_wait_is_slept_not_spun()
    {
        var clock = new ScriptedClock();
        var pacer = new FramePacer(clock) { TargetFrameRate = 20 };
        pacer.WaitForNextFrame();

        Assert.Single(clock.Sleeps);
        Assert.InRange(clock.Sleeps[0], 0.045, 0.05);
    }
}
