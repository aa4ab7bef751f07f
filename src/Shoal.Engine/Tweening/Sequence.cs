namespace Shoal.Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one time line and played as one tween. Build it before it
/// starts: <see cref="Append"/> puts a tween after everything so far, <see cref="Join"/> beside
/// the last one appended, <see cref="Insert"/> at a time. Children are owned by the sequence:
/// they no longer run on their own, and killing the sequence kills them.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private float _lastAppendStart;
    private float _lastTime = -1f;
    private int _lastLoop;

    /// <summary>Creates an empty sequence (the <see cref="Tweens"/> factory adds it to a driver and plays it).</summary>
    public Sequence()
        : base(0f)
    {
        Ease = Ease.Linear;
    }

    /// <summary>Adds a tween after everything placed so far.</summary>
    public Sequence Append(Tween tween)
    {
        var start = Duration;
        _lastAppendStart = start;
        return Place(tween, start);
    }

    /// <summary>Adds a tween at the start of the last appended one, so both run together.</summary>
    public Sequence Join(Tween tween) => Place(tween, _lastAppendStart);

    /// <summary>Adds a tween at a time of the sequence's own time line.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Place(tween, Math.Max(0f, atPosition));

    /// <summary>Moves everything placed so far later and puts the tween at the start.</summary>
    public Sequence Prepend(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        var length = ChildLength(tween);
        Shift(length);
        return Place(tween, 0f, insertFirst: true);
    }

    /// <summary>Adds a pause after everything placed so far.</summary>
    public Sequence AppendInterval(float interval)
    {
        EnsureEditable();
        _lastAppendStart = Duration;
        Duration += Math.Max(0f, interval);
        return this;
    }

    /// <summary>Moves everything placed so far later by a pause at the start.</summary>
    public Sequence PrependInterval(float interval)
    {
        EnsureEditable();
        Shift(Math.Max(0f, interval));
        return this;
    }

    /// <summary>Adds a callback after everything placed so far.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Adds a callback at a time; it runs each time play passes that time going forward.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        var at = Math.Max(0f, atPosition);
        _entries.Add(new Entry(null, callback, at));
        Duration = Math.Max(Duration, at);
        return this;
    }

    /// <inheritdoc />
    protected override void OnStartup()
    {
        _lastTime = -1f;
        _lastLoop = 0;
    }

    /// <inheritdoc />
    protected override void Render(int loop, float t)
    {
        var time = Easing.Evaluate(Ease, t) * Duration;
        if (loop != _lastLoop)
        {
            if (loop > _lastLoop && LoopType != LoopType.Yoyo)
            {
                // Finish the loop that ended, then go back to the start of the new one.
                RenderAt(Duration);
                RenderAt(0f);
                _lastTime = -1f;
            }

            _lastLoop = loop;
        }

        RenderAt(time);
    }

    /// <inheritdoc />
    protected override void OnKilled()
    {
        foreach (var entry in _entries)
        {
            entry.Tween?.Kill();
        }
    }

    private void RenderAt(float time)
    {
        if (time >= _lastTime)
        {
            for (var i = 0; i < _entries.Count && IsActive; i++)
            {
                var entry = _entries[i];
                if (entry.Callback is not null)
                {
                    if (entry.Start > _lastTime && entry.Start <= time)
                    {
                        entry.Callback();
                    }

                    continue;
                }

                var child = entry.Tween!;
                var childStart = entry.Start + child.Delay;
                if (time < childStart && !child.HasStarted)
                {
                    continue;
                }

                var childFull = ChildPlayLength(child);
                var position = Math.Clamp(time - childStart, 0f, childFull);
                if (child.IsComplete && position >= childFull)
                {
                    continue;
                }

                child.GotoPosition(position);
            }
        }
        else
        {
            for (var i = _entries.Count - 1; i >= 0; i--)
            {
                var child = _entries[i].Tween;
                if (child is null || !child.HasStarted)
                {
                    continue;
                }

                var childStart = _entries[i].Start + child.Delay;
                child.GotoPosition(Math.Clamp(time - childStart, 0f, ChildPlayLength(child)));
            }
        }

        _lastTime = time;
    }

    private Sequence Place(Tween tween, float start, bool insertFirst = false)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        if (tween == this || tween.Parent is not null)
        {
            throw new InvalidOperationException("The tween already belongs to a sequence.");
        }

        if (!tween.IsActive)
        {
            throw new InvalidOperationException("A killed tween cannot join a sequence.");
        }

        tween.Driver?.Release(tween);
        tween.Parent = this;
        var entry = new Entry(tween, null, start);
        if (insertFirst)
        {
            _entries.Insert(0, entry);
        }
        else
        {
            _entries.Add(entry);
        }

        Duration = Math.Max(Duration, start + ChildLength(tween));
        return this;
    }

    private void Shift(float by)
    {
        EnsureEditable();
        for (var i = 0; i < _entries.Count; i++)
        {
            _entries[i] = _entries[i] with { Start = _entries[i].Start + by };
        }

        _lastAppendStart += by;
        Duration += by;
    }

    private void EnsureEditable()
    {
        if (HasStarted)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started.");
        }

        if (!IsActive)
        {
            throw new InvalidOperationException("The sequence was killed.");
        }
    }

    // A child that loops for ever plays one loop inside a sequence.
    private static float ChildPlayLength(Tween child) => child.Loops < 0 ? child.Duration : child.FullDuration;

    private static float ChildLength(Tween child) => child.Delay + ChildPlayLength(child);

    private readonly record struct Entry(Tween? Tween, Action? Callback, float Start);
}
