namespace Shoal.Engine.Tweening;

/// <summary>
/// A tween of one value reached through a getter and a setter: from the value it finds when it
/// starts (or a chosen "from" value) to an end value, optionally relative to the start.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly ITweenMath<T> _math;
    private T _endSetting;
    private bool _valuesTaken;

    /// <summary>Creates a value tween (the <see cref="Tweens"/> factories add it to a driver and play it).</summary>
    public Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, ITweenMath<T> math)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _math = math ?? throw new ArgumentNullException(nameof(math));
        _endSetting = endValue;
        EndValue = endValue;
        StartValue = endValue;
    }

    /// <summary>The value at the start of the first loop (known once started).</summary>
    public T StartValue { get; private set; }

    /// <summary>The value at the end of the first loop (for a relative tween, known once started).</summary>
    public T EndValue { get; private set; }

    /// <summary>True when the end value is added to the start value.</summary>
    public bool IsRelative { get; internal set; }

    /// <summary>
    /// Turns the tween around: the target jumps now to the given value (the end value when none
    /// is given, or start plus end value when relative) and tweens back to where it is now.
    /// </summary>
    public Tweener<T> From(bool relative = false) => FromValue(relative ? _math.Add(_getter(), _endSetting) : _endSetting);

    /// <summary>The target jumps now to <paramref name="fromValue"/> and tweens to where it is now.</summary>
    public Tweener<T> FromValue(T fromValue)
    {
        if (!IsActive)
        {
            return this;
        }

        EndValue = _getter();
        StartValue = fromValue;
        _valuesTaken = true;
        IsRelative = false;
        _setter(fromValue);
        return this;
    }

    /// <summary>
    /// Gives the tween a new end value (and duration when not negative) and starts it over:
    /// from the target's current value when <paramref name="snapStartValue"/>, else from its old start value.
    /// </summary>
    public Tweener<T> ChangeEndValue(T newEndValue, float newDuration = -1f, bool snapStartValue = true)
    {
        if (!IsActive)
        {
            return this;
        }

        if (newDuration >= 0f)
        {
            Duration = newDuration;
        }

        if (snapStartValue || !_valuesTaken)
        {
            StartValue = _getter();
        }

        _endSetting = newEndValue;
        EndValue = IsRelative ? _math.Add(StartValue, newEndValue) : newEndValue;
        _valuesTaken = true;
        ResetTime();
        if (Parent is null)
        {
            Play();
        }

        return this;
    }

    /// <summary>Gives the tween a new start value and starts it over.</summary>
    public Tweener<T> ChangeStartValue(T newStartValue, float newDuration = -1f)
    {
        if (!IsActive)
        {
            return this;
        }

        if (newDuration >= 0f)
        {
            Duration = newDuration;
        }

        StartValue = newStartValue;
        if (!_valuesTaken)
        {
            EndValue = IsRelative ? _math.Add(newStartValue, _endSetting) : _endSetting;
        }

        _valuesTaken = true;
        ResetTime();
        return this;
    }

    /// <inheritdoc />
    protected override void OnStartup()
    {
        if (_valuesTaken)
        {
            return;
        }

        _valuesTaken = true;
        StartValue = _getter();
        EndValue = IsRelative ? _math.Add(StartValue, _endSetting) : _endSetting;
    }

    /// <inheritdoc />
    protected override void Render(int loop, float t)
    {
        var start = StartValue;
        var end = EndValue;
        if (LoopType == LoopType.Incremental && loop > 0)
        {
            var shift = _math.Scale(_math.Subtract(end, start), loop);
            start = _math.Add(start, shift);
            end = _math.Add(end, shift);
        }

        // The exact ends, so that a completed tween lands on its end value without rounding noise.
        var eased = Easing.Evaluate(Ease, t);
        var value = t <= 0f ? start : t >= 1f ? end : _math.Lerp(start, end, eased);
        _setter(value);
    }
}
