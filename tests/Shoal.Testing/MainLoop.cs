using System.Diagnostics;
using Shoal.Engine;

namespace Shoal.Testing;

/// <summary>
/// Drives the main thread in tests: installs the post queue on the test's thread and runs frames
/// (the posted work, optionally advancing a manual clock) until a condition holds. Every wait is
/// bounded; running out of time fails the test with a <see cref="TimeoutException"/>.
/// </summary>
public static class MainLoop
{
    /// <summary>The default bound of <see cref="RunUntil"/>.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Makes the calling thread the main thread with a fresh post queue.</summary>
    public static MainThreadContext Install() => MainThread.Install();

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds; returns the number of frames run. Each frame
    /// runs the pending posts, then calls <paramref name="eachFrame"/> (to advance a clock, say).
    /// </summary>
    public static int RunUntil(Func<bool> done, TimeSpan? timeout = null, Action? eachFrame = null)
    {
        TakeOverContext();
        var bound = timeout ?? DefaultTimeout;
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (!done())
        {
            if (watch.Elapsed > bound)
            {
                throw new TimeoutException($"The condition did not hold within {bound.TotalSeconds} s ({frames} frames).");
            }

            MainThread.RunPending();
            frames++;
            eachFrame?.Invoke();
            if (!done())
            {
                // Gives worker threads and sockets a moment; the condition, not the pause, ends the wait.
                Thread.Sleep(1);
            }
        }

        return frames;
    }

    // xunit runs a test with its own synchronization context around the one the fixture installed:
    // it counts every continuation posted through it and, when a synchronous test returns, waits
    // without a bound until all have run. Posted to the main-thread queue that nobody runs once the
    // test has returned, one that came in after the last pump (a download finishing under load)
    // would hold the run for good. So while a test drives its main thread, that thread's context is
    // the queue itself, as it is inside a frame: what the test starts from then on, and every
    // continuation that runs here, posts straight to the queue, which the fixture's end drops.
    private static void TakeOverContext()
    {
        if (MainThread.Context is { IsOwnerThread: true } context && !ReferenceEquals(SynchronizationContext.Current, context))
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    /// <summary>
    /// Ends a host test (<see cref="HostRuntime.EndTest"/>): the session's updates stop and their
    /// file writers are waited for (posts still run meanwhile) before every service is put back.
    /// </summary>
    public static void EndHostTest() => HostRuntime.EndTest(WaitForWriters);

    /// <summary>Ends the host's current session and waits (running posts) until its module updates' writers have stopped.</summary>
    public static void StopHostSession() => WaitForWriters(HostRuntime.Session.End());

    private static void WaitForWriters(Task writers)
    {
        if (!writers.IsCompleted && MainThread.Context is not null)
        {
            Await(writers, TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>Runs frames until the task has completed and returns its result (or rethrows its failure).</summary>
    public static T Await<T>(Task<T> task, TimeSpan? timeout = null, Action? eachFrame = null)
    {
        RunUntil(() => task.IsCompleted, timeout, eachFrame);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Runs frames until the task has completed (or rethrows its failure).</summary>
    public static void Await(Task task, TimeSpan? timeout = null, Action? eachFrame = null)
    {
        RunUntil(() => task.IsCompleted, timeout, eachFrame);
        task.GetAwaiter().GetResult();
    }
}
