using System.Reflection;
using Shoal.Engine;
using Xunit.Sdk;

namespace Shoal.Testing;

/// <summary>
/// Forgets the main thread after every test (apply it to the test assembly). A test makes its own
/// thread the main thread; the next test runs on another thread, and without this the main-thread
/// checks of the services would refuse it in the name of a thread that is no longer running tests.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class ReleaseMainThreadAttribute : BeforeAfterTestAttribute
{
    /// <inheritdoc />
    public override void After(MethodInfo methodUnderTest) => MainThread.Release();
}
