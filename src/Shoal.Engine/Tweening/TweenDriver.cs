namespace Shoal.Engine.Tweening;

/// <summary>
/// Runs tweens: the frame loop calls <see cref="Update"/> once per frame with the scaled and the
/// unscaled frame time. Tweens added while it runs start moving on the next frame; killed tweens
/// are dropped at the end of the run. Steady state allocates nothing. Main thread only.
/// </summary>
public sealed class TweenDriver
{
    private readonly List<Tween> _tweens = new();
    private bool _updating;

    /// <summary>The random source of shakes; tests replace it with a seeded one.</summary>
    public System.Random Random { get; set; } = new();

    /// <summary>Number of tweens the driver holds (killed ones until the next update).</summary>
    public int Count => _tweens.Count;

    /// <summary>Takes a new tween in; the factories of <see cref="Tweens"/> call this.</summary>
    public T Add<T>(T tween)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Driver == this)
        {
            return tween;
        }

        if (tween.Parent is not null)
        {
            throw new InvalidOperationException("A tween inside a sequence is run by its sequence.");
        }

        tween.Driver?.Release(tween);
        tween.Driver = this;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Advances every playing tween by its kind of frame time.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _updating = true;
        try
        {
            var count = _tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var tween = _tweens[i];
                if (tween.IsActive && tween.Driver == this)
                {
                    tween.Advance(tween.IsUnscaled ? unscaledDeltaTime : deltaTime);
                }
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
    }

    /// <summary>Kills the tweens of a target; with <paramref name="complete"/> they first jump to their end. Returns how many.</summary>
    public int Kill(object target, bool complete = false) => ForTarget(target, t => t.Kill(complete));

    /// <summary>Completes the tweens of a target. Returns how many.</summary>
    public int Complete(object target) => ForTarget(target, t => t.Complete());

    /// <summary>Pauses the tweens of a target. Returns how many.</summary>
    public int Pause(object target) => ForTarget(target, t => t.Pause());

    /// <summary>Resumes the tweens of a target. Returns how many.</summary>
    public int Play(object target) => ForTarget(target, t => t.Play());

    /// <summary>Restarts the tweens of a target. Returns how many.</summary>
    public int Restart(object target) => ForTarget(target, t => t.Restart());

    /// <summary>Rewinds the tweens of a target. Returns how many.</summary>
    public int Rewind(object target) => ForTarget(target, t => t.Rewind());

    /// <summary>True when a live tween acts on the target (playing or paused).</summary>
    public bool IsTweening(object target, bool alsoPaused = false)
    {
        foreach (var t in _tweens)
        {
            if (t.IsActive && t.Driver == this && Equals(t.Target, target) && (alsoPaused || t.IsPlaying))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Kills every tween.</summary>
    public void KillAll(bool complete = false)
    {
        var snapshot = _tweens.ToArray();
        foreach (var t in snapshot)
        {
            if (t.Driver == this)
            {
                t.Kill(complete);
            }
        }

        if (!_updating)
        {
            Compact();
        }
    }

    /// <summary>Gives a tween up (it joined a sequence); the entry is dropped at the next compaction.</summary>
    internal void Release(Tween tween)
    {
        if (tween.Driver == this)
        {
            tween.Driver = null;
            if (!_updating)
            {
                Compact();
            }
        }
    }

    private int ForTarget(object target, Action<Tween> action)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Driver == this && Equals(t.Target, target))
            {
                action(t);
                n++;
            }
        }

        if (!_updating)
        {
            Compact();
        }

        return n;
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _tweens.Count; read++)
        {
            var t = _tweens[read];
            if (t.IsActive && t.Driver == this)
            {
                _tweens[write++] = t;
            }
        }

        if (write < _tweens.Count)
        {
            _tweens.RemoveRange(write, _tweens.Count - write);
        }
    }
}
