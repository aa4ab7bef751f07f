namespace Shoal.Engine;

/// <summary>
/// Starts work that nobody awaits without losing its failure: a task that fails after it was
/// let go reports the failure to the log as an error naming the work. Every place that lets a
/// task run on unawaited goes through here (the host's awaitable task has its own entry,
/// <c>Forget</c>, which ends in <see cref="Report"/>).
/// </summary>
public static class FireAndForget
{
    /// <summary>Lets <paramref name="task"/> run on; if it fails, the failure is logged, naming <paramref name="what"/>.</summary>
    public static void Start(Task task, string what)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(what);
        if (task.IsCompleted)
        {
            Observe(task, what);
            return;
        }

        task.ContinueWith(static (t, state) => Observe(t, (string)state!), what, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Lets <paramref name="task"/> run on; if it fails, its exception goes to <see cref="Log.Exception"/>,
    /// as a failing post of the main thread does. This is the form of a call that starts work and
    /// returns at once (a script's "do it, call me back"): the work is a task let go, never an
    /// async void method, because a test runner counts a test's async void calls and waits,
    /// without a bound, for every one of them to end, while their next steps wait on the test's
    /// main-thread queue, which nobody runs once the test has returned.
    /// </summary>
    public static void StartLoggingException(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.ContinueWith(
            static t => Log.Exception(t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerExceptions[0] : t.Exception),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Logs the failure of work nobody awaited: "<paramref name="what"/> failed: ..." with the exception's own stack.</summary>
    public static void Report(string what, Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        Log.Error($"{what} failed: {failure.GetType().FullName}: {failure.Message}{Environment.NewLine}{failure.StackTrace}");
    }

    private static void Observe(Task task, string what)
    {
        if (task.IsFaulted)
        {
            var failure = task.Exception!;
            Report(what, failure.InnerExceptions.Count == 1 ? failure.InnerExceptions[0] : failure);
        }
    }
}
