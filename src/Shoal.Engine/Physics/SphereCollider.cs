using System.Numerics;

namespace Shoal.Engine;

/// <summary>A sphere (its radius scaled by the object's largest scale) for ray casts.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>The radius in local units.</summary>
    public float Radius { get; set; } = 0.5f;

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var scale = Transform.LossyScale;
        var r = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var center = Transform.TransformPoint(Center);
        var oc = ray.Origin - center;
        var b = Vector3.Dot(oc, ray.Direction);
        var c = oc.LengthSquared() - r * r;
        var disc = b * b - c;
        if (disc < 0f)
        {
            return false;
        }

        var sq = MathF.Sqrt(disc);
        var t = -b - sq;
        if (t < 0f)
        {
            t = -b + sq; // the ray starts inside the sphere
        }

        if (t < 0f || t > maxDistance)
        {
            return false;
        }

        distance = t;
        var point = ray.GetPoint(t);
        normal = point == center ? -ray.Direction : Vector3.Normalize(point - center);
        return true;
    }
}
