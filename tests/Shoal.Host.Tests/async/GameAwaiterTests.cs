/*
 * Pins how GameAwaiter and GameAwaiter<T> behave, both completed by hand and as the return type of
 * async methods. Completion is synchronous: SetResult or SetException stores the outcome and then
 * runs the waiting continuation inside the same call, so the tests need no threads or waiting and
 * can assert on the next line. An awaiter has one continuation slot and accepts one outcome. The
 * small async helpers and ForeignAwaiter supply bodies that suspend at known points.
 */
using System.Runtime.CompilerServices;

// GetResult of our awaiter never blocks (it refuses an incomplete task), so the analyzer's
// warning about blocking task calls does not apply here.
#pragma warning disable xUnit1031

namespace Shoal.Host.Tests.Async;

public class GameAwaiterTests
{
    [Fact]
    public void A_continuation_registered_after_completion_runs_inside_the_registration()
    {
        var awaiter = new GameAwaiter();
        awaiter.SetResult();
        var ran = 0;
        // The awaiter is already complete, so the action isn't stored but run at once, before
        // OnCompleted returns.
        awaiter.OnCompleted(() => ran++);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Only_the_last_registered_continuation_runs()
    {
        var awaiter = new GameAwaiter<int>();
        var log = new List<string>();
        awaiter.OnCompleted(() => log.Add("first"));
        // Both registration methods write to the same slot, so this replaces "first", which is
        // lost without an error. Two parties can't wait on one pending awaiter.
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
        // The message is compared character by character, so its spelling is part of what this
        // test fixes.
        Assert.Equal("GameAwater_TransitionToFinal_AlreadyCompleted", second.Message);
        // The stored exception itself is thrown, not a wrapper, and reading the outcome doesn't
        // use it up: the second call throws the same object.
        Assert.Same(failure, Assert.Throws<FormatException>(() => awaiter.GetResult()));
        Assert.Same(failure, Assert.Throws<FormatException>(() => awaiter.GetResult()));
    }

    [Fact]
    public void GetResult_before_completion_is_refused()
    {
        // GetResult throws instead of blocking, since a wait here could hold up the very thread
        // that is to complete the task.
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

    /// <summary>
    /// Suspends while left is pending. The addition then runs inside the call that completes left.
    /// </summary>
    private static async GameAwaiter<int> AddLater(GameAwaiter<int> left, int right) => await left + right;

    /// <summary>
    /// Awaits something already complete, so the body runs to its end within the call and hands
    /// back a finished task.
    /// </summary>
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
        // Runs the rest of AddLater before returning: 40 + 2 gives 42, and sum is complete on the
        // next line.
        source.SetResult(40);
        Assert.True(sum.IsCompleted);
        Assert.Equal(42, sum.GetResult());
    }

    [Fact]
    public void A_failure_in_the_body_reaches_the_waiter_not_the_starter()
    {
        var gate = new GameAwaiter();
        var task = FailAfter(gate);
        // The body throws during this call, yet nothing comes out of it: the exception becomes the
        // outcome of task and appears when its result is read.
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
        // A pending source gives a pending conversion, which then completes inside the source's
        // completing call, with the same success or failure.
        Assert.False(converted.IsCompleted);
        pending.SetException(new IOException("gone"));
        Assert.True(converted.IsCompleted);
        Assert.Throws<IOException>(() => converted.GetResult());
    }

    /// <summary>
    /// All four orders of success and failure, because SetResult and SetException must each refuse
    /// after either of them.
    /// </summary>
    public static TheoryData<bool, bool> CompletionPairs => new()
    {
        { true, true },
        { true, false },
        { false, true },
        { false, false },
    };

    [Theory]
    [MemberData(nameof(CompletionPairs))]
    public void A_second_completion_of_any_kind_is_refused_and_changes_nothing(bool firstSucceeds, bool secondSucceeds)
    {
        var awaiter = new GameAwaiter<int>();
        var failure = new FormatException("first");
        if (firstSucceeds)
        {
            awaiter.SetResult(1);
        }
        else
        {
            awaiter.SetException(failure);
        }

        var refused = Assert.Throws<InvalidOperationException>(() =>
        {
            if (secondSucceeds)
            {
                awaiter.SetResult(2);
            }
            else
            {
                awaiter.SetException(new IOException("second"));
            }
        });
        Assert.Equal("GameAwater_TransitionToFinal_AlreadyCompleted", refused.Message);
        if (firstSucceeds)
        {
            Assert.Equal(1, awaiter.GetResult());
        }
        else
        {
            Assert.Same(failure, Assert.Throws<FormatException>(() => awaiter.GetResult()));
        }

        // The same rule for the awaiter without a value. GetResult returning without a throw shows
        // that the late failure didn't replace the success.
        var plain = new GameAwaiter();
        plain.SetResult();
        Assert.Throws<InvalidOperationException>(() => plain.SetException(new IOException("late")));
        plain.GetResult();
    }

    [Fact]
    public void A_throwing_continuation_reaches_the_completer_and_the_task_stays_completed()
    {
        var awaiter = new GameAwaiter();
        var runs = 0;
        awaiter.OnCompleted(() =>
        {
            runs++;
            throw new ArithmeticException("waiter broke");
        });

        // A raw continuation has no task to hold its exception, so it travels out of SetResult to
        // the caller. The outcome was stored before the continuation ran, which is why the awaiter
        // still counts as completed.
        Assert.Equal("waiter broke", Assert.Throws<ArithmeticException>(awaiter.SetResult).Message);
        Assert.True(awaiter.IsCompleted);
        Assert.Equal(1, runs);

        // The slot was emptied: a later registration runs only its own continuation.
        var later = 0;
        awaiter.OnCompleted(() => later++);
        Assert.Equal((1, 1), (runs, later));
    }

    [Fact]
    public void A_failure_of_whoever_waits_on_a_converted_task_reaches_the_source_completer()
    {
        var source = new GameAwaiter<int>();
        var converted = (GameAwaiter)source;
        converted.OnCompleted(() => throw new ArithmeticException("waiter broke"));

        // The exception passes through two levels: completing source completes converted, whose
        // continuation throws, and both calls let it through. It isn't recorded as an outcome, so
        // converted.GetResult below succeeds.
        Assert.Throws<ArithmeticException>(() => source.SetResult(3));
        Assert.True(converted.IsCompleted);
        converted.GetResult();
    }

    [Fact]
    public void Converting_an_already_failed_task_gives_a_task_failed_the_same_way()
    {
        var source = new GameAwaiter<bool>();
        var failure = new IOException("gone");
        source.SetException(failure);
        var converted = (GameAwaiter)source;
        Assert.True(converted.IsCompleted);
        Assert.Same(failure, Assert.Throws<IOException>(converted.GetResult));
    }

    /// <summary>An awaiter of someone else's making that offers only the plain registration.</summary>
    private sealed class ForeignAwaiter : INotifyCompletion
    {
        /// <summary>
        /// Null until someone waits. A second registration would overwrite the first.
        /// </summary>
        private Action? _continuation;

        public bool IsCompleted { get; private set; }

        public ForeignAwaiter GetAwaiter() => this;

        public string GetResult() => "foreign";

        public void OnCompleted(Action continuation) => _continuation = continuation;

        /// <summary>
        /// Sets the flag before resuming the waiter, so code run by the continuation already sees a
        /// completed awaiter. With no waiter it only sets the flag.
        /// </summary>
        public void Complete()
        {
            IsCompleted = true;
            _continuation?.Invoke();
        }
    }

    /// <summary>
    /// Evaluated from left to right: ours isn't looked at until foreign has completed.
    /// ForeignAwaiter lacks UnsafeOnCompleted, so the async body has to register through plain
    /// OnCompleted.
    /// </summary>
    private static async GameAwaiter<string> AwaitBoth(ForeignAwaiter foreign, GameAwaiter<string> ours) =>
        await foreign + "+" + await ours;

    [Fact]
    public void An_async_body_can_await_other_awaiters_and_resumes_once_per_completion()
    {
        var foreign = new ForeignAwaiter();
        var ours = new GameAwaiter<string>();
        var task = AwaitBoth(foreign, ours);

        // Resumes the body as far as the second await, where it suspends again because ours is
        // still pending.
        foreign.Complete();
        Assert.False(task.IsCompleted);
        ours.SetResult("ours");
        Assert.Equal("foreign+ours", task.GetResult());
    }
}
