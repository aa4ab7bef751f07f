using System.Numerics;

namespace Shoal.Engine;

/// <summary>Physics ray casts against the 3D colliders (boxes and spheres) of the loaded scenes, filtered by layer mask.</summary>
public static class Physics
{
    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The nearest collider on the mask's layers hit by the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        var found = false;
        var best = float.PositiveInfinity;
        foreach (var collider in Candidates(layerMask))
        {
            if (collider.Intersect(ray, maxDistance, out var distance, out var normal) && distance < best)
            {
                best = distance;
                hit = new RaycastHit { Collider = collider, Distance = distance, Normal = normal, Point = ray.GetPoint(distance) };
                found = true;
            }
        }

        return found;
    }

    /// <summary>A ray from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every collider the ray hits within the distance, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var collider in Candidates(layerMask))
        {
            if (collider.Intersect(ray, maxDistance, out var distance, out var normal))
            {
                hits.Add(new RaycastHit { Collider = collider, Distance = distance, Normal = normal, Point = ray.GetPoint(distance) });
            }
        }

        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    private static IEnumerable<Collider> Candidates(int layerMask)
    {
        var registered = Collider.Registered;
        for (var i = registered.Count - 1; i >= 0; i--)
        {
            if (registered[i].IsDestroyed)
            {
                registered.RemoveAt(i);
            }
        }

        foreach (var c in registered.ToArray())
        {
            if (c.IsLiveInLoadedScene() && (layerMask & (1 << c.SceneObject.Layer)) != 0)
            {
                yield return c;
            }
        }
    }
}
