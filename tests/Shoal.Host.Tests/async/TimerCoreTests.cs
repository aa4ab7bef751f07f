/*
 * Tests the timer interface in seconds: TimerCore's schedule, delay and unschedule calls, and the
 * Timer handle that holds one timer at a time. WheelClock supplies a clock moved by hand; Frame
 * advances it by some milliseconds and runs the wheel once, so nothing depends on real time. A
 * timer fires in the first run strictly later than its start plus its interval, which is why many
 * expected times lie one frame beyond the round number. TimerLayering.Count shows whether anything
 * is still pending.
 */
using Timer = Shoal.Host.Async.Timer;

namespace Shoal.Host.Tests.Async;

public class TimerCoreTests
{
    /// <summary>
    /// Fractions of a millisecond are cut off (0.0009 s is 0.9 ms and becomes 0), negatives and NaN
    /// become 0, and values too large for the type stop at its maximum. 5,000,000 s is
    /// 5,000,000,000 ms, which no longer fits 32 bits, so the result has to be 64 bits wide.
    /// </summary>
    public static TheoryData<float, ulong> Conversions => new()
    {
        { 0f, 0ul },
        { 0.05f, 50ul },
        { 0.3f, 300ul },
        { 1.5f, 1500ul },
        { 0.0009f, 0ul },
        { -1f, 0ul },
        { float.NegativeInfinity, 0ul },
        { float.NaN, 0ul },
        { 5_000_000f, 5_000_000_000ul },
        { 1e7f, 10_000_000_000ul },
        { float.PositiveInfinity, ulong.MaxValue },
        { float.MaxValue, ulong.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Seconds_become_whole_milliseconds_never_negative(float seconds, ulong milliseconds) =>
        Assert.Equal(milliseconds, TimerCore.ToMilliseconds(seconds));

    /// <summary>
    /// 4,294,967.5 s is 4,294,967,500 ms, just past the 32-bit maximum of 4,294,967,295. Cut to 32
    /// bits it would be 204 ms and would fire within the frames below.
    /// </summary>
    [Theory]
    [InlineData(1e7f, false)]
    [InlineData(1e7f, true)]
    [InlineData(4_294_967.5f, false)]
    [InlineData(4_294_967.5f, true)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(float.MaxValue, true)]
    public void A_very_long_timer_scheduled_after_a_pause_does_not_fire_early(float seconds, bool repeating)
    {
        using var wheel = new WheelClock();
        wheel.Frame(16);
        wheel.Clock.AdvanceMilliseconds(10_000); // a pause: the wheel has not run for ten seconds
        var fired = 0;
        if (repeating)
        {
            TimerCore.Schedule(seconds, _ => fired++);
        }
        else
        {
            TimerCore.ScheduleOnce(seconds, () => fired++);
        }

        // These frames add up to about 17.5 minutes, with a zero step, ordinary steps and large
        // jumps, all far short of the shortest interval tested.
        foreach (var frame in new[] { 0, 16, 16, 5000, 1 << 20 })
        {
            wheel.Frame(frame);
        }

        Assert.Equal(0, fired);
        Assert.Equal(1, TimerLayering.Count);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void A_repeating_timer_of_zero_or_less_fires_once_per_frame_tick(float interval)
    {
        using var wheel = new WheelClock();
        var seen = new List<float>();
        // Both intervals convert to 0 ms, so the timer is due as soon as the clock has moved at
        // all. Even the 1 ms frame fires it, once, with that frame's length in seconds.
        TimerCore.Schedule(interval, seen.Add);
        foreach (var frame in new[] { 16, 16, 40, 1 })
        {
            wheel.Frame(frame);
        }

        Assert.Equal([0.016f, 0.016f, 0.040f, 0.001f], seen);
    }

    [Fact]
    public void A_repeating_timer_counts_each_period_from_the_run_that_fired_it()
    {
        using var wheel = new WheelClock();
        var firedAt = new List<long>();
        var start = wheel.Tick;
        TimerCore.Schedule(0.05f, _ => firedAt.Add(wheel.Tick - start));
        // Ten frames end at 160 ms, before the third firing, which would come at 192.
        for (var i = 0; i < 10; i++)
        {
            wheel.Frame(16);
        }

        // 64 is the first frame more than 50 ms in; 128 the first more than 50 ms after 64.
        Assert.Equal([64L, 128L], firedAt);
    }

    private static async GameAwaiter YieldTwice(List<string> log)
    {
        log.Add("start");
        // Even a delay of zero suspends. The second one starts at the tick of the run that resumed
        // the body, so it can't complete in that same run.
        await TimerCore.Delay(0);
        log.Add("one frame later");
        await TimerCore.Delay(0);
        log.Add("two frames later");
    }

    [Fact]
    public void Delay_of_zero_resumes_on_the_next_frame_tick_never_inside_the_call()
    {
        using var wheel = new WheelClock();
        var log = new List<string>();
        var task = YieldTwice(log);
        Assert.Equal(["start"], log);

        TimerCore.Run();
        Assert.Equal(["start"], log); // less than a millisecond has passed

        wheel.Frame(16);
        Assert.Equal(["start", "one frame later"], log);
        Assert.False(task.IsCompleted);

        wheel.Frame(16);
        Assert.True(task.IsCompleted);
        Assert.Equal(["start", "one frame later", "two frames later"], log);
    }

    [Fact]
    public void A_delay_completes_in_the_first_run_past_its_interval()
    {
        using var wheel = new WheelClock();
        var delay = TimerCore.Delay(0.1f);
        // Exactly 100 ms isn't enough, because the tick must be past the interval. One more
        // millisecond completes the delay.
        wheel.Frame(100);
        Assert.False(delay.IsCompleted);
        wheel.Frame(1);
        Assert.True(delay.IsCompleted);
    }

    [Fact]
    public void ScheduleOnce_fires_once_and_Unschedule_before_it_prevents_firing()
    {
        using var wheel = new WheelClock();
        var fired = new List<string>();
        TimerCore.ScheduleOnce(0.02f, () => fired.Add("kept"));
        var dropped = TimerCore.ScheduleOnce(0.02f, () => fired.Add("dropped"));
        TimerCore.Unschedule(dropped);
        // Frames end at 16, 32 and so on up to 80 ms. The kept timer fires at 32, and the
        // remaining frames show that it doesn't fire again.
        for (var i = 0; i < 5; i++)
        {
            wheel.Frame(16);
        }

        Assert.Equal(["kept"], fired);
        Assert.Equal(0, TimerLayering.Count);
    }

    [Fact]
    public void A_restarted_timer_keeps_only_its_latest_timer()
    {
        using var wheel = new WheelClock();
        var timer = new Timer();
        var log = new List<string>();
        timer.Start(0.01f, _ => log.Add("first"));
        // Starting a handle that is already running removes its earlier timer, so "first" never
        // fires.
        timer.Start(0.01f, _ => log.Add("second"));
        wheel.Frame(16);
        wheel.Frame(16);
        Assert.Equal(["second", "second"], log);

        timer.StartOnce(0.01f, () => log.Add("once")); // replaces the repeating timer
        var delay = timer.Delay(0.01f); // replaces the one-shot before it fires
        wheel.Frame(16);
        Assert.Equal(["second", "second"], log);
        Assert.True(delay.IsCompleted);
        // Zero shows that the replaced timers are gone from the wheel and not merely silenced.
        Assert.Equal(0, TimerLayering.Count);
    }

    [Fact]
    public void HasStart_stays_true_after_a_one_shot_fires_until_Stop()
    {
        using var wheel = new WheelClock();
        var timer = new Timer();
        Assert.False(timer.HasStart);

        var fired = 0;
        timer.StartOnce(0.01f, () => fired++);
        Assert.True(timer.HasStart);
        wheel.Frame(16);
        Assert.Equal(1, fired);
        // HasStart says that the handle was started and not stopped since, not that a timer is
        // pending. Code that needs to know whether the one-shot has fired must keep track of that
        // itself.
        Assert.True(timer.HasStart);

        timer.Stop();
        Assert.False(timer.HasStart);
        timer.Stop(); // stopping twice is harmless
        Assert.False(timer.HasStart);
    }

    private static async GameAwaiter WaitOn(Timer timer, List<string> log)
    {
        await timer.Delay(0.05f);
        log.Add("resumed");
    }

    [Fact]
    public void A_stopped_delay_never_completes_and_its_waiter_never_resumes()
    {
        using var wheel = new WheelClock();
        var timer = new Timer();
        var log = new List<string>();
        var waiting = WaitOn(timer, log);
        // Stopping drops the delay without completing or failing it. The awaiting body stays
        // suspended for good, so nothing after its await runs, a finally block included.
        timer.Stop();
        wheel.Frame(1000);
        wheel.Frame(1000);

        Assert.Empty(log);
        Assert.False(waiting.IsCompleted);
        Assert.Equal(0, TimerLayering.Count);
    }
}
