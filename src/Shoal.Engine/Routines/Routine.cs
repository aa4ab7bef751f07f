using System.Collections;

namespace Shoal.Engine;

/// <summary>
/// A resumable routine: an <see cref="IEnumerator"/> that the frame loop steps through, owned by
/// a script component (<see cref="ScriptComponent.StartRoutine"/>). Starting runs it at once up
/// to its first <c>yield return</c>; after that it resumes in the routine step of the frame loop
/// (after Update, before LateUpdate) when its wait is over. What it yields decides the wait:
/// <list type="bullet">
/// <item><c>null</c> (or any value not listed here): the next frame;</item>
/// <item><see cref="WaitSeconds"/> / <see cref="WaitUnscaledSeconds"/>: scaled / unscaled time;</item>
/// <item><see cref="WaitFrames"/>: a number of frames;</item>
/// <item><see cref="WaitUntil"/> / <see cref="WaitWhile"/>: a condition checked once per frame;</item>
/// <item>another <see cref="IEnumerator"/>: runs it as a nested routine and resumes as soon as it ends;</item>
/// <item>a <see cref="Routine"/>: resumes as soon as that routine ends;</item>
/// <item>a <see cref="Task"/>: resumes in the first frame after the task completed.</item>
/// </list>
/// A routine never resumes in the frame in which it yielded, except right after a nested routine
/// it waits for ends. A routine waiting for another that is stopped goes on in the next frame. It stops when its component is destroyed, when the component's object
/// becomes inactive in the hierarchy, or by <see cref="ScriptComponent.StopRoutine"/>; an
/// exception inside it is logged and ends it.
/// </summary>
public sealed class Routine
{
    private readonly IEnumerator _body;
    private WaitKind _kind;
    private double _until;
    private int _untilFrame;
    private int _yieldFrame;
    private Func<bool>? _condition;
    private Task? _task;
    private Routine? _waitingFor;
    private Routine? _waiter;
    private Routine? _ownedChild;

    internal Routine(ScriptComponent owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    private enum WaitKind
    {
        NextFrame,
        ScaledTime,
        UnscaledTime,
        Frames,
        Until,
        While,
        Nested,
        Task,
    }

    /// <summary>The component that owns the routine.</summary>
    public ScriptComponent Owner { get; }

    /// <summary>True once the routine has ended, was stopped or failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the routine was stopped before it ended on its own.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>Runs the body up to its next wait (or its end).</summary>
    internal void Advance()
    {
        while (!IsDone)
        {
            bool more;
            try
            {
                more = _body.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Complete();
                return;
            }

            if (IsDone)
            {
                // Stopped from inside its own body.
                return;
            }

            if (!more)
            {
                Complete();
                return;
            }

            if (!Wait(_body.Current))
            {
                return;
            }
        }
    }

    /// <summary>Stops the routine (and a nested routine it started) without running more of it.</summary>
    internal void Stop()
    {
        if (IsDone)
        {
            return;
        }

        WasStopped = true;
        IsDone = true;
        _condition = null;
        _task = null;
        Owner.ForgetRoutine(this);
        RoutineRunner.MarkDirty();
        _ownedChild?.Stop();
        _ownedChild = null;

        // A routine of another component that waits for this one goes on in its next frame; it
        // does not run here, inside the stop (which may come from a deactivation).
        var waiter = _waiter;
        _waiter = null;
        if (waiter is not null && !waiter.IsDone && ReferenceEquals(waiter._waitingFor, this))
        {
            waiter._waitingFor = null;
            waiter._kind = WaitKind.NextFrame;
            waiter._yieldFrame = Time.FrameCount;
        }
    }

    /// <summary>True when the routine's wait is over in this routine step.</summary>
    internal bool IsReady(int frame)
    {
        if (IsDone || frame <= _yieldFrame)
        {
            return false;
        }

        switch (_kind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.ScaledTime:
                return Time.CurrentTimeAsDouble + TimeEpsilon >= _until;
            case WaitKind.UnscaledTime:
                return Time.UnscaledTimeAsDouble + TimeEpsilon >= _until;
            case WaitKind.Frames:
                return frame >= _untilFrame;
            case WaitKind.Until:
            case WaitKind.While:
                bool value;
                try
                {
                    value = _condition!();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    Complete();
                    return false;
                }

                return _kind == WaitKind.Until ? value : !value;
            case WaitKind.Task:
                return _task!.IsCompleted;
            default:
                return false;
        }
    }

    // Frame times are sums of clock differences; a wait of 0.1 s after ten 10 ms frames must not
    // miss by a rounding error.
    private const double TimeEpsilon = 1e-6;

    /// <summary>Sets up the wait for a yielded value; true when the body should go on at once.</summary>
    private bool Wait(object? value)
    {
        _yieldFrame = Time.FrameCount;
        _condition = null;
        _task = null;
        switch (value)
        {
            case WaitSeconds seconds:
                _kind = WaitKind.ScaledTime;
                _until = Time.CurrentTimeAsDouble + seconds.Seconds;
                return false;
            case WaitUnscaledSeconds seconds:
                _kind = WaitKind.UnscaledTime;
                _until = Time.UnscaledTimeAsDouble + seconds.Seconds;
                return false;
            case WaitFrames frames:
                _kind = WaitKind.Frames;
                _untilFrame = _yieldFrame + frames.Frames;
                return false;
            case WaitUntil until:
                _kind = WaitKind.Until;
                _condition = until.Condition;
                return false;
            case WaitWhile whileTrue:
                _kind = WaitKind.While;
                _condition = whileTrue.Condition;
                return false;
            case Task task:
                _kind = WaitKind.Task;
                _task = task;
                return false;
            case Routine other:
                if (other.IsDone)
                {
                    _kind = WaitKind.NextFrame;
                    return false;
                }

                _kind = WaitKind.Nested;
                _waitingFor = other;
                other._waiter = this;
                return false;
            case IEnumerator nested:
                var child = RoutineRunner.Start(Owner, nested, checkActive: false);
                if (child.IsDone)
                {
                    return !child.WasStopped;
                }

                _ownedChild = child;
                _kind = WaitKind.Nested;
                _waitingFor = child;
                child._waiter = this;
                return false;
            default:
                _kind = WaitKind.NextFrame;
                return false;
        }
    }

    private void Complete()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        _condition = null;
        _task = null;
        Owner.ForgetRoutine(this);
        RoutineRunner.MarkDirty();
        var waiter = _waiter;
        _waiter = null;
        if (waiter is not null && !waiter.IsDone && ReferenceEquals(waiter._waitingFor, this))
        {
            waiter._waitingFor = null;
            waiter._ownedChild = null;
            waiter.Advance();
        }
    }
}
