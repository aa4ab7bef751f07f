using System.Reflection;
using Shoal.Engine;
using Xunit.Sdk;

namespace Shoal.Testing;

/// <summary>
/// Ends every test on its own thread (apply it to the test assembly): the host session's module
/// updates stop and their file writers are waited for while the test's main-thread queue still
/// runs (not for a class marked <see cref="ParallelTestClassAttribute"/>, which has no session), then
/// the main thread of the test's engine instance is forgotten. A test makes its own thread the main thread; the next
/// test runs on another thread, and without this the main-thread checks of the services would
/// refuse it in the name of a thread that is no longer running tests. (The fixture's own end runs
/// after this, maybe on another thread, when the queue is no longer there to run the writers' last
/// steps.)
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class ReleaseMainThreadAttribute : BeforeAfterTestAttribute
{
    /// <inheritdoc />
    public override void After(MethodInfo methodUnderTest)
    {
        try
        {
            // A class that runs beside others never has the host's session (it lives for the
            // process), so it leaves the session to the serial classes that do.
            if (methodUnderTest.ReflectedType?.IsDefined(typeof(ParallelTestClassAttribute), inherit: false) != true)
            {
                MainLoop.StopHostSession();
            }
        }
        finally
        {
            MainThread.Release();
        }
    }
}
