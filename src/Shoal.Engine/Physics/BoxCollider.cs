/*
 * Ray-casts against a turned, scaled box by taking the ray into the object's local space, where
 * the box is axis-aligned, and narrowing an entry and exit parameter axis by axis. Transform is
 * read on each call, so nothing is cached. The hit is mapped back to world space because Physics
 * compares distances across colliders.
 */
using System.Numerics;

namespace Shoal.Engine;

/// <summary>A box (turned and scaled with the object) for ray casts.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>The box's size in local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var toLocal = Transform.WorldToLocalMatrix;
        var origin = Vector3.Transform(ray.Origin, toLocal) - Center;
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = Size / 2f;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var axis = -1;
        for (var i = 0; i < 3; i++)
        {
            var o = origin[i];
            var d = direction[i];
            // Parallel to these two faces: the division below would be useless, so the ray misses
            // unless its origin lies between them.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < -half[i] || o > half[i])
                {
                    return false;
                }

                continue;
            }

            // With half 0.5, o -2 and d 1, the ray enters at 1.5 and leaves at 2.5.
            var t1 = (-half[i] - o) / d;
            var t2 = (half[i] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
            }

            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        // An origin inside the box makes tMin negative, so the exit point is the hit and the
        // normal falls back to the reversed ray direction.
        var t = tMin >= 0f ? tMin : tMax;
        if (t < 0f)
        {
            return false;
        }

        // Local distances are stretched by the object's scale: measure the hit in world units.
        var hitLocal = origin + direction * t + Center;
        var hitWorld = Vector3.Transform(hitLocal, Transform.LocalToWorldMatrix);
        distance = Vector3.Distance(ray.Origin, hitWorld);
        if (distance > maxDistance)
        {
            return false;
        }

        var n = Vector3.Zero;
        if (axis >= 0 && tMin >= 0f)
        {
            n[axis] = direction[axis] > 0f ? -1f : 1f;
        }

        normal = n == Vector3.Zero ? -ray.Direction : Vector3.Normalize(Vector3.TransformNormal(n, Transform.LocalToWorldMatrix));
        return true;
    }
}
