using System.Numerics;

namespace Shoal.Engine;

/// <summary>A half line: an origin and a direction (kept at length 1).</summary>
public readonly struct Ray
{
    /// <summary>Creates a ray; the direction is normalized (a zero direction points along +Z).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    /// <summary>Where the ray starts.</summary>
    public Vector3 Origin { get; }

    /// <summary>Which way it goes (unit length).</summary>
    public Vector3 Direction { get; }

    /// <summary>The point at a distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <inheritdoc />
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
