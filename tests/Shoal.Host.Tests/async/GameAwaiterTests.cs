using Game;

namespace Shoal.Host.Tests.Async;

public class GameAwaiterTests
{
    [Fact]
    public void A_continuation_registered_after_completion_runs_inside_the_registration()
    {
        var awaiter = new GameAwaiter();
        awaiter.SetResult();
        var ran = 0;
        awaiter.OnCompleted(() => ran++);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Only_the_last_registered_continuation_runs()
    {
        var awaiter = new GameAwaiter<int>();
        var log = new List<string>();
        awaiter.OnCompleted(() => log.Add("first"));
        awaiter.UnsafeOnCompleted(() => log.Add("second"));
        awaiter.SetResult(7);
        Assert.Equal(["second"], log);
        Assert.Equal(7, awaiter.GetResult());
    }

    [Fact]
    public void Completing_twice_fails_and_keeps_the_first_outcome()
    {
        var awaiter = new GameAwaiter<int>();
        var failure = new FormatException("bad");
        awaiter.SetException(failure);
        var second = Assert.Throws<InvalidOperationException>(() => awaiter.SetResult(1));
        Assert.Equal("GameAwater_TransitionToFinal_AlreadyCompleted", second.Message);
        Assert.Same(failure, Assert.Throws<FormatException>(() => awaiter.GetResult()));
        Assert.Same(failure, Assert.Throws<FormatException>(() => awaiter.GetResult()));
    }

    [Fact]
    public void GetResult_before_completion_is_refused()
    {
        var error = Assert.Throws<NotSupportedException>(() => new GameAwaiter().GetResult());
        Assert.Equal("GameAwater does not allow call GetResult directly when task not completed. Please use 'await'.", error.Message);
    }

    [Fact]
    public void CompletedAwaiter_is_a_fresh_completed_object_each_read()
    {
        var a = GameAwaiter.CompletedAwaiter;
        var b = GameAwaiter.CompletedAwaiter;
        Assert.NotSame(a, b);
        Assert.True(a.IsCompleted && b.IsCompleted);
    }

    private static async GameAwaiter<int> AddLater(GameAwaiter<int> left, int right) => await left + right;

    private static async GameAwaiter<int> NoSuspension() => await GameAwaiter.FromResult(41) + 1;

    private static async GameAwaiter FailAfter(GameAwaiter gate)
    {
        await gate;
        throw new TimeoutException("late");
    }

    [Fact]
    public void An_async_body_starts_synchronously_and_resumes_in_the_completing_call()
    {
        Assert.True(NoSuspension().IsCompleted);
        Assert.Equal(42, NoSuspension().GetResult());

        var source = new GameAwaiter<int>();
        var sum = AddLater(source, 2);
        Assert.False(sum.IsCompleted);
        source.SetResult(40);
        Assert.True(sum.IsCompleted);
        Assert.Equal(42, sum.GetResult());
    }

    [Fact]
    public void A_failure_in_the_body_reaches_the_waiter_not_the_starter()
    {
        var gate = new GameAwaiter();
        var task = FailAfter(gate);
        gate.SetResult();
        Assert.True(task.IsCompleted);
        Assert.Equal("late", Assert.Throws<TimeoutException>(() => task.GetResult()).Message);
    }

    [Fact]
    public void Conversion_to_the_plain_task_follows_the_source()
    {
        var done = (GameAwaiter)GameAwaiter.FromResult(true);
        Assert.True(done.IsCompleted);

        var pending = new GameAwaiter<string>();
        var converted = (GameAwaiter)pending;
        Assert.False(converted.IsCompleted);
        pending.SetException(new IOException("gone"));
        Assert.True(converted.IsCompleted);
        Assert.Throws<IOException>(() => converted.GetResult());
    }
}
