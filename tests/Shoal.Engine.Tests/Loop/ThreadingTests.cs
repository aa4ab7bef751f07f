/*
 * Checks that work done on other threads comes back to the main thread, and in which frame and
 * phase it does. Here the main thread is the test's own thread: stepping a frame runs the queued
 * posts on it, so nothing resumes until a test steps. StepUntil does this in a loop where a
 * worker's timing is unknown, while tests with a known frame count step directly. Awaiter starts
 * an async body from inside Update, so that its awaits begin within a tick.
 */
namespace Shoal.Engine.Tests.Loop;

public sealed class ThreadingTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>Steps frames until the condition holds, waiting a little between frames for worker threads; bounded.</summary>
    private void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            // Fails the test after ten seconds instead of looping forever when a completion never
            // arrives.
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            Thread.Sleep(1);
            _engine.Frame();
        }
    }

    private sealed class Awaiter : ScriptComponent
    {
        public readonly List<string> Seen = new();
        public int MainThreadId;
        public Task? Running;
        public Func<Task>? Body;

        protected override void Start() => MainThreadId = Environment.CurrentManagedThreadId;

        protected override void Update()
        {
            // Running stays set after the task has ended, so the body starts once however many
            // frames follow.
            if (Running is null && Body is not null)
            {
                Running = Body();
            }
        }
    }

    [Fact]
    public void A_task_awaited_inside_a_tick_resumes_on_the_main_thread_in_the_posts_step_of_a_later_frame()
    {
        var awaiter = new SceneObject("a").AddComponent<Awaiter>();
        var release = new ManualResetEventSlim();
        var phaseAfter = FramePhase.Idle;
        var frameBefore = 0;
        // Zero stands for not resumed yet. That works because the first stepped frame is already
        // number 1.
        var frameAfter = 0;
        var threadAfter = 0;
        awaiter.Body = async () =>
        {
            frameBefore = Time.FrameCount;
            // The worker is held until the test releases it, so the two frames stepped first are
            // sure to pass with the await still open.
            await Task.Run(() => release.Wait(Patience));
            frameAfter = Time.FrameCount;
            phaseAfter = FrameLoop.Current!.Phase;
            threadAfter = Environment.CurrentManagedThreadId;
        };
        _engine.Frame();
        _engine.Frame();
        Assert.Equal(1, frameBefore);
        Assert.Equal(0, frameAfter);
        release.Set();
        StepUntil(() => frameAfter != 0);

        Assert.True(frameAfter > frameBefore);
        Assert.Equal(FramePhase.Posts, phaseAfter);
        Assert.Equal(awaiter.MainThreadId, threadAfter);
    }

    [Fact]
    public void Worker_Run_computes_off_the_main_thread_and_completes_on_it()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var workerThread = 0;
        var task = Worker.Run(() =>
        {
            workerThread = Environment.CurrentManagedThreadId;
            return 6 * 7;
        });
        var continuedOn = 0;
        var result = 0;
        // A synchronous continuation runs on the thread that completes the task, so the id it
        // records tells where Worker.Run completes it. Attached before any frame is stepped, it
        // has run by the time StepUntil sees the task done.
        task.ContinueWith(t =>
        {
            continuedOn = Environment.CurrentManagedThreadId;
            result = t.Result;
        }, TaskContinuationOptions.ExecuteSynchronously);

        StepUntil(() => task.IsCompleted);
        Assert.Equal(42, result);
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(mainThread, continuedOn);

        var failing = Worker.Run<int>(() => throw new FormatException("bad data"));
        StepUntil(() => failing.IsCompleted);
        // The task wraps what the job threw in an AggregateException, so the original is the inner
        // one.
        Assert.IsType<FormatException>(failing.Exception!.InnerException);
    }

    [Fact]
    public void A_frame_delay_completes_at_the_start_of_the_frame_it_names()
    {
        var awaiter = new SceneObject("a").AddComponent<Awaiter>();
        var frames = new List<(int, FramePhase)>();
        awaiter.Body = async () =>
        {
            await Frames.Delay(1);
            frames.Add((Time.FrameCount, FrameLoop.Current!.Phase));
            await Frames.Delay(3);
            frames.Add((Time.FrameCount, FrameLoop.Current!.Phase));
        };
        _engine.Frames(6);
        // The body starts in frame 1's update. A delay of 1 resumes in frame 2, and a delay of 3
        // counted from there resumes in frame 5.
        Assert.Equal(new[] { (2, FramePhase.Posts), (5, FramePhase.Posts) }, frames);
        Assert.True(Frames.Delay(0).IsCompleted);
    }

    [Fact]
    public void Posts_from_any_thread_run_in_the_next_frame()
    {
        var ran = new List<int>();
        var thread = new Thread(() => MainThread.Post(() => ran.Add(Time.FrameCount)));
        thread.Start();
        Assert.True(thread.Join(Patience));
        // The join guarantees that the post is queued by now, so the empty list shows that it
        // waits for a frame.
        Assert.Empty(ran);
        _engine.Frame();
        Assert.Equal(new[] { 1 }, ran);
    }
}
