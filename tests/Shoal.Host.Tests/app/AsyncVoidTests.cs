using Shoal.Engine;
using Shoal.Testing;

namespace Shoal.Host.Tests.App;

/// <summary>
/// No async void in the engine or the host: a test that started one still waiting when it returned
/// would stall the test run for good (see <see cref="AsyncVoidScan"/>).
/// </summary>
[ParallelTestClass("reads the assemblies' metadata only")]
public sealed class AsyncVoidTests
{
    public static TheoryData<string> Assemblies => new() { "Shoal.Engine", "Shoal.Host" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Work_that_is_not_awaited_is_a_task_let_go_never_an_async_void(string assemblyName)
    {
        var assembly = assemblyName == "Shoal.Engine" ? typeof(FrameLoop).Assembly : typeof(HostRuntime).Assembly;
        var found = AsyncVoidScan.Find(assembly);
        Assert.True(found.Count == 0, "Async void methods (start the work as a task and let it go with FireAndForget):\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_scan_finds_async_void_methods_local_functions_and_lambdas_and_nothing_else()
    {
        var found = AsyncVoidScan.Find(typeof(AsyncVoidTests).Assembly).Where(name => name.Contains(nameof(Samples), StringComparison.Ordinal)).ToList();

        Assert.Contains(found, name => name.EndsWith(".Method", StringComparison.Ordinal));
        Assert.Contains(found, name => name.Contains("g__Local", StringComparison.Ordinal));
        Assert.Contains(found, name => name.Contains("<Lambda>", StringComparison.Ordinal));
        Assert.Contains(found, name => name.Contains("<.ctor>", StringComparison.Ordinal));
        Assert.Equal(4, found.Count);
    }

    private sealed class Samples
    {
        public Action Handler { get; } = async () => await Task.Yield();

        public static async void Method() => await Task.Yield();

        public static async Task AwaitedMethod() => await Task.Yield();

        public static void Lambda() => Run(async () => await Task.Yield());

        public static void WithLocal()
        {
            Local();

            static async void Local() => await Task.Yield();
        }

        private static void Run(Action action) => action();
    }
}
