using Shoal.Testing;

namespace Shoal.Tools.Tests;

/// <summary>
/// Makes the test's thread the host's main thread for one test and gives the thread its previous
/// synchronization context back afterwards, so that later async tests on the same thread do not
/// post to a queue nobody runs.
/// </summary>
internal sealed class MainThreadScope : IDisposable
{
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;

    public MainThreadScope() => MainLoop.Install();

    public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);
}
