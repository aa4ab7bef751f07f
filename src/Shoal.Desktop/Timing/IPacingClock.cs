using Shoal.Engine;

namespace Shoal.Desktop.Timing;

/// <summary>The time source and the wait that <see cref="FramePacer"/> uses; tests give it a scripted one.</summary>
public interface IPacingClock
{
    /// <summary>Monotonic seconds since an arbitrary start.</summary>
    double Seconds { get; }

    /// <summary>Gives up the processor for about <paramref name="seconds"/> (may return early or a little late).</summary>
    void Sleep(double seconds);

    /// <summary>Gives up the rest of the current time slice while waiting the last fraction of a millisecond.</summary>
    void Yield();

    /// <summary>
    /// Waits up to <paramref name="seconds"/> for a post on the main thread's queue
    /// (<paramref name="posts"/>); true when one is waiting. Once it returns false the time has passed.
    /// </summary>
    bool WaitForPost(MainThreadContext posts, double seconds);
}
