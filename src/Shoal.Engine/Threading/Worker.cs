namespace Shoal.Engine;

/// <summary>
/// Runs plain-data jobs on the thread pool and hands their results back on the main thread: the
/// returned task completes in the first step of a later frame (or between frames, when a paced loop
/// runs posts while it waits), so whatever awaits it (or continues it) runs on the main thread. Jobs must not touch engine or host state.
/// </summary>
public static class Worker
{
    /// <summary>Runs <paramref name="job"/> on a worker thread; the task completes on the main thread with its result or its exception.</summary>
    public static Task<T> Run<T>(Func<T> job)
    {
        ArgumentNullException.ThrowIfNull(job);
        var context = MainThread.Context ?? throw new InvalidOperationException("The main thread has not been installed (create the FrameLoop first).");
        var completion = new TaskCompletionSource<T>();
        FireAndForget.Start(Task.Run(() =>
        {
            try
            {
                var result = job();
                context.Post(static state =>
                {
                    var (c, r) = ((TaskCompletionSource<T>, T))state!;
                    c.TrySetResult(r);
                }, (completion, result));
            }
            catch (Exception e)
            {
                context.Post(static state =>
                {
                    var (c, error) = ((TaskCompletionSource<T>, Exception))state!;
                    c.TrySetException(error);
                }, (completion, e));
            }
        }), "A worker job");
        return completion.Task;
    }

    /// <summary>Runs <paramref name="job"/> on a worker thread; the task completes on the main thread.</summary>
    public static Task Run(Action job)
    {
        ArgumentNullException.ThrowIfNull(job);
        return Run(() =>
        {
            job();
            return true;
        });
    }
}
