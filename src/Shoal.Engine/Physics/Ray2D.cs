using System.Numerics;

namespace Shoal.Engine;

/// <summary>A half line in the plane: an origin and a direction (kept at length 1).</summary>
public readonly struct Ray2D
{
    /// <summary>Creates a ray; the direction is normalized (a zero direction points along +X).</summary>
    public Ray2D(Vector2 origin, Vector2 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0f ? Vector2.Normalize(direction) : Vector2.UnitX;
    }

    /// <summary>Where the ray starts.</summary>
    public Vector2 Origin { get; }

    /// <summary>Which way it goes (unit length).</summary>
    public Vector2 Direction { get; }

    /// <summary>The point at a distance along the ray.</summary>
    public Vector2 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>
    /// True when the ray meets the rectangle; <paramref name="distance"/> is how far along the ray
    /// it enters (0 when the origin is inside).
    /// </summary>
    public bool Intersects(Rect rect, out float distance)
    {
        var bounds = new Bounds(new Vector3(rect.Center, 0f), new Vector3(rect.Size, 0f));
        return bounds.IntersectRay(new Ray(new Vector3(Origin, 0f), new Vector3(Direction, 0f)), out distance);
    }

    /// <inheritdoc />
    public override string ToString() => $"Ray2D({Origin} -> {Direction})";
}
