/*
 * Checks the running of main-thread posts outside a frame, through the queue's own WaitForPost and
 * RunOne and through the loop's RunPostsUntil. RunPostsUntil takes a delegate that tells the time
 * left, so the tests end a run with a question count, the queue's length or a finished task
 * instead of a real clock. Posts go in through MainThread and come out on the test's own thread,
 * in order. The test framework builds one instance per test, so each has its own engine fixture,
 * and Queue reads the context anew at each use.
 */
using Shoal.Testing;

namespace Shoal.Engine.Tests.Loop;

public sealed class BetweenFramesTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    private static MainThreadContext Queue => MainThread.Context!;

    /// <summary>A budget of "time left" that is spent one unit per question: the loop asks before each post and each wait.</summary>
    private static Func<double> Questions(int count) => () => count-- > 0 ? 1.0 : 0.0;

    [Fact]
    public void The_queue_wait_returns_when_a_post_arrives_from_another_thread()
    {
        using var posted = new ManualResetEventSlim();
        var thread = new Thread(() =>
        {
            posted.Wait(Patience);
            MainThread.Post(() => { });
        });
        thread.Start();
        posted.Set();

        // The post may land before this wait begins or while it is blocked, and the answer has to
        // be true in both cases.
        Assert.True(Queue.WaitForPost(Patience));
        Assert.True(thread.Join(Patience));
        // Waiting only reports the post and does not run it, so it is still queued here.
        Assert.Equal(1, Queue.PendingCount);
    }

    [Fact]
    public void The_queue_wait_says_false_when_nothing_came_and_true_at_once_when_something_waits()
    {
        Assert.False(Queue.WaitForPost(TimeSpan.FromMilliseconds(20)));
        Assert.False(Queue.WaitForPost(TimeSpan.Zero));
        MainThread.Post(() => { });
        Assert.True(Queue.WaitForPost(TimeSpan.Zero));
        Assert.True(Queue.RunOne());
        // The call before took the only post, so an empty queue answers false instead of blocking.
        Assert.False(Queue.RunOne());
    }

    [Fact]
    public void Posts_between_frames_run_in_order_on_the_main_context_and_a_failing_one_is_logged()
    {
        using var log = new LogCapture();
        var seen = new List<string>();
        var contexts = new List<SynchronizationContext?>();
        SynchronizationContext.SetSynchronizationContext(null); // a caller with no context of its own
        MainThread.Post(() => seen.Add("a"));
        MainThread.Post(() => throw new FormatException("bad post"));
        MainThread.Post(() =>
        {
            contexts.Add(SynchronizationContext.Current);
            seen.Add("b");
            // Queued while this post is running, when nothing else is left. The next question then
            // sees a pending count of 1, so it still runs within the same call.
            MainThread.Post(() => seen.Add("posted meanwhile"));
        });

        var ran = _engine.Loop.RunPostsUntil(() => Queue.PendingCount > 0 ? 1.0 : 0.0);

        // The post that threw counts as run: a, the failing one, b and the one posted meanwhile
        // make 4.
        Assert.Equal(4, ran);
        Assert.Equal(["a", "b", "posted meanwhile"], seen);
        Assert.Same(Queue, Assert.Single(contexts));
        // The queue is the current context only while posts run; the caller's null is back
        // afterwards.
        Assert.Null(SynchronizationContext.Current);
        Assert.Contains(log.Entries, e => e.Message.Contains("bad post", StringComparison.Ordinal));
        Assert.Equal(FramePhase.Idle, _engine.Loop.Phase);
    }

    [Fact]
    public void A_flood_stops_when_the_time_is_up_and_the_rest_runs_in_the_next_frames_first_step()
    {
        var ran = new List<int>();
        for (var i = 0; i < 100; i++)
        {
            // A for loop has a single i shared by all the closures, so without this copy each post
            // would add 100.
            var n = i;
            MainThread.Post(() => ran.Add(n));
        }

        // Ten questions are answered with 1 and the eleventh with 0, so ten posts run and ninety
        // stay queued.
        Assert.Equal(10, _engine.Loop.RunPostsUntil(Questions(10)));
        Assert.Equal(Enumerable.Range(0, 10), ran);
        Assert.Equal(90, Queue.PendingCount);

        var phases = new List<FramePhase>();
        // Goes in behind the ninety left over, so the phase it records belongs to the same step
        // that drains them.
        MainThread.Post(() => phases.Add(FrameLoop.Current!.Phase));
        _engine.Frame();
        Assert.Equal(Enumerable.Range(0, 100), ran);
        Assert.Equal([FramePhase.Posts], phases);
    }

    [Fact]
    public void With_nothing_posted_the_loop_waits_on_the_queue_with_the_time_left()
    {
        var waits = new List<double>();
        var left = 0.025;
        var ran = _engine.Loop.RunPostsUntil(() => left, (queue, seconds) =>
        {
            Assert.Same(Queue, queue);
            waits.Add(seconds);
            left = 0; // the time passed inside the wait
            return false;
        });

        Assert.Equal(0, ran);
        // One entry shows that the wait got the delegate's value unchanged, and that the zero set
        // inside it ended the loop.
        Assert.Equal([0.025], waits);
    }

    [Fact]
    public void A_chain_of_awaited_worker_jobs_completes_in_one_wait_instead_of_one_frame_per_hop()
    {
        const int hops = 12;
        var onMain = true;
        var mainThread = Environment.CurrentManagedThreadId;
        async Task<int> Chain()
        {
            var sum = 0;
            for (var i = 1; i <= hops; i++)
            {
                var n = i;
                sum += await Worker.Run(() => n);
                // The and-assignment makes a miss stick: one hop resumed on another thread leaves
                // the flag false to the end.
                onMain &= Environment.CurrentManagedThreadId == mainThread;
            }

            return sum;
        }

        SynchronizationContext.SetSynchronizationContext(Queue); // the hops resume through the main thread's queue
        var chain = Chain();
        var frameBefore = Time.FrameCount;
        // The seconds offered are ignored and the wait lasts until a worker's completion is
        // posted, so the run goes from hop to hop and ends once the chain is complete.
        _engine.Loop.RunPostsUntil(() => chain.IsCompleted ? 0.0 : 1.0, (queue, _) => queue.WaitForPost(Patience));

        Assert.True(chain.IsCompletedSuccessfully);
        Assert.Equal(hops * (hops + 1) / 2, chain.GetAwaiter().GetResult());
        Assert.True(onMain);
        Assert.Equal(frameBefore, Time.FrameCount);
    }

    [Fact]
    public void It_refuses_to_run_from_inside_a_frame_and_does_nothing_after_quit()
    {
        InvalidOperationException? refused = null;
        var component = new SceneObject("a").AddComponent<Probe>();
        // The exception is caught inside the callback because the loop logs what a callback throws
        // and carries on. The check after the frame proves that the callback ran at all.
        component.OnUpdate = () => refused = Assert.Throws<InvalidOperationException>(() => _engine.Loop.RunPostsUntil(() => 1.0));
        _engine.Frame();
        Assert.NotNull(refused);

        var ran = false;
        MainThread.Post(() => ran = true);
        Application.Quit();
        // Time is left and a post is waiting, so only the quit can explain the zero.
        Assert.Equal(0, _engine.Loop.RunPostsUntil(() => 1.0));
        Assert.False(ran);
    }

    private sealed class Probe : ScriptComponent
    {
        public Action? OnUpdate;

        protected override void Update() => OnUpdate?.Invoke();
    }
}
