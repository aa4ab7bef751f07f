using System.Collections.Concurrent;

namespace Shoal.Engine;

/// <summary>
/// The synchronization context of the main thread. Posts from any thread queue up and run in
/// the first step of the next frame (<see cref="RunPending"/>), so an awaited <see cref="Task"/>
/// resumes on the main thread inside the frame loop. Between frames the loop may also wait on
/// the queue (<see cref="WaitForPost"/>) and run posts one by one as they come
/// (<see cref="RunOne"/>, see <see cref="FrameLoop.RunPostsUntil"/>).
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly int _threadId;

    // The waiter of WaitForPost sleeps on this monitor; a post pulses it only while someone waits,
    // so posting costs nothing extra in the usual case.
    private readonly object _gate = new();
    private int _waiters;

    /// <summary>Creates a context owned by the calling thread.</summary>
    public MainThreadContext()
    {
        _threadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The engine instance whose main thread this is: its posts run with it current.</summary>
    internal EngineInstance? Engine { get; set; }

    /// <summary>The managed id of the thread that owns this context.</summary>
    public int OwnerThreadId => _threadId;

    /// <summary>True when called on the thread that owns this context.</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>How many posts are waiting.</summary>
    public int PendingCount => _queue.Count;

    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state)
    {
        // The enqueue is an interlocked operation, so the read of the waiter count cannot move before it.
        _queue.Enqueue((d, state));
        if (Volatile.Read(ref _waiters) > 0)
        {
            lock (_gate)
            {
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>
    /// Blocks the calling thread (the main thread, between frames) until a post is waiting or
    /// <paramref name="timeout"/> has passed, without spinning. Returns true when a post is waiting.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout)
    {
        if (!_queue.IsEmpty)
        {
            return true;
        }

        if (timeout <= TimeSpan.Zero)
        {
            return false;
        }

        lock (_gate)
        {
            Interlocked.Increment(ref _waiters);
            try
            {
                // Counted as a waiter before this look, so a post made after it pulses the monitor,
                // and it cannot pulse before the wait below has released the lock.
                return !_queue.IsEmpty || Monitor.Wait(_gate, timeout) || !_queue.IsEmpty;
            }
            finally
            {
                Interlocked.Decrement(ref _waiters);
            }
        }
    }

    /// <summary>
    /// Runs the oldest waiting post, if any, with the failure handling of <see cref="RunPending"/>
    /// (a throwing post is logged). Returns false when nothing was waiting.
    /// </summary>
    public bool RunOne()
    {
        if (!_queue.TryDequeue(out var item))
        {
            return false;
        }

        var before = EnterEngine();
        try
        {
            Run(item);
        }
        finally
        {
            EngineInstance.EndRun(before);
        }

        return true;
    }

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
        if (count == 0)
        {
            return 0;
        }

        var ran = 0;
        var before = EnterEngine();
        try
        {
            for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
            {
                Run(item);
                ran++;
            }
        }
        finally
        {
            EngineInstance.EndRun(before);
        }

        return ran;
    }

    // Posts belong to this context's instance, whatever flow the caller pumps them from.
    private EngineInstance? EnterEngine() => EngineInstance.Run(Engine ?? EngineInstance.Current);

    private static void Run((SendOrPostCallback Callback, object? State) item)
    {
        try
        {
            item.Callback(item.State);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
