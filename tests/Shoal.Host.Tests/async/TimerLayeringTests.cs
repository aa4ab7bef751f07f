/*
 * Tests the timer wheel beneath TimerCore in milliseconds and at its edges: layer boundaries, wrap
 * of the 32-bit tick counter, long pauses, changes made from callbacks, and reuse of nodes and
 * ids. The scripted scenarios go through AssertRunsMatchTheModel, which runs the wheel beside a
 * simple dictionary of period starts and compares the two after each run; the other tests drive
 * single cases by hand. Time moves only through WheelClock, and nothing fires until Run or Frame
 * is called. A timer is due when the tick is strictly past its start plus its interval.
 */
using Shoal.Engine;
using Shoal.Testing;
using Timer = Shoal.Host.Async.Timer;

namespace Shoal.Host.Tests.Async;

public class TimerLayeringTests
{
    /// <summary>A timer of a scripted scenario: added before run <paramref name="AddAtRun"/>, removed before <paramref name="RemoveAtRun"/> (-1: never).</summary>
    public sealed record Planned(uint Interval, bool Loop, int AddAtRun = 0, int RemoveAtRun = -1);

    /// <summary>
    /// Intervals lie just below, at and just above 2^8 (256) and 2^14 (16384), where a timer lands
    /// in a different layer. Removals can be close calls: with 16 ms frames, run 62 ends at 1008
    /// ms, so the 1000 ms timer is removed right before the run that would have fired it. Timers
    /// added at run 5 start at 80 ms, away from the start tick.
    /// </summary>
    private static readonly Planned[] Mix =
    [
        new(0, false), new(1, false), new(15, false), new(16, false), new(17, false),
        new(255, false), new(256, false), new(257, false), new(1000, false),
        new(16383, false, RemoveAtRun: 3), new(16384, false), new(16385, false), new(20000, false), new(70000, false),
        new(1000, false, RemoveAtRun: 62), new(70000, false, RemoveAtRun: 100),
        new(0, true), new(50, true), new(300, true, RemoveAtRun: 40),
        new(0, false, AddAtRun: 5), new(1, false, AddAtRun: 5), new(255, false, AddAtRun: 5),
        new(256, false, AddAtRun: 5), new(16384, false, AddAtRun: 5), new(17, true, AddAtRun: 5),
    ];

