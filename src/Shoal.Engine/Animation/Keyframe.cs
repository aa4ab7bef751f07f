namespace Shoal.Engine;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes the curve leaves
/// it by (<see cref="OutTangent"/>) and arrives at it by (<see cref="InTangent"/>), in value units
/// per second. An infinite slope on either side of a segment holds the earlier key's value until
/// the later key (a step).
/// </summary>
public struct Keyframe : IEquatable<Keyframe>
{
    /// <summary>A key with flat tangents.</summary>
    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    /// <summary>A key with its tangents.</summary>
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    /// <summary>The key's time in seconds.</summary>
    public float Time { get; set; }

    /// <summary>The curve's value at <see cref="Time"/>.</summary>
    public float Value { get; set; }

    /// <summary>The slope the curve arrives with, from the previous key.</summary>
    public float InTangent { get; set; }

    /// <summary>The slope the curve leaves with, toward the next key.</summary>
    public float OutTangent { get; set; }

    /// <inheritdoc />
    public readonly bool Equals(Keyframe other) =>
        Time.Equals(other.Time) && Value.Equals(other.Value) && InTangent.Equals(other.InTangent) && OutTangent.Equals(other.OutTangent);

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Keyframe other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);

    /// <summary>True when every field is the same.</summary>
    public static bool operator ==(Keyframe left, Keyframe right) => left.Equals(right);

    /// <summary>True when a field differs.</summary>
    public static bool operator !=(Keyframe left, Keyframe right) => !left.Equals(right);

    /// <inheritdoc />
    public override readonly string ToString() => $"Keyframe({Time}, {Value}, in {InTangent}, out {OutTangent})";
}
