namespace Shoal.Host.Process;

/// <summary>
/// The file writers a session started besides its module updates (the language and table
/// packages' downloads and the replacing of their local copies): ending the session stops them
/// (<see cref="StopAsync"/> cancels <see cref="Stopping"/>, which aborts their downloads) and the
/// next session's boot waits until they have ended, so that a package download still running from
/// the session before never writes the file the next one reads or downloads. Any thread.
/// </summary>
public sealed class SessionWriters
{
    private readonly object _gate = new();
    private readonly HashSet<Task> _running = [];
    private readonly CancellationTokenSource _stopping = new();

    /// <summary>Cancelled once the session ends: a writer takes no further step that writes.</summary>
    public CancellationToken Stopping => _stopping.Token;

    /// <summary>Counts <paramref name="writer"/> among the session's writers until it ends; returns it.</summary>
    public Task<T> Track<T>(Task<T> writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        lock (_gate)
        {
            _running.Add(writer);
        }

        writer.ContinueWith(Forget, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return writer;
    }

    /// <summary>Stops the writers (cancels <see cref="Stopping"/>); completes once every one has ended, whatever its outcome.</summary>
    public Task StopAsync()
    {
        _stopping.Cancel();
        Task[] running;
        lock (_gate)
        {
            running = [.. _running];
        }

        // A writer's failure is its own to report; the next boot only needs it to have ended.
        return Task.WhenAll(running).ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Forget(Task writer)
    {
        lock (_gate)
        {
            _running.Remove(writer);
        }
    }
}
