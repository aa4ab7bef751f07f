using Shoal.Engine;

namespace Shoal.Testing;

/// <summary>
/// The end of a test on its thread. A fixture's reset installs a fresh main-thread queue on the
/// test's thread; once the test is over nobody pumps it, and the test runner's own awaits that
/// follow would capture it and never resume. Fixtures call <see cref="Leave"/> last in their
/// Dispose: the main thread is forgotten and the thread gets no synchronization context.
/// </summary>
public static class TestThread
{
    /// <summary>Forgets the main thread and clears the calling thread's synchronization context.</summary>
    public static void Leave()
    {
        MainThread.Release();
        if (SynchronizationContext.Current is MainThreadContext)
        {
            SynchronizationContext.SetSynchronizationContext(null);
        }
    }
}
