using System.Diagnostics;

namespace Shoal.Engine;

/// <summary>
/// The main thread's post queue. The frame loop installs it on its thread; worker jobs,
/// HTTP completions and socket receive callbacks come back through <see cref="Post"/>.
/// </summary>
public static class MainThread
{

    /// <summary>The installed context, or null before <see cref="Install"/>.</summary>
    public static MainThreadContext? Context => EngineInstance.Current.MainThread;

    /// <summary>
    /// Makes the calling thread the main thread: installs a fresh context as its synchronization
    /// context. Anything still queued on an earlier context is dropped with it.
    /// </summary>
    public static MainThreadContext Install()
    {
        var engine = EngineInstance.Current;
        var context = new MainThreadContext { Engine = engine };
        engine.MainThread = context;
        SynchronizationContext.SetSynchronizationContext(context);
        return context;
    }

    /// <summary>
    /// Forgets the main thread: afterwards no thread is the main thread's owner and every thread
    /// passes <see cref="CheckAccess"/> until the next <see cref="Install"/>. Test support calls this
    /// after each test, whose thread is gone with it.
    /// </summary>
    internal static void Release() => EngineInstance.Current.MainThread = null;

    /// <summary>True on the main thread (or when no main thread has been installed yet).</summary>
    public static bool IsMainThread => EngineInstance.Current.MainThread is not { } context || context.IsOwnerThread;

    /// <summary>
    /// The entry check of a main-thread-only service, compiled into debug builds (and so into every
    /// test run): called from any other thread than the main thread it throws at once, naming the
    /// service and both threads, instead of letting the call corrupt state that has no locks.
    /// Before a main thread is installed every thread passes.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called off the main thread.</exception>
    [Conditional("DEBUG")]
    public static void CheckAccess(string service)
    {
        var context = EngineInstance.Current.MainThread;
        if (context is not null && !context.IsOwnerThread)
        {
            throw new InvalidOperationException(
                $"{service} is main-thread only: called from thread {Environment.CurrentManagedThreadId}, but the main thread is {context.OwnerThreadId}. Post the call to the main thread (MainThread.Post) or await it there.");
        }
    }

    /// <summary>
    /// Queues an action to run on the main thread in the next frame's first step, or sooner,
    /// between frames, when a paced loop runs posts while it waits (<see cref="FrameLoop.RunPostsUntil"/>).
    /// </summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var context = EngineInstance.Current.MainThread ?? throw new InvalidOperationException("The main thread has not been installed.");
        context.Post(static state => ((Action)state!).Invoke(), action);
    }

    /// <summary>Runs what has been posted so far; the frame loop calls this once per frame.</summary>
    public static int RunPending() => EngineInstance.Current.MainThread?.RunPending() ?? 0;
}
