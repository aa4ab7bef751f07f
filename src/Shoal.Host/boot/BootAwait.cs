using Shoal.Engine;

namespace Shoal.Host.Boot;

/// <summary>The host's own awaitables as tasks that a cancellation ends.</summary>
internal static class BootAwait
{
    /// <summary>
    /// A task that completes with <paramref name="awaiter"/>, or is cancelled when
    /// <paramref name="cancellation"/> is; an abandoned awaiter (a closed window's delay) then
    /// simply never completes it.
    /// </summary>
    public static Task AsTask(GameAwaiter awaiter, CancellationToken cancellation)
    {
        var done = new TaskCompletionSource();
        var registration = cancellation.Register(() => done.TrySetCanceled(cancellation));
        // A task let go, not an async void: nothing waits for it, and a test runner that counts a
        // test's async void calls would wait for good on one whose awaiter was abandoned.
        FireAndForget.Start(Watch(), "Watching a boot awaitable");
        return done.Task;

        async Task Watch()
        {
            try
            {
                await awaiter;
                done.TrySetResult();
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
            finally
            {
                registration.Dispose();
            }
        }
    }

    /// <summary>The same for a task: <paramref name="task"/>'s result, or cancelled with <paramref name="cancellation"/>.</summary>
    public static async Task<T> OrCancelled<T>(Task<T> task, CancellationToken cancellation)
    {
        if (!cancellation.CanBeCanceled || task.IsCompleted)
        {
            return await task;
        }

        var cancelled = new TaskCompletionSource<T>();
        using (cancellation.Register(() => cancelled.TrySetCanceled(cancellation)))
        {
            return await await Task.WhenAny(task, cancelled.Task);
        }
    }
}
