using BenchmarkDotNet.Attributes;

namespace Shoal.Bench.Timers;

/// <summary>
/// A million timers in a game-like mix (see <see cref="TimerScenario"/>): the host's timer wheel
/// against a heap of pooled nodes with the same semantics (<see cref="PooledHeapTimers"/>, which
/// allocates nothing per timer, the baseline), and against the same heap with a class per timer
/// (<see cref="PriorityQueueTimers"/>, shown for comparison). 200 new timers a frame keeps about
/// 12,000 alive (a busy game); 2,000 a frame keeps about 120,000 alive (a stress case).
/// Goal: the wheel at least twice as fast as the pooled heap on both mixes, nothing allocated in Run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class TimerMixBenchmarks
{
    [Params(200, 2_000)]
    public int TimersPerFrame { get; set; }

    private static readonly Action<float> Count = _ => _fired++;
    private static long _fired;
    private TimerScenario _scenario = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scenario = new TimerScenario(timers: 1_000_000, perFrame: TimersPerFrame);

        // Both must do the same work, or the comparison means nothing.
        var heap = Fired(() => new PriorityQueueTimers());
        var pooled = Fired(() => new PooledHeapTimers());
        var wheel = Fired(() => new WheelTimers());
        if (heap != wheel || pooled != wheel)
        {
            throw new InvalidOperationException($"The wheel fired {wheel} callbacks, the heap {heap}, the pooled heap {pooled}.");
        }

        Console.WriteLine($"// {_scenario.Timers} timers, {_scenario.Removals} removed early, {_scenario.Frames} frames, {wheel} callbacks");
        var allocated = RunAllocations.Measure(_scenario, Count);
        Console.WriteLine($"// bytes allocated inside the wheel's Run over the whole mix: {allocated}");
        if (allocated != 0)
        {
            throw new InvalidOperationException($"The wheel allocated {allocated} bytes inside Run.");
        }
    }

    [Benchmark(Baseline = true)]
    public long PooledHeap() => Fired(() => new PooledHeapTimers());

    [Benchmark]
    public long PriorityQueue() => Fired(() => new PriorityQueueTimers());

    [Benchmark]
    public long Wheel() => Fired(() => new WheelTimers());

    private long Fired(Func<ITimerQueue> create)
    {
        _fired = 0;
        _scenario.Play(create, Count);
        return _fired;
    }
}
