namespace Shoal.Engine.Tweening;

/// <summary>
/// Something that changes over time: a value tween (<see cref="Tweener{T}"/>), a shake or a
/// <see cref="Sequence"/>. A tween waits its <see cref="Delay"/>, then runs <see cref="Duration"/>
/// seconds per loop. It plays as soon as it is created and, unless <see cref="AutoKill"/> is
/// switched off, is killed when it completes. Values are taken when it starts (after the delay),
/// so a tween created now continues from wherever its target is when it starts.
/// </summary>
public abstract class Tween
{
    private float _delayElapsed;
    private float _position;

    /// <summary>Creates a tween; the factory methods of <see cref="Tweens"/> add it to a driver.</summary>
    protected Tween(float duration)
    {
        if (float.IsNaN(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), "A tween's duration cannot be negative.");
        }

        Duration = duration;
    }

    /// <summary>Seconds per loop.</summary>
    public float Duration { get; protected set; }

    /// <summary>Seconds to wait before starting.</summary>
    public float Delay { get; internal set; }

    /// <summary>The easing curve.</summary>
    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; internal set; } = 1;

    /// <summary>How each next loop starts.</summary>
    public LoopType LoopType { get; internal set; }

    /// <summary>True when the tween runs on unscaled time (it keeps moving while the game is paused by time scale).</summary>
    public bool IsUnscaled { get; internal set; }

    /// <summary>When true (the default) the tween is killed when it completes.</summary>
    public bool AutoKill { get; internal set; } = true;

    /// <summary>The object the tween acts on, for killing and finding tweens by target.</summary>
    public object? Target { get; internal set; }

    /// <summary>An optional id for finding tweens.</summary>
    public object? Id { get; internal set; }

    /// <summary>False once killed; a killed tween never plays again.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True while the tween advances with time.</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>True once the last loop has ended (until restarted or rewound).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True once the delay has passed and the start values were taken.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Number of loops finished.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Seconds played since the start, delay excluded, over all loops.</summary>
    public float Elapsed => _position;

    /// <summary>Total playing time without the delay; infinity when looping for ever.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>The driver the tween belongs to, or null inside a sequence.</summary>
    public TweenDriver? Driver { get; internal set; }

    /// <summary>The sequence that owns the tween, or null.</summary>
    public Sequence? Parent { get; internal set; }

    internal Action? StartCallback { get; set; }

    internal Action? UpdateCallback { get; set; }

    internal Action? StepCompleteCallback { get; set; }

    internal Action? CompleteCallback { get; set; }

    internal Action? KillCallback { get; set; }

    internal float DelayElapsed => _delayElapsed;

    /// <summary>Resumes a paused tween (nothing for a killed or completed one).</summary>
    public void Play()
    {
        if (IsActive && !IsComplete)
        {
            IsPlaying = true;
        }
    }

    /// <summary>Holds the tween where it is.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Plays again from the start values taken at the first start, after the delay when <paramref name="includeDelay"/>.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive)
        {
            return;
        }

        GoBackToStart(includeDelay);
        IsPlaying = true;
    }

    /// <summary>Puts the target back to the start values and pauses; <see cref="Play"/> then plays from the start.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!IsActive)
        {
            return;
        }

        GoBackToStart(includeDelay);
        IsPlaying = false;
    }

    /// <summary>Jumps to the end of the last loop and completes (raising the complete callback). Nothing for endless loops.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete || Loops < 0)
        {
            return;
        }

        _delayElapsed = Delay;
        GotoPosition(FullDuration);
    }

    /// <summary>Kills the tween: it stops for good. With <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            var autoKill = AutoKill;
            AutoKill = false;
            Complete();
            AutoKill = autoKill;
        }

        IsActive = false;
        IsPlaying = false;
        OnKilled();
        KillCallback?.Invoke();
    }

    /// <summary>Moves to a time (delay excluded) and shows the values of that moment; plays on when <paramref name="andPlay"/>.</summary>
    public void Goto(float position, bool andPlay = false)
    {
        if (!IsActive)
        {
            return;
        }

        _delayElapsed = Delay;
        IsComplete = false;
        GotoPosition(Math.Max(0f, position));
        if (andPlay && !IsComplete)
        {
            IsPlaying = true;
        }
        else if (!andPlay)
        {
            IsPlaying = false;
        }
    }

    /// <summary>Called by the driver each frame with this tween's kind of frame time.</summary>
    internal void Advance(float deltaTime)
    {
        if (!IsActive || !IsPlaying || IsComplete || deltaTime < 0f)
        {
            return;
        }

        if (_delayElapsed < Delay)
        {
            _delayElapsed += deltaTime;
            if (_delayElapsed < Delay)
            {
                return;
            }

            deltaTime = _delayElapsed - Delay;
            _delayElapsed = Delay;
        }

        GotoPosition(_position + deltaTime);
    }

    /// <summary>
    /// Shows the tween at a position (delay excluded): takes the start values on first use, runs
    /// the loop and complete bookkeeping and the callbacks. Sequences drive their children with it.
    /// </summary>
    internal void GotoPosition(float position)
    {
        if (!HasStarted)
        {
            HasStarted = true;
            OnStartup();
            StartCallback?.Invoke();
            if (!IsActive)
            {
                return;
            }
        }

        var full = FullDuration;
        var complete = Loops >= 0 && position >= full;
        if (complete)
        {
            position = full;
        }

        int loop;
        float local;
        if (complete)
        {
            loop = Math.Max(0, Loops - 1);
            local = 1f;
        }
        else if (Duration <= 0f)
        {
            loop = 0;
            local = 1f;
        }
        else
        {
            loop = (int)(position / Duration);
            local = (position - loop * Duration) / Duration;
        }

        var finishedLoops = complete ? Math.Max(Loops, 1) : loop;
        var crossed = finishedLoops - CompletedLoops;
        _position = position;
        CompletedLoops = finishedLoops;
        IsComplete = complete;

        var t = LoopType == LoopType.Yoyo && loop % 2 == 1 ? 1f - local : local;
        Render(loop, t);
        UpdateCallback?.Invoke();

        for (var i = 0; i < crossed && IsActive; i++)
        {
            StepCompleteCallback?.Invoke();
        }

        if (complete && IsActive)
        {
            IsPlaying = false;
            CompleteCallback?.Invoke();
            if (AutoKill && Parent is null)
            {
                Kill();
            }
        }
    }

    /// <summary>Takes the start values when the tween starts (after its delay).</summary>
    protected abstract void OnStartup();

    /// <summary>Shows loop <paramref name="loop"/> at normalized time <paramref name="t"/> (before easing).</summary>
    protected abstract void Render(int loop, float t);

    /// <summary>Called once when the tween is killed.</summary>
    protected virtual void OnKilled()
    {
    }

    /// <summary>Resets time to zero without touching the values (a changed end value starts over).</summary>
    protected void ResetTime()
    {
        _position = 0f;
        CompletedLoops = 0;
        IsComplete = false;
    }

    private void GoBackToStart(bool includeDelay)
    {
        var wasStarted = HasStarted;
        _position = 0f;
        CompletedLoops = 0;
        IsComplete = false;
        _delayElapsed = includeDelay ? 0f : Delay;
        if (wasStarted)
        {
            Render(0, 0f);
        }
    }
}
