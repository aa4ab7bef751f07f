namespace Shoal.Bench.Timers;

/// <summary>What the timer benchmarks drive: the host's wheel or the queue it is compared with.</summary>
public interface ITimerQueue
{
    int AddTimer(uint intervalMilliseconds, bool isLoop, Action<float> callback);

    void RemoveTimer(int timerId);

    void Run();
}
