using Shoal.Engine;

namespace Shoal.Host.Async;

/// <summary>
/// Lets an awaitable task run on unawaited. Its failure would otherwise stay stored in the task
/// where nobody reads it; here it goes to the log through <see cref="FireAndForget.Report"/>,
/// like every other task the host lets go.
/// </summary>
internal static class GameAwaiterForget
{
    /// <summary>Lets <paramref name="task"/> run on; if it fails, the failure is logged, naming <paramref name="what"/>.</summary>
    public static void Forget(this GameAwaiter task, string what)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Observe(task, what);
        }
        else
        {
            task.OnCompleted(() => Observe(task, what));
        }
    }

    private static void Observe(GameAwaiter task, string what)
    {
        try
        {
            task.GetResult();
        }
        catch (Exception e)
        {
            FireAndForget.Report(what, e);
        }
    }
}
