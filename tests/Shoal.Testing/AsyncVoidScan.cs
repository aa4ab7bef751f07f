using System.Reflection;
using System.Runtime.CompilerServices;

namespace Shoal.Testing;

/// <summary>
/// Finds the async void methods of an assembly (methods, local functions and lambdas alike). A test
/// runner counts the async void calls a test makes and, once the test has returned, waits without
/// a bound for every one to end; their next steps wait on the test's main-thread queue, which nobody
/// runs any more. So one still waiting when its test returns (a slow download under load, an
/// awaiter abandoned with its window) stalls the whole run with the process idle. Work that is
/// started and not awaited is a task let go through <c>FireAndForget</c> instead.
/// </summary>
public static class AsyncVoidScan
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>"Type.Method" of every async void method declared in <paramref name="assembly"/>, sorted.</summary>
    public static IReadOnlyList<string> Find(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return assembly.GetTypes()
            .SelectMany(type => type.GetMethods(Declared))
            .Where(method => method.ReturnType == typeof(void) && method.IsDefined(typeof(AsyncStateMachineAttribute), inherit: false))
            .Select(method => $"{method.DeclaringType!.FullName}.{method.Name}")
            .Order(StringComparer.Ordinal)
            .ToList();
    }
}
