/*
 * Pins down when routines start, resume and end, frame by frame. Most tests start the `Steps`
 * iterator on the `_host` component; it writes the frame number to `_log` at its beginning and
 * after each wait, so comparing the log checks both order and timing. Time moves only when a test
 * calls `Frame` or `Frames` on the engine fixture, which has to exist before the host object is
 * created.
 */
using System.Collections;

namespace Shoal.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly List<string> _log = new();
    private readonly Host _host;

    public RoutineTests()
    {
        _host = new SceneObject("host").AddComponent<Host>();
    }

    public void Dispose() => _engine.Dispose();

    private sealed class Host : ScriptComponent
    {
    }

    /// <summary>
    /// As an iterator it runs nothing when called: "begin" is logged only once `StartRoutine`
    /// advances it. Two nulls expand into two waits, but a lone null would be taken as the array
    /// itself, so callers wanting one null wait pass an explicit array.
    /// </summary>
    private IEnumerator Steps(params object?[] waits)
    {
        _log.Add($"begin@{Time.FrameCount}");
        foreach (var wait in waits)
        {
            yield return wait;
            _log.Add($"after {Describe(wait)}@{Time.FrameCount}");
        }
    }

    private static string Describe(object? wait) => wait switch
    {
        null => "null",
        WaitSeconds s => $"{s.Seconds}s",
        WaitUnscaledSeconds s => $"{s.Seconds}us",
        WaitFrames f => $"{f.Frames}f",
        _ => wait.GetType().Name,
    };

    /// <summary>
    /// Two waits end in frames 1 and 2, and the routine finishes in frame 2; the third frame shows
    /// that nothing more is logged. Ending by itself counts as done but not as stopped.
    /// </summary>
    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_resumes_a_frame_later()
    {
        var routine = _host.StartRoutine(Steps(null, null));
        Assert.Equal(new[] { "begin@0" }, _log);
        _engine.Frames(3);
        Assert.Equal(new[] { "begin@0", "after null@1", "after null@2" }, _log);
        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);
    }

    [Fact]
    public void Seconds_waits_follow_scaled_time_and_unscaled_waits_ignore_the_scale()
    {
        _host.StartRoutine(Steps(new WaitSeconds(0.1f)));
        _host.StartRoutine(Steps(new WaitUnscaledSeconds(0.1f)));
        // A wait of 0.1 seconds is still pending after 9 frames and over in the tenth, so a frame
        // is about a hundredth of a second long.
        _engine.Frames(9);
        Assert.DoesNotContain(_log, e => e.StartsWith("after", StringComparison.Ordinal));
        _engine.Frame();
        Assert.Equal(new[] { "begin@0", "begin@0", "after 0.1s@10", "after 0.1us@10" }, _log);

        _log.Clear();
        // At scale 0 scaled time stands still, so the `WaitSeconds` routine stays suspended, while
        // the unscaled 0.05 seconds take five frames, from 10 to 15.
        Time.TimeScale = 0f;
        _host.StartRoutine(Steps(new WaitSeconds(0.05f)));
        _host.StartRoutine(Steps(new WaitUnscaledSeconds(0.05f)));
        _engine.Frames(10);
        Assert.Equal(new[] { "begin@10", "begin@10", "after 0.05us@15" }, _log);
    }

    [Fact]
    public void Frame_waits_and_conditions()
    {
        var open = false;
        _host.StartRoutine(Steps(new WaitFrames(3)));
        _host.StartRoutine(Steps(new WaitUntil(() => open)));
        _host.StartRoutine(Steps(new WaitWhile(() => !open)));
        _engine.Frames(4);
        Assert.Contains("after 3f@3", _log);
        // Three "begin" entries and the one frame wait that ended; both conditions are still
        // holding their routines.
        Assert.Equal(4, _log.Count);

        // The lambdas capture the variable and not its value, so both conditions see this
        // assignment when they are next evaluated, in frame 5.
        open = true;
        _engine.Frame();
        Assert.Contains("after WaitUntil@5", _log);
        Assert.Contains("after WaitWhile@5", _log);
    }

    [Fact]
    public void A_nested_routine_runs_inside_and_its_parent_resumes_as_soon_as_it_ends()
    {
        IEnumerator Inner()
        {
            _log.Add($"inner@{Time.FrameCount}");
            yield return new WaitFrames(2);
            _log.Add($"inner done@{Time.FrameCount}");
        }

        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as part of this routine: it begins in frame 0 and its
            // end in frame 2 lets the parent continue in that same frame.
            yield return Inner();
            _log.Add($"outer@{Time.FrameCount}");
            var other = _host.StartRoutine(Steps(new object?[] { null }));
            // Waiting for a separately started routine also costs no extra frame: that one ends in
            // frame 3, and so does this wait.
            yield return other;
            _log.Add($"outer again@{Time.FrameCount}");
        }

        _host.StartRoutine(Outer());
        _engine.Frames(4);
        Assert.Equal(new[] { "inner@0", "inner done@2", "outer@2", "begin@2", "after null@3", "outer again@3" }, _log);
    }

    [Fact]
    public void Routines_stop_when_their_component_is_destroyed_or_its_object_deactivated()
    {
        var first = _host.StartRoutine(Steps(null, null, null));
        _engine.Frame();
        // Deactivation stops the routine during this call, with no frame in between, and
        // reactivating the object later does not revive it: the log has no further entry from
        // `first`.
        _host.SceneObject.SetActive(false);
        Assert.True(first.WasStopped);
        Assert.Equal(0, _host.RunningRoutineCount);
        // The refused routine never begins, which is why the final log has no "begin" for it.
        Assert.Throws<InvalidOperationException>(() => _host.StartRoutine(Steps(new object?[] { null })));

        _host.SceneObject.SetActive(true);
        var second = _host.StartRoutine(Steps(null, null));
        EngineObject.Destroy(_host);
        Assert.True(second.WasStopped);
        _engine.Frames(3);
        Assert.Equal(new[] { "begin@0", "after null@1", "begin@1" }, _log);
    }

    [Fact]
    public void StopRoutine_and_StopAllRoutines_and_disabling_does_not_stop()
    {
        var one = _host.StartRoutine(Steps(null, null));
        var two = _host.StartRoutine(Steps(null, null));
        _host.StopRoutine(one);
        // Disabling the component only affects the component; routine `two` still resumes, and the
        // single "after null@1" is its entry.
        _host.Enabled = false;
        _engine.Frame();
        Assert.Equal(new[] { "begin@0", "begin@0", "after null@1" }, _log);
        _host.StopAllRoutines();
        Assert.True(two.WasStopped);
        _engine.Frame();
        Assert.Equal(3, _log.Count);
    }

    [Fact]
    public void A_routine_waiting_for_a_stopped_routine_goes_on_in_the_next_frame()
    {
        // A second host is needed, because deactivating the waiter's own object would stop the
        // waiter as well. The wait of 100 frames makes sure that only the stop can end the awaited
        // routine.
        var other = new SceneObject("other").AddComponent<Host>();
        var awaited = other.StartRoutine(Steps(new WaitFrames(100)));

        IEnumerator Waiting()
        {
            yield return awaited;
            _log.Add($"went on@{Time.FrameCount}");
        }

        _host.StartRoutine(Waiting());
        _engine.Frame();
        other.SceneObject.SetActive(false);
        // The stop itself doesn't resume the waiter; it continues when the next frame runs, in
        // frame 2.
        Assert.DoesNotContain(_log, e => e.StartsWith("went on", StringComparison.Ordinal));
        _engine.Frame();
        Assert.Equal("went on@2", _log[^1]);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }

        var seen = new List<string>();
        // The log event is static, so the handler is removed in the `finally`; otherwise it would
        // stay subscribed after a failed assertion. The exception must arrive here as a message
        // and not escape from `Frames`.
        void Capture(string text, string stack, LogType type) => seen.Add(text);
        Log.OnLogMessage += Capture;
        try
        {
            var routine = _host.StartRoutine(Failing());
            _engine.Frames(2);
            Assert.True(routine.IsDone);
        }
        finally
        {
            Log.OnLogMessage -= Capture;
        }

        Assert.Contains(seen, s => s.Contains("broken routine"));
    }

    [Fact]
    public void A_routine_can_wait_for_a_task()
    {
        var completion = new TaskCompletionSource();
        _host.StartRoutine(Steps(completion.Task));
        _engine.Frames(2);
        Assert.Single(_log);
        completion.SetResult();
        _engine.Frame();
        // The runtime type name of the task may or may not carry the generic suffix, so both
        // spellings are brought to one before comparing.
        Assert.Equal("after Task`1@3", _log[^1].Replace("Task@", "Task`1@"));
    }
}
