namespace Shoal.Engine;

public sealed partial class FrameLoop
{
    /// <summary>
    /// Between two frames: runs main-thread posts as they arrive, one at a time, until
    /// <paramref name="secondsLeft"/> (asked before each post and each wait) reaches zero, and
    /// waits on the queue in between instead of sleeping. A frame pacer calls this with the time to
    /// its next frame, so a chain of awaited worker jobs or HTTP completions goes on without waiting
    /// a whole frame per hop; the next frame's step 1 still runs whatever is left. The posts run as
    /// in step 1: with the main thread's synchronization context current and a throwing post
    /// logged. Unlike step 1, posts made meanwhile run too; the time left is the bound, so a flood of
    /// posts ends when the next frame is due (a single long post can still overrun it).
    /// Frames stepped with a manual clock never call this, so they behave as they always did.
    /// </summary>
    /// <param name="secondsLeft">Seconds until the next frame is due, read from the caller's clock.</param>
    /// <param name="waitForPost">
    /// Waits up to the given seconds for a post on the given queue and says whether one is waiting;
    /// null waits on the queue itself (<see cref="MainThreadContext.WaitForPost"/>). A pacing clock
    /// of a test passes its own. It must return once the time has passed on the caller's clock.
    /// </param>
    /// <returns>How many posts ran.</returns>
    public int RunPostsUntil(Func<double> secondsLeft, Func<MainThreadContext, double, bool>? waitForPost = null)
    {
        ArgumentNullException.ThrowIfNull(secondsLeft);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Phase != FramePhase.Idle)
        {
            throw new InvalidOperationException("Posts between frames cannot run from inside a frame.");
        }

        var mainContext = _engine.MainThread;
        if (mainContext is null || !mainContext.IsOwnerThread)
        {
            throw new InvalidOperationException("Posts run on the main thread only (the thread that created the engine).");
        }

        var callerContext = SynchronizationContext.Current;
        if (!ReferenceEquals(callerContext, mainContext))
        {
            SynchronizationContext.SetSynchronizationContext(mainContext);
        }

        var ran = 0;
        var outerEngine = EngineInstance.Run(_engine);
        try
        {
            while (!Application.HasQuit)
            {
                var left = secondsLeft();
                if (!(left > 0))
                {
                    break;
                }

                if (mainContext.RunOne())
                {
                    ran++;
                    continue;
                }

                if (waitForPost is null)
                {
                    mainContext.WaitForPost(TimeSpan.FromSeconds(left));
                }
                else
                {
                    waitForPost(mainContext, left);
                }
            }
        }
        finally
        {
            EngineInstance.EndRun(outerEngine);
            if (!ReferenceEquals(SynchronizationContext.Current, callerContext))
            {
                SynchronizationContext.SetSynchronizationContext(callerContext);
            }
        }

        return ran;
    }
}
