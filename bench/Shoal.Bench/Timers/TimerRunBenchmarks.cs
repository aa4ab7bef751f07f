using BenchmarkDotNet.Attributes;
using Shoal.Engine;

namespace Shoal.Bench.Timers;

/// <summary>
/// One 16 ms frame of a steady state: 20,000 repeating timers (periods 16-2000 ms) firing and
/// re-arming, nothing added or removed: the wheel against the pooled-node heap (the baseline) and
/// the heap with a class per timer. The allocation column shows that a run allocates nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class TimerRunBenchmarks
{
    private static readonly Action<float> Count = _ => _fired++;
    private static long _fired;
    private readonly ManualClock _clock = new(startTick: 1000);
    private ITimerQueue _heap = null!;
    private ITimerQueue _pooled = null!;

    [GlobalSetup(Target = nameof(PooledHeapRun))]
    public void SetupPooled()
    {
        EngineClock.Use(_clock);
        _pooled = Fill(new PooledHeapTimers());
    }

    [GlobalSetup(Target = nameof(PriorityQueueRun))]
    public void SetupHeap()
    {
        EngineClock.Use(_clock);
        _heap = Fill(new PriorityQueueTimers());
    }

    [GlobalSetup(Target = nameof(WheelRun))]
    public void SetupWheel()
    {
        EngineClock.Use(_clock);
        Fill(new WheelTimers());
    }

    [Benchmark(Baseline = true)]
    public long PooledHeapRun()
    {
        _clock.AdvanceMilliseconds(TimerScenario.FrameMilliseconds);
        _pooled.Run();
        return _fired;
    }

    [Benchmark]
    public long PriorityQueueRun()
    {
        _clock.AdvanceMilliseconds(TimerScenario.FrameMilliseconds);
        _heap.Run();
        return _fired;
    }

    [Benchmark]
    public long WheelRun()
    {
        _clock.AdvanceMilliseconds(TimerScenario.FrameMilliseconds);
        TimerCore.Run();
        return _fired;
    }

    private static ITimerQueue Fill(ITimerQueue timers)
    {
        var random = new System.Random(7);
        for (var i = 0; i < 20_000; i++)
        {
            timers.AddTimer((uint)random.Next(16, 2001), true, Count);
        }

        return timers;
    }
}
