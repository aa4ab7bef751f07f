/*
 * Checks that time, scenes, posted work and routines belong to the engine instance of a loop, not
 * to the process. The current instance follows the flow of execution: Begin enters a new one, work
 * started from there sees it, and disposing brings back the one before. The two-thread test runs
 * RunLoop twice in parallel and compares the returned LoopRun records with what a loop on its own
 * would count. The other tests nest instances on one flow and look at what is current at each
 * point.
 */
namespace Shoal.Engine.Tests.Loop;

/// <summary>Each frame loop runs on an engine instance of its own: two loops of one process never meet in it.</summary>
[Shoal.Testing.ParallelTestClass("its own engine instances, each on a thread of its own, and nothing of the process's")]
public sealed class EngineInstanceTests
{
    private const int Frames = 200;

    [Fact]
    public void Two_loops_on_two_threads_keep_their_own_time_world_posts_and_routines()
    {
        // Both loops step at once, each on its thread with its instance, and each posts from workers
        // to itself; what one loop counts is exactly its own work.
        using var start = new Barrier(2);
        // Each thread writes only to its own index, and the arrays are read after both joins, so
        // no lock is needed.
        var results = new LoopRun?[2];
        var failures = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(index => new Thread(() =>
        {
            try
            {
                // The loops get 3 and 7 objects; with equal numbers, work counted in the wrong
                // instance could go unnoticed.
                results[index] = RunLoop(objects: 3 + (index * 4), start);
            }
            catch (Exception e)
            {
                // An exception that left the thread would end the test process, so it is kept for
                // the assertion below. Leaving the barrier lets the other thread go on if this one
                // failed before signalling.
                failures[index] = e;
                start.RemoveParticipant();
            }
        })).ToList();
        threads.ForEach(thread => thread.Start());
        Assert.All(threads, thread => Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "a loop did not finish"));
        Assert.All(failures, failure => Assert.Null(failure));

        for (var index = 0; index < 2; index++)
        {
            var run = results[index]!;
            var objects = 3 + (index * 4);
            Assert.Equal(Frames, run.FrameCount);
            // With 200 frames this is 600 updates for the first loop and 1400 for the second.
            Assert.Equal(Frames * objects, run.Updates);
            Assert.Equal(objects, run.Roots);
            Assert.Equal(Frames, run.PostsRun);
            Assert.Equal(Frames, run.RoutineSteps);
            Assert.Equal(Frames * 0.01, run.Time, 6);
        }
    }

    [Fact]
    public void The_work_a_flow_starts_sees_its_instance_and_disposing_gives_the_flow_its_previous_one()
    {
        var outer = EngineInstance.Current;
        using (var engine = EngineInstance.Begin())
        {
            Assert.Same(engine, EngineInstance.Current);
            Assert.NotSame(outer, engine);
            // Tasks and new threads inherit the execution context of the code that starts them,
            // and the current instance travels with it.
            Assert.Same(engine, Task.Run(() => EngineInstance.Current).GetAwaiter().GetResult());
            var seenByThread = (EngineInstance?)null;
            var thread = new Thread(() => seenByThread = EngineInstance.Current);
            thread.Start();
            thread.Join();
            Assert.Same(engine, seenByThread);

            using (var inner = EngineInstance.Begin())
            {
                Assert.Same(inner, EngineInstance.Current);
            }

            Assert.Same(engine, EngineInstance.Current);
        }

        Assert.Same(outer, EngineInstance.Current);
    }

    [Fact]
    public void A_loop_steps_its_own_instance_whichever_instance_its_caller_has_entered()
    {
        // The loop is created inside the first instance but stepped while another is entered.
        // Inside the block the static Time and Scenes read the other instance and so stay at 0;
        // the two frames show up only once the block is left.
        using var engine = EngineInstance.Begin();
        EngineClock.Use(new ManualClock());
        using var loop = new FrameLoop();
        var counter = new SceneObject("Counter").AddComponent<UpdateCounter>();
        using (var other = EngineInstance.Begin())
        {
            loop.Step();
            loop.Step();
            Assert.Equal(0, Time.FrameCount);
            Assert.Equal(0, Scenes.ActiveScene.RootCount);
        }

        Assert.Equal(2, counter.Updates);
        Assert.Equal(2, Time.FrameCount);
        Assert.Same(engine, loop.Engine);
    }

    /// <summary>
    /// Disposing the instance before its loop is the reverse of the usual order. Stepping must then
    /// fail, but disposing the loop must still go through without an exception.
    /// </summary>
    [Fact]
    public void A_disposed_instance_is_not_entered_again_and_its_loop_no_longer_steps()
    {
        var engine = EngineInstance.Begin();
        var loop = new FrameLoop();
        engine.Dispose();
        Assert.Throws<ObjectDisposedException>(engine.Enter);
        Assert.Throws<ObjectDisposedException>(() => loop.Step());
        loop.Dispose();
    }

    /// <summary>
    /// Runs one complete loop on the calling thread. The values of the record are read before the
    /// using declarations dispose first the loop and then the engine.
    /// </summary>
    private static LoopRun RunLoop(int objects, Barrier start)
    {
        using var engine = EngineInstance.Begin();
        var clock = new ManualClock();
        EngineClock.Use(clock);
        using var loop = new FrameLoop();
        var counters = Enumerable.Range(0, objects).Select(i => new SceneObject("Counter" + i).AddComponent<UpdateCounter>()).ToList();
        var routineSteps = 0;
        counters[0].StartRoutine(CountFrames(() => routineSteps++));
        // Starting a routine may already run it up to its first yield. Whatever was counted by
        // then is subtracted, so the result holds only the steps made by frames.
        var routineStepsBefore = routineSteps;
        var postsRun = 0;
        // Setup is finished on both threads before either steps, which makes the two runs of
        // frames overlap.
        start.SignalAndWait();
        for (var frame = 0; frame < Frames; frame++)
        {
            // A worker's post comes back to this loop's queue: the worker runs in the flow's instance.
            Task.Run(() => MainThread.Post(() => postsRun++)).GetAwaiter().GetResult();
            clock.AdvanceSeconds(0.01);
            loop.Step();
        }

        return new LoopRun(Time.FrameCount, counters.Sum(c => c.Updates), Scenes.ActiveScene.RootCount, postsRun, routineSteps - routineStepsBefore, Time.UnscaledTimeAsDouble);
    }

    /// <summary>
    /// Never ends by itself; each null yield hands control back until the next frame, giving one
    /// step a frame.
    /// </summary>
    private static System.Collections.IEnumerator CountFrames(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }

    private sealed record LoopRun(int FrameCount, int Updates, int Roots, int PostsRun, int RoutineSteps, double Time);

    private sealed class UpdateCounter : ScriptComponent
    {
        public int Updates { get; private set; }

        protected override void Update() => Updates++;
    }
}
