using System.Numerics;
using Shoal.Engine;

namespace Shoal.Host.UI.Extensions;

/// <summary>
/// Moves its object from one point to another along a parabola: straight from start to end in
/// <see cref="Duration"/> seconds, lifted by up to <see cref="Height"/> world units (along world +Y)
/// at the middle, so coins fly in an arc to the counter. A moving target is followed to where it
/// is each frame. <see cref="OnArrived"/> is called once, on arrival, with the object at the end point.
/// </summary>
public sealed class ParabolaPath : ScriptComponent
{
    private Vector3 _from;
    private Vector3 _to;
    private Transform? _target;
    private double _elapsed;

    /// <summary>The greatest lift above the straight line, in world units (negative dips).</summary>
    public float Height { get; set; } = 1f;

    /// <summary>Seconds of the flight (above 0).</summary>
    public float Duration { get; set; } = 0.6f;

    /// <summary>Runs on unscaled time.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Called once when the object arrives.</summary>
    [TemplateIgnore]
    public Action? OnArrived { get; set; }

    /// <summary>True while flying.</summary>
    public bool IsMoving { get; private set; }

    /// <summary>Flies from <paramref name="from"/> to <paramref name="to"/> (world positions).</summary>
    public void Fly(Vector3 from, Vector3 to)
    {
        if (Duration <= 0f)
        {
            throw new InvalidOperationException($"The flight of \"{Name}\" needs a duration above 0, not {Duration}.");
        }

        _from = from;
        _to = to;
        _target = null;
        _elapsed = 0;
        IsMoving = true;
        Transform.Position = from;
    }

    /// <summary>Flies from where the object is to where <paramref name="target"/> is, following it if it moves.</summary>
    public void FlyTo(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Fly(Transform.Position, target.Position);
        _target = target;
    }

    /// <summary>Stops where the object is, without arriving.</summary>
    public void Stop() => IsMoving = false;

    /// <summary>Where the path puts the object at <paramref name="fraction"/> (0 to 1) of the flight.</summary>
    public Vector3 PointAt(float fraction)
    {
        var t = Math.Clamp(fraction, 0f, 1f);
        return Vector3.Lerp(_from, _to, t) + new Vector3(0, 4f * Height * t * (1f - t), 0);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsMoving)
        {
            return;
        }

        if (_target is not null && !EngineObject.IsNull(_target))
        {
            _to = _target.Position;
        }

        _elapsed += IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var fraction = (float)Math.Min(_elapsed / Duration, 1.0);
        Transform.Position = PointAt(fraction);
        if (fraction >= 1f)
        {
            IsMoving = false;
            OnArrived?.Invoke();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => IsMoving = false;
}
