namespace Shoal.Engine;

/// <summary>
/// Non-blocking waits measured on <see cref="EngineClock"/>. The wait is checked once per frame
/// on the main thread, so it ends in the first frame in which enough engine time has passed and a
/// test driving a <see cref="ManualClock"/> controls it exactly. Use it where main-thread code must
/// let time pass without holding up the frame loop.
/// </summary>
public static class ClockDelay
{
    /// <summary>
    /// A task that completes on the main thread once <paramref name="milliseconds"/> of the engine's
    /// tick counter have passed; zero completes at once. Requires an installed main thread.
    /// </summary>
    public static Task Milliseconds(uint milliseconds)
    {
        if (milliseconds == 0)
        {
            return Task.CompletedTask;
        }

        var context = MainThread.Context ?? throw new InvalidOperationException("The main thread has not been installed.");
        var done = new TaskCompletionSource();
        var start = EngineClock.TickCount;

        void Check(object? _)
        {
            // The counter wraps at 2^32: unsigned subtraction still gives the elapsed time.
            if (unchecked(EngineClock.TickCount - start) >= milliseconds)
            {
                done.TrySetResult();
            }
            else
            {
                context.Post(Check, null);
            }
        }

        context.Post(Check, null);
        return done.Task;
    }
}
