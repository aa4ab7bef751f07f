using System.Collections.Concurrent;

namespace Shoal.Engine;

/// <summary>
/// The synchronization context of the main thread. Posts from any thread queue up and run in
/// the first step of the next frame (<see cref="RunPending"/>), so an awaited <see cref="Task"/>
/// resumes on the main thread inside the frame loop.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly int _threadId;

    /// <summary>Creates a context owned by the calling thread.</summary>
    public MainThreadContext()
    {
        _threadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The managed id of the thread that owns this context.</summary>
    public int OwnerThreadId => _threadId;

    /// <summary>True when called on the thread that owns this context.</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>How many posts are waiting.</summary>
    public int PendingCount => _queue.Count;

    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    /// <inheritdoc />
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsOwnerThread)
        {
            d(state);
            return;
        }

        // Only worker threads get here; the main thread never blocks on itself.
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("A callback sent to the main thread failed.", failure);
        }
    }

    /// <inheritdoc />
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the posts that were queued before this call. Posts made while running wait for the
    /// next call, so a continuation that posts again cannot starve the frame.
    /// A throwing post is logged and the others still run.
    /// </summary>
    public int RunPending()
    {
        var count = _queue.Count;
        var ran = 0;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            ran++;
        }

        return ran;
    }
}
