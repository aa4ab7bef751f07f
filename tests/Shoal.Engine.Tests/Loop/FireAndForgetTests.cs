using Shoal.Testing;

namespace Shoal.Engine.Tests.Loop;

public sealed class FireAndForgetTests
{
    public static TheoryData<string, Func<Task>, string?> Cases => new()
    {
        { "failed before it was let go", () => Task.FromException(new InvalidOperationException("early")), "The job failed: System.InvalidOperationException: early" },
        { "failing later", async () => { await Task.Yield(); throw new IOException("late"); }, "The job failed: System.IO.IOException: late" },
        { "succeeding", async () => await Task.Yield(), null },
        { "cancelled", () => Task.FromCanceled(new CancellationToken(true)), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_task_let_go_reports_its_failure_to_the_log_and_nothing_else(string name, Func<Task> start, string? expected)
    {
        using var log = new LogCapture();
        var task = start();

        FireAndForget.Start(task, "The job");
        try
        {
            await task;
        }
        catch (Exception)
        {
            // The test's own look at the task; the helper has seen it already.
        }

        // The continuation runs on the thread that completed the task; give it a moment to log.
        for (var i = 0; i < 100 && expected is not null && log.Errors.Count == 0; i++)
        {
            await Task.Delay(10);
        }

        if (expected is null)
        {
            Assert.True(log.Errors.Count == 0, name);
        }
        else
        {
            Assert.StartsWith(expected, Assert.Single(log.Errors), StringComparison.Ordinal);
        }
    }
}
