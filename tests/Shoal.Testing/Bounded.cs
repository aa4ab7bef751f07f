using System.Diagnostics;

namespace Shoal.Testing;

/// <summary>
/// The bounded forms of the blocking waits of test support: a wait that runs out of time fails the
/// test with a <see cref="TimeoutException"/> that says what did not end, instead of stalling the run.
/// </summary>
public static class Bounded
{
    /// <summary>How long starting or stopping an in-process server may take at most.</summary>
    public static readonly TimeSpan ServerStep = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Runs <paramref name="start"/> on the thread pool (away from the test's main-thread queue,
    /// which nobody runs while this blocks) and waits up to <paramref name="bound"/> for it.
    /// </summary>
    public static void Run(Func<Task> start, TimeSpan bound, string what)
    {
        ArgumentNullException.ThrowIfNull(start);
        var task = Task.Run(start);
        if (!WaitQuietly(task, bound))
        {
            throw new TimeoutException($"{what} did not end within {bound.TotalSeconds} s.");
        }

        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Waits up to <paramref name="bound"/> for <paramref name="process"/> to exit and its redirected
    /// output to end; otherwise kills it (with its children) by its id and fails naming <paramref name="what"/>.
    /// </summary>
    public static void WaitForExit(Process process, TimeSpan bound, string what)
    {
        ArgumentNullException.ThrowIfNull(process);
        if (process.WaitForExit(bound))
        {
            return;
        }

        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended meanwhile.
        }

        throw new TimeoutException($"{what} (process {process.Id}) did not end within {bound.TotalSeconds} s; it was killed.");
    }

    private static bool WaitQuietly(Task task, TimeSpan bound)
    {
        try
        {
            return task.Wait(bound);
        }
        catch (AggregateException)
        {
            // Completed with a failure: GetResult rethrows it as it is.
            return true;
        }
    }
}
