using System.Numerics;

namespace Shoal.Engine;

/// <summary>Where a physics ray hit a collider.</summary>
public struct RaycastHit
{
    /// <summary>The collider hit.</summary>
    public Collider Collider;

    /// <summary>The world point hit.</summary>
    public Vector3 Point;

    /// <summary>The surface normal there.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the ray's origin.</summary>
    public float Distance;

    /// <summary>The transform of the object hit.</summary>
    public readonly Transform Transform => Collider.Transform;
}