    /// <summary>
    /// A label, the start tick and the frame length. Starts a few milliseconds before 2^14, 2^20,
    /// 2^26 or the 32-bit maximum make the counter cross that edge in an early frame; the start
    /// 20,000 before the maximum wraps while the 70,000 ms timer is still waiting.
    /// </summary>
    public static TheoryData<string, long, int> Clocks => new()
    {
        { "plain", 1000, 16 },
        { "tick counter wraps", uint.MaxValue - 10, 16 },
        { "tick counter wraps, millisecond frames", uint.MaxValue - 300, 1 },
        { "wrap while timers sit in outer layers", uint.MaxValue - 20000, 16 },
        { "second layer boundary", (1 << 14) - 3, 7 },
        { "third layer boundary", (1 << 20) - 3, 33 },
        { "fourth layer boundary", (1L << 26) - 5, 16 },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void Timers_fire_in_the_first_run_past_their_expiry(string clock, long startTick, int frameMilliseconds)
    {
        // The label only tells the cases apart in the test results.
        _ = clock;
        // One second beyond the longest interval, 70,000 ms, so that every frame length leaves
        // room for a run that fires it.
        var end = 70000 + 1000;
        var offsets = Enumerable.Range(1, end / frameMilliseconds).Select(i => (long)i * frameMilliseconds).ToArray();
        AssertRunsMatchTheModel(startTick, offsets, Mix);
    }

    [Fact]
    public void Timers_beyond_the_fourth_layer_cascade_in_across_a_wrap()
    {
        // More than 2^26 ms ahead: these start in the outermost layer and come in layer by layer
        // while the counter also wraps on the way.
        var plans = new Planned[]
        {
            new((1u << 26) + 1000, false),
            new((1u << 26) + (1u << 25) + 7, false),
            new((1u << 26) + 5, true, RemoveAtRun: -1),
            new(10, false),
        };
        // Long enough for the repeating timer's second firing, a little after 2 * 2^26, and then
        // some quiet time.
        var last = (1L << 26) * 2 + (1L << 25) + 200;
        // A sorted set merges the coarse and fine offsets without duplicates and in rising order,
        // which the model needs because it turns neighbouring offsets into forward steps.
        var ticks = new SortedSet<long>();
        // Coarse runs about 35 minutes apart cross the long stretches cheaply. Running each
        // millisecond of nearly two days would take far too long.
        for (var t = 1L << 21; t < last; t += 1L << 21)
        {
            ticks.Add(t);
        }

        foreach (var due in new[] { 10L, (1L << 26) + 1000, (1L << 26) + (1L << 25) + 7, (1L << 26) + 5, 2 * ((1L << 26) + 5) })
        {
            // Fine steps begin before each due time, to catch an early firing, and go 200 ms past
            // it. The repeating timer needs that tail: it first fires at 2^26 + 21, so its next
            // due time is 2^27 + 26, not 2^27 + 10.
            for (var t = Math.Max(1, due - 64); t <= due + 200; t += 16)
            {
                ticks.Add(t);
            }
        }

        // The counter wraps after about 2^25 ms, halfway to the first of the long due times.
        AssertRunsMatchTheModel(uint.MaxValue - (1L << 25), [.. ticks], plans);
    }

    /// <summary>
    /// Drives the wheel through runs at the given offsets from the start tick and checks every run
    /// against a model kept in 64-bit time (so it never wraps): a timer fires in the first run
    /// whose tick is past its expiry, once per run at most, in expiry order, with the seconds since
    /// its period began; a repeating one starts its next period at that run's tick.
    /// </summary>
    private static void AssertRunsMatchTheModel(long startTick, long[] runOffsets, Planned[] plans)
    {
        using var wheel = new WheelClock(startTick);
        var fired = new List<(int Plan, float Seconds)>();
        var ids = new int[plans.Length];
        // The model: plan index to the tick at which its current period began. A plan is in here
        // exactly while its timer should be alive, so the size can be compared with the wheel's
        // count.
        var periodStart = new Dictionary<int, long>();
        for (var run = 0; run < runOffsets.Length; run++)
        {
            for (var p = 0; p < plans.Length; p++)
            {
                // Removals and additions come before the clock moves, so an added timer starts at
                // the previous run's tick. A plan may have fired before its removal comes up; then
                // the id is finished, and both removals must do nothing.
                if (plans[p].RemoveAtRun == run)
                {
                    TimerLayering.RemoveTimer(ids[p]);
                    periodStart.Remove(p);
                }

                if (plans[p].AddAtRun == run)
                {
                    // The callback needs its own copy: a for loop has one shared variable, which
                    // would equal plans.Length after the loop.
                    var plan = p;
                    ids[p] = TimerLayering.AddTimer(plans[p].Interval, plans[p].Loop, seconds => fired.Add((plan, seconds)));
                    periodStart[p] = wheel.Tick;
                }
            }

            // Moves the clock without running the wheel, so that the expectation can be worked out
            // before anything fires.
            wheel.Clock.AdvanceMilliseconds(startTick + runOffsets[run] - wheel.Tick);
            var now = wheel.Tick;
            // Equality isn't enough to be due: started at 1000 with an interval of 16, a timer is
            // skipped at 1016 and expected at 1017. Seconds run from the period's start to this
            // run, not to the due time.
            var expected = periodStart
                .Where(kv => now > kv.Value + plans[kv.Key].Interval)
                .Select(kv => (Plan: kv.Key, Seconds: (float)(now - kv.Value) / 1000, Due: kv.Value + plans[kv.Key].Interval))
                .ToList();
            fired.Clear();
            TimerLayering.Run();

            var where = $"run {run} at +{runOffsets[run]} ms";
            // Compared as sorted lists, not as sets, so a timer that fires twice in one run fails
            // as well. The order is checked separately below.
            Assert.True(
                expected.Select(e => e.Plan).Order().SequenceEqual(fired.Select(f => f.Plan).Order()),
                $"{where}: expected [{string.Join(", ", expected.Select(e => e.Plan).Order())}] but fired [{string.Join(", ", fired.Select(f => f.Plan))}]");
            var dues = fired.Select(f => expected.Single(e => e.Plan == f.Plan).Due).ToList();
            // Equal due times pass in either order here. The order within one slot has its own
            // test.
            Assert.True(dues.SequenceEqual(dues.Order()), $"{where}: fired out of expiry order");
            foreach (var (plan, seconds) in fired)
            {
                Assert.Equal(expected.Single(e => e.Plan == plan).Seconds, seconds);
            }

            foreach (var e in expected)
            {
                if (plans[e.Plan].Loop)
                {
                    // The next period starts at this run's tick, not at the due time, so lateness
                    // adds up and missed periods are not made up.
                    periodStart[e.Plan] = now;
                }
                else
                {
                    periodStart.Remove(e.Plan);
                }
            }

            // Catches timers that are left in the wheel or lost from it even when no callback
            // shows the mistake.
            Assert.Equal(periodStart.Count, TimerLayering.Count);
        }
    }

    [Fact]
    public void After_a_ten_second_pause_each_due_timer_fires_once_in_expiry_order()
    {
        using var wheel = new WheelClock();
        var log = new List<(string Name, float Seconds)>();
        foreach (var (name, ms) in new[] { ("5000", 5000u), ("100", 100u), ("9000", 9000u), ("2500", 2500u), ("12000", 12000u) })
        {
            TimerLayering.AddTimer(ms, false, s => log.Add((name, s)));
        }

        TimerLayering.AddTimer(50, true, s => log.Add(("every 50", s)));
        TimerLayering.AddTimer(1000, true, s => log.Add(("every 1000", s)));

        // One jump of ten seconds. The 50 ms timer has missed many periods but may fire just once,
        // and the 12,000 ms timer isn't due yet.
        wheel.Frame(10_000);

        var oneShots = log.Where(e => !e.Name.StartsWith("every", StringComparison.Ordinal)).Select(e => e.Name);
        Assert.Equal(["100", "2500", "5000", "9000"], oneShots);
        Assert.Single(log, e => e.Name == "every 50");
        Assert.Single(log, e => e.Name == "every 1000");
        // Each callback gets the full 10 s since its timer was added, whatever its interval.
        Assert.All(log, e => Assert.Equal(10f, e.Seconds));

        // The repeating ones count their next period from the run that fired them.
        log.Clear();
        wheel.Frame(50);
        Assert.Empty(log);
        wheel.Frame(1);
        Assert.Equal([("every 50", 0.051f)], log);
    }

    [Fact]
    public void A_repeating_timer_reports_the_time_since_its_period_began()
    {
        using var wheel = new WheelClock();
        var seen = new List<float>();
        TimerLayering.AddTimer(50, true, seen.Add);
        // In 1 ms frames a 50 ms period ends at the 51st, so the firings come at 51, 102, 153 and
        // 204 ms.
        for (var i = 0; i < 4 * 51; i++)
        {
            wheel.Frame(1);
        }

        Assert.Equal(4, seen.Count); // the last frame fired it, so the pause below starts a period
        Assert.All(seen, s => Assert.Equal(0.051f, s));
        seen.Clear();

        wheel.Frame(2000);
        Assert.Equal([2.0f], seen);
    }

    [Fact]
    public void An_interval_of_zero_fires_in_a_later_run_never_inside_the_call_that_added_it()
    {
        using var wheel = new WheelClock();
        var log = new List<string>();
        // The inner timer is added during a run and starts at that run's tick. It isn't yet past
        // its interval of zero, so the current run can't pick it up, and a callback that re-adds
        // itself can't loop forever within one run.
        TimerLayering.AddTimer(0, false, _ =>
        {
            log.Add("outer");
            TimerLayering.AddTimer(0, false, _ => log.Add("inner"));
        });
        Assert.Empty(log);

        TimerLayering.Run();
        Assert.Empty(log); // no millisecond has passed: nothing is due yet

        wheel.Frame(1);
        Assert.Equal(["outer"], log);

        wheel.Frame(16);
        Assert.Equal(["outer", "inner"], log);
    }

    [Fact]
    public void Timers_of_one_slot_fire_newest_first_and_a_removal_from_a_callback_is_honoured_at_once()
    {
        using var wheel = new WheelClock();
        var log = new List<string>();
        var oldest = TimerLayering.AddTimer(5, false, _ => log.Add("oldest"));
        TimerLayering.AddTimer(5, false, _ => log.Add("middle"));
        // Added last, so it fires first. The timer it removes is due in the same slot but hasn't
        // been reached yet, and the walk must notice that.
        TimerLayering.AddTimer(5, false, _ =>
        {
            log.Add("newest");
            TimerLayering.RemoveTimer(oldest);
        });

        wheel.Frame(16);

        Assert.Equal(["newest", "middle"], log);
        Assert.Equal(0, TimerLayering.Count);
        wheel.Frame(16);
        Assert.Equal(["newest", "middle"], log);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_does_not_stop_the_others()
    {
        using var wheel = new WheelClock();
        using var capture = new LogCapture();
        var log = new List<string>();
        TimerLayering.AddTimer(5, false, _ => log.Add("before"));
        TimerLayering.AddTimer(5, false, _ => throw new FormatException("one-shot broke"));
        TimerLayering.AddTimer(5, true, _ =>
        {
            log.Add("repeating");
            throw new FormatException("repeating broke");
        });
        TimerLayering.AddTimer(5, false, _ => log.Add("after"));

        wheel.Frame(16);
        wheel.Frame(16);

        // Newest first within the slot: "after", the repeating timer, the one-shot that only
        // throws, then "before". The second frame brings the repeating timer again, since its own
        // exception doesn't cancel it.
        Assert.Equal(["after", "repeating", "before", "repeating"], log);
        var errors = capture.Errors.ToList();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("执行定时器逻辑遇到错误：System.FormatException: ", e, StringComparison.Ordinal));
        // The errors come in firing order: repeating, one-shot, repeating. The one-shot is
        // therefore the middle one.
        Assert.Contains("one-shot broke", errors[1], StringComparison.Ordinal);
        // The test's method name can reach the log only through the stack trace, so this requires
        // the whole exception to be logged, not just its message.
        Assert.Contains(nameof(A_throwing_callback_is_logged_and_does_not_stop_the_others), errors[1], StringComparison.Ordinal);
        Assert.Equal(1, TimerLayering.Count); // only the repeating one is left
    }

    [Fact]
    public void A_repeating_timer_that_removes_itself_never_fires_again()
    {
        using var wheel = new WheelClock();
        var calls = 0;
        // Declared before the lambda so that the callback can capture it. The id is assigned by
        // the time it is read, because AddTimer never fires a timer itself.
        var id = 0;
        id = TimerLayering.AddTimer(0, true, _ =>
        {
            calls++;
            TimerLayering.RemoveTimer(id);
        });

        for (var i = 0; i < 5; i++)
        {
            wheel.Frame(16);
        }

        Assert.Equal(1, calls);
        Assert.Equal(0, TimerLayering.Count);
    }

    [Fact]
    public void Removing_an_unknown_finished_or_removed_id_changes_nothing()
    {
        using var wheel = new WheelClock();
        var fired = new List<int>();
        var done = TimerLayering.AddTimer(1, false, _ => fired.Add(1));
        var removed = TimerLayering.AddTimer(1, false, _ => fired.Add(2));
        var pending = TimerLayering.AddTimer(100, false, _ => fired.Add(3));
        // A fresh wheel counts its ids up from 1, so 0, -1 and 999 below are ids it has not handed
        // out.
        Assert.Equal([1, 2, 3], new[] { done, removed, pending });

        TimerLayering.RemoveTimer(removed);
        wheel.Frame(16);
        Assert.Equal([1], fired);

        // Covers ids never given, one whose timer has fired, and one removed earlier and then
        // twice more. None of these may touch the pending timer.
        foreach (var id in new[] { 0, -1, 999, done, removed, removed })
        {
            TimerLayering.RemoveTimer(id);
        }

        Assert.Equal(1, TimerLayering.Count);
        wheel.Frame(100);
        Assert.Equal([1, 3], fired);
    }

    [Fact]
    public void Running_the_wheel_from_inside_a_callback_is_refused_and_logged()
    {
        using var wheel = new WheelClock();
        using var capture = new LogCapture();
        var after = 0;
        // The nested call ends as one logged error instead of reaching the caller of Frame. The 2
        // ms timer, due after this one, still fires, so the outer run carries on.
        TimerLayering.AddTimer(1, false, _ => TimerLayering.Run());
        TimerLayering.AddTimer(2, false, _ => after++);

        wheel.Frame(16);

        Assert.Equal(1, after);
        var error = Assert.Single(capture.Errors);
        Assert.Contains("must not be called from inside a timer callback", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A 32-bit counter can't tell such periods from short or past ones by a simple difference:
    /// 2^31 + 1 turns negative as a signed number, and 2^32 + 300 looks like 300.
    /// </summary>
    public static TheoryData<ulong, bool> LongPeriods => new()
    {
        { (1ul << 31) + 1, false },
        { uint.MaxValue, false },
        { uint.MaxValue, true },
        { (1ul << 33) + 7, false },
        { (1ul << 32) + 300, true },
    };

    [Theory]
    [MemberData(nameof(LongPeriods))]
    public void A_period_beyond_half_the_tick_range_fires_exactly_when_it_has_passed(ulong interval, bool loop)
    {
        using var wheel = new WheelClock(startTick: uint.MaxValue - 5000);
        var fired = new List<(long Tick, float Seconds)>();
        var start = wheel.Tick;
        TimerLayering.AddTimer(interval, loop, s => fired.Add((wheel.Tick, s)));
        var shortOnes = 0;
        TimerLayering.AddTimer(1000u, true, _ => shortOnes++);

        var periodStart = start;
        // A repeating timer is followed through two periods, to show that the long interval is
        // restored when it is rearmed.
        foreach (var period in loop ? new[] { 1, 2 } : new[] { 1 })
        {
            var due = periodStart + (long)interval;
            // Strides of up to 2^24 ms cover the distance and stop 20 ms short of the due time.
            // From there the clock goes in single milliseconds.
            while (wheel.Tick < due - 20)
            {
                wheel.Frame(Math.Min(1L << 24, due - 20 - wheel.Tick));
            }

            // The last pass moves the clock from due to due + 1, the tick at which the timer must
            // fire. Before each step the assertion checks that it hasn't fired early.
            while (wheel.Tick <= due)
            {
                Assert.True(fired.Count < period, $"fired at +{wheel.Tick - periodStart} ms of a {interval} ms period");
                wheel.Frame(1);
            }

            Assert.Equal(period, fired.Count);
            Assert.Equal(due + 1, fired[^1].Tick);
            Assert.Equal((float)(interval + 1) / 1000, fired[^1].Seconds);
            periodStart = due + 1;
        }

        wheel.Frame(16);
        Assert.Equal(loop ? 2 : 1, fired.Count);
        // The 1000 ms timer always remains, and the long one too when it repeats.
        Assert.Equal(loop ? 2 : 1, TimerLayering.Count);
        // The shortest case takes 128 strides, and the 1000 ms timer fires once in each, so 100 is
        // a low bound.
        Assert.True(shortOnes > 100, "the short timer beside it kept firing");
    }

    [Fact]
    public void A_timer_that_removes_itself_in_its_callback_is_not_reused_before_the_wheel_lets_go_of_it()
    {
        using var wheel = new WheelClock();
        var log = new List<string>();
        var first = 0;
        // The callback gives up its own timer and adds another while the wheel is still walking
        // its node. If the new timer took that node at once, the walk's links would be overwritten
        // and "second" could be lost or fire in the wrong place.
        first = TimerLayering.AddTimer(5, false, _ =>
        {
            log.Add("first");
            TimerLayering.RemoveTimer(first);
            TimerLayering.AddTimer(10, false, _ => log.Add("second"));
        });

        wheel.Frame(16);
        wheel.Frame(16);

        Assert.Equal(["first", "second"], log);
        Assert.Equal(0, TimerLayering.Count);
    }

    [Fact]
    public void Finished_and_removed_timers_are_reused_so_a_steady_mix_allocates_no_nodes()
    {
        using var wheel = new WheelClock();
        // One delegate shared by all the timers, so that the measurement doesn't include one per
        // call.
        Action<float> callback = _ => { };
        void Batch()
        {
            for (var i = 0; i < 10_000; i++)
            {
                var id = TimerLayering.AddTimer((uint)(i % 300), i % 7 == 0, callback);
                // Every repeating timer is removed here along with a third of the rest. What
                // remains are one-shots of at most 299 ms, which the 400 ms frame fires, leaving
                // the wheel empty.
                if (i % 3 == 0 || i % 7 == 0)
                {
                    TimerLayering.RemoveTimer(id);
                }
            }

            wheel.Frame(400);
            wheel.Frame(16);
        }

        // The first batch lets the wheel grow to the size it needs, so the second can be measured
        // on its own.
        Batch();
        Assert.Equal(0, TimerLayering.Count);
        var capacity = TimerLayering.Capacity;

        var before = GC.GetAllocatedBytesForCurrentThread();
        Batch();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(capacity, TimerLayering.Capacity);
        // This allows less than 8 bytes per timer, below the size of even the smallest object, so
        // one new object per timer would fail it.
        Assert.True(allocated < 10_000 * 8, $"a second batch allocated {allocated} bytes");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stale_id_does_not_remove_the_timer_that_now_holds_its_node(bool staleFromInsideARun)
    {
        using var wheel = new WheelClock();
        var log = new List<string>();
        var stale = TimerLayering.AddTimer(1, false, _ => log.Add("stale"));
        var handle = new Timer();
        handle.StartOnce(0.001f, () => log.Add("handle"));
        wheel.Frame(16);
        Assert.Equal(["handle", "stale"], log);
        // The handle still holds the id of its fired timer, so a later Stop passes a stale id to
        // the wheel.
        Assert.True(handle.HasStart);

        // Walk the ids on until the next one lands in the stale id's node (and the one after it in
        // the handle's).
        var mask = TimerLayering.Capacity - 1;
        int id;
        do
        {
            id = TimerLayering.AddTimer(1000, false, _ => { });
            TimerLayering.RemoveTimer(id);
        }
        while (((id + 1) & mask) != (stale & mask));

        var heir = TimerLayering.AddTimer(50, true, _ => log.Add("heir"));
        var heirOfHandle = TimerLayering.AddTimer(50, false, _ => log.Add("heir of the handle"));
        // Growth would widen the mask and spread the ids over other nodes, and the test would no
        // longer reach the shared node.
        Assert.Equal(mask, TimerLayering.Capacity - 1);
        Assert.Equal(stale & mask, heir & mask);
        Assert.NotEqual(stale, heir);
        Assert.Equal((stale + 1) & mask, heirOfHandle & mask); // the handle's timer had the id after the stale one

        if (staleFromInsideARun)
        {
            // Due in the next frame, so both stale removals happen while the wheel is running,
            // where a removal may be handled differently from one between runs.
            TimerLayering.AddTimer(0, false, _ =>
            {
                TimerLayering.RemoveTimer(stale);
                handle.Stop();
            });
        }
        else
        {
            TimerLayering.RemoveTimer(stale);
            handle.Stop();
        }

        log.Clear();
        // The first frame performs the removals in the inside case. The second brings the time to
        // 56 ms, past the heirs' 50, and both must fire.
        wheel.Frame(16);
        wheel.Frame(40);
        Assert.Equal(["heir of the handle", "heir"], log);
        Assert.Equal(1, TimerLayering.Count);
    }

    [Fact]
    public void A_callback_may_remove_and_add_timers_and_grow_the_wheel_while_its_slot_is_walked()
    {
        using var wheel = new WheelClock();
        var log = new List<string>();
        var ids = new int[6];
        var added = new List<int>();
        var laterFired = 0;

        // Ids beyond the first array's length, so that growing moves these nodes to other indices.
        for (var n = 0; n < 1500; n++)
        {
            TimerLayering.RemoveTimer(TimerLayering.AddTimer(5, false, _ => { }));
        }

        for (var i = 0; i < ids.Length; i++)
        {
            // Declared inside the loop, so each callback keeps its own name.
            var name = "t" + i;
            ids[i] = i == 5
                ? TimerLayering.AddTimer(5, false, _ =>
                {
                    log.Add(name);
                    // The next one in this slot, and one further on; then enough new timers to make
                    // the wheel move every node to a larger array, some due in this very slot's
                    // millisecond of the next round.
                    TimerLayering.RemoveTimer(ids[4]);
                    TimerLayering.RemoveTimer(ids[2]);
                    for (var n = 0; n < 3 * TimerLayering.Capacity; n++)
                    {
                        added.Add(TimerLayering.AddTimer((uint)(n % 300), n % 10 == 0, _ => laterFired++));
                    }
                })
                : TimerLayering.AddTimer(5, i == 0, _ => log.Add(name));
        }

        var capacity = TimerLayering.Capacity;
        wheel.Frame(16);
        // The newest, t5, goes first and removes t4 and t2 before the walk gets to them. The
        // others must still follow in order, although the nodes have moved in the meantime.
        Assert.Equal(["t5", "t3", "t1", "t0"], log);
        Assert.True(TimerLayering.Capacity > capacity, "the wheel grew during the walk");
        // Ids handed out while the wheel grows must not repeat, or one removal could hit another
        // timer.
        Assert.Equal(added.Count, added.Distinct().Count());
        Assert.Equal(1 + added.Count, TimerLayering.Count);

        // Every new timer fires once (the repeating ones once per run), the removed ones never.
        log.Clear();
        wheel.Frame(400);
        Assert.Equal(added.Count, laterFired);
        Assert.Equal(["t0"], log);
        var repeating = Enumerable.Range(0, added.Count).Count(n => n % 10 == 0);
        // What stays is t0 and every tenth of the new timers, the repeating ones.
        Assert.Equal(1 + repeating, TimerLayering.Count);
        foreach (var id in added)
        {
            TimerLayering.RemoveTimer(id);
        }

        TimerLayering.RemoveTimer(ids[0]);
        Assert.Equal(0, TimerLayering.Count);
        wheel.Frame(400);
        Assert.Equal(added.Count, laterFired);
    }

    [Fact]
    public void Thousands_of_timers_across_every_layer_keep_their_order_while_the_wheel_grows()
    {
        var plans = new Planned[3000];
        for (var i = 0; i < plans.Length; i++)
        {
            var loop = i % 50 == 0;
            // 7919 shares no factor with 20000, so the 3000 remainders are all different and lie
            // scattered over the range. The extra 100 keeps repeating timers from having tiny
            // intervals.
            var interval = (uint)((i * 7919) % 20000) + (loop ? 100u : 0u);
            var add = i % 4;
            // Every fifth timer is removed 1 to 37 runs after it was added, some of them after
            // they have fired. That includes all the repeating ones, as 50 is a multiple of 5.
            plans[i] = new Planned(interval, loop, add, i % 5 == 0 ? add + 1 + (i % 37) : -1);
        }

        // 525 runs of 40 ms reach 21,000 ms, enough for the longest interval plus the latest
        // start. The counter wraps about five seconds in, with most timers still waiting.
        var offsets = Enumerable.Range(1, 21_000 / 40).Select(i => i * 40L).ToArray();
        AssertRunsMatchTheModel(uint.MaxValue - 5000, offsets, plans);
    }
}
