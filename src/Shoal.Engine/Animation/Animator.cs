namespace Shoal.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: it is always in one state, whose clip
/// it samples every frame, and moves to another when a transition's conditions on the parameters
/// hold (<see cref="SetFloat(string, float)"/>, <see cref="SetInteger"/>, <see cref="SetBool"/>,
/// <see cref="SetTrigger"/>), blending the two states over the transition's duration. A trigger
/// stays set until a transition that tests it is taken (or <see cref="ResetTrigger"/>).
/// </summary>
/// <remarks>
/// Each frame: the state's time moves on by the frame's time times <see cref="Speed"/> and the
/// state's speed; if no transition is under way, the transitions from any state (not to the
/// current one) and then the current state's are tested in the controller's order and the first
/// that holds starts; then the pose is applied (the current state's clip, and during a transition
/// the next state's blended in by the share of the duration gone). Parameters are checked by name
/// and kind: a name the controller lacks or a setter of the wrong kind is an error.
/// </remarks>
public sealed partial class Animator : ScriptComponent
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private AnimatorState? _next;
    private float _stateTime;
    private float _nextTime;
    private float _blendTime;
    private float _blendDuration;

    /// <summary>The controller played; setting it puts every parameter back to its default and enters the default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebind();
        }
    }

    /// <summary>How fast every state plays (1: as keyed).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>When true the animator moves on with the unscaled frame time (it keeps playing while the game's time is stopped).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The current state's name ("" without a controller or states).</summary>
    public string CurrentStateName => _state?.Name ?? string.Empty;

    /// <summary>The state a transition under way leads to ("" when none is).</summary>
    public string NextStateName => _next?.Name ?? string.Empty;

    /// <summary>True while two states blend.</summary>
    public bool IsInTransition => _next is not null;

    /// <summary>Seconds the current state has played (times its speeds).</summary>
    public float StateTime => _stateTime;

    /// <summary>The current state's time in lengths of its clip (1.5: halfway through the second loop); 0 for a state without a clip of any length.</summary>
    public float NormalizedTime => Normalized(_state, _stateTime);

    /// <summary>True when the current state is <paramref name="stateName"/>.</summary>
    public bool IsInState(string stateName) => _state is not null && _state.Name == stateName;

    /// <summary>True when the controller has a state of that name.</summary>
    public bool HasState(string stateName) => _controller?.FindState(stateName) is not null;

    /// <summary>True when the controller has a parameter of that name.</summary>
    public bool HasParameter(string name) => _controller?.FindParameter(name) is not null;

    /// <summary>Enters <paramref name="stateName"/> at once, from its start (any transition under way is dropped).</summary>
    public void Play(string stateName) => Play(stateName, 0f);

    /// <summary>Enters <paramref name="stateName"/> at once, at <paramref name="normalizedTime"/> lengths of its clip.</summary>
    /// <exception cref="ArgumentException">The controller has no such state.</exception>
    public void Play(string stateName, float normalizedTime)
    {
        var state = RequireState(stateName);
        _state = state;
        _next = null;
        _stateTime = FromNormalized(state, normalizedTime);
        ApplyPose();
    }

    /// <summary>Blends from the current state into <paramref name="stateName"/> over <paramref name="duration"/> seconds.</summary>
    /// <exception cref="ArgumentException">The controller has no such state.</exception>
    public void CrossFade(string stateName, float duration)
    {
        var state = RequireState(stateName);
        StartTransition(state, duration);
        ApplyPose();
    }

    /// <summary>
    /// Moves the animator on by <paramref name="seconds"/> (times <see cref="Speed"/>) and applies
    /// the pose, as a frame does: for sampling at once after a change, or stepping a stopped animator.
    /// </summary>
    public void Advance(float seconds)
    {
        if (_controller is null || _state is null || !float.IsFinite(seconds))
        {
            return;
        }

        Step(seconds * Speed);
        ApplyPose();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        Advance(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    private void Step(float dt)
    {
        var dtState = dt * (_state?.Speed ?? 1f);
        _stateTime += dtState;
        if (_next is not null)
        {
            _nextTime += dt * _next.Speed;
            _blendTime += dt;
            if (_blendTime >= _blendDuration)
            {
                _state = _next;
                _stateTime = _nextTime;
                _next = null;
            }

            return;
        }

        if (FindTransition() is { } transition)
        {
            ConsumeTriggers(transition);
            StartTransition(_controller!.FindState(transition.Destination)!, transition.Duration);
        }
    }

    private void StartTransition(AnimatorState destination, float duration)
    {
        if (!(duration > 0f))
        {
            _state = destination;
            _stateTime = 0f;
            _next = null;
            return;
        }

        _next = destination;
        _nextTime = 0f;
        _blendTime = 0f;
        _blendDuration = duration;
    }

    private void ApplyPose()
    {
        var owner = Owner;
        if (owner is null || _state is null)
        {
            return;
        }

        _state.Clip?.Sample(owner, _stateTime, 1f);
        if (_next is not null)
        {
            _next.Clip?.Sample(owner, _nextTime, _blendDuration > 0f ? Math.Clamp(_blendTime / _blendDuration, 0f, 1f) : 1f);
        }
    }

    private AnimatorStateTransition? FindTransition()
    {
        var transitions = _controller!.Transitions;
        // From any state first (never back into the state it is in), then from this one.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var t in transitions)
            {
                var fromAny = t.Source is null;
                if (fromAny != (pass == 0))
                {
                    continue;
                }

                if (fromAny ? t.Destination == _state!.Name : t.Source != _state!.Name)
                {
                    continue;
                }

                if (Holds(t))
                {
                    return t;
                }
            }
        }

        return null;
    }

    private bool Holds(AnimatorStateTransition t)
    {
        if (t.Conditions.Count == 0 && !t.HasExitTime)
        {
            return false;
        }

        if (t.HasExitTime && NormalizedTime < t.ExitTime)
        {
            return false;
        }

        foreach (var c in t.Conditions)
        {
            if (_controller!.FindParameter(c.Parameter) is not { } p || !_values.TryGetValue(p.Name, out var v))
            {
                return false;
            }

            var holds = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == MathF.Truncate(c.Threshold),
                AnimatorConditionMode.NotEqual => v != MathF.Truncate(c.Threshold),
                _ => false,
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    private void ConsumeTriggers(AnimatorStateTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (_controller!.FindParameter(c.Parameter) is { Type: AnimatorParameterType.Trigger } p)
            {
                _values[p.Name] = 0f;
            }
        }
    }

    private void Rebind()
    {
        _values.Clear();
        _state = null;
        _next = null;
        _stateTime = 0f;
        if (_controller is null)
        {
            return;
        }

        foreach (var p in _controller.Parameters)
        {
            _values[p.Name] = p.Type switch
            {
                AnimatorParameterType.Int => MathF.Truncate(p.DefaultValue),
                AnimatorParameterType.Bool => p.DefaultValue != 0f ? 1f : 0f,
                AnimatorParameterType.Trigger => 0f,
                _ => p.DefaultValue,
            };
        }

        _state = _controller.FindState(_controller.DefaultState);
        ApplyPose();
    }

    private AnimatorState RequireState(string stateName) =>
        _controller?.FindState(stateName) ?? throw new ArgumentException($"The animator's controller has no state \"{stateName}\".", nameof(stateName));

    private static float Normalized(AnimatorState? state, float time)
    {
        var length = state?.Clip?.Length ?? 0f;
        return length > 0f ? time / length : 0f;
    }

    private static float FromNormalized(AnimatorState state, float normalized)
    {
        var length = state.Clip?.Length ?? 0f;
        return float.IsFinite(normalized) ? MathF.Max(0f, normalized) * length : 0f;
    }
}
