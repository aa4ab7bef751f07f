
namespace Shoal.Bench.Timers;

/// <summary>Counts the bytes the wheel allocates inside its runs (and only there) while a scenario plays.</summary>
public static class RunAllocations
{
    public static long Measure(TimerScenario scenario, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(scenario);
        long inside = 0;
        scenario.Play(() => new WheelTimers(), callback, _ =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            TimerLayering.Run();
            inside += GC.GetAllocatedBytesForCurrentThread() - before;
        });
        return inside;
    }
}
