/*
 * Decides whether two flat shapes meet, a shape being a circle when its corner array is null and a
 * polygon otherwise. Overlaps picks the test by kind: centre distance for two circles, containment
 * then nearest edge for a mixed pair, separating axes for two polygons. Corners must be convex and
 * in order, in either winding, and shapes that just touch count as overlapping.
 */
using System.Numerics;

namespace Shoal.Engine;

/// <summary>A circle or a convex polygon in world XY, with the separating-axis overlap test.</summary>
internal readonly struct Shape2D
{
    private Shape2D(Vector2 center, float radius, Vector2[]? points)
    {
        Center = center;
        Radius = radius;
        Points = points;
    }

    public Vector2 Center { get; }

    public float Radius { get; }

    public Vector2[]? Points { get; }

    public bool IsCircle => Points is null;

    public static Shape2D Circle(Vector2 center, float radius) => new(center, radius, null);

    /// <summary>
    /// Keeps the given array without copying it, so a later write to its corners changes the shape.
    /// </summary>
    public static Shape2D Polygon(params Vector2[] points) => new(default, 0f, points);

    public static bool Overlaps(in Shape2D a, in Shape2D b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            var r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
        }

        if (a.IsCircle)
        {
            return CirclePolygon(a, b.Points!);
        }

        if (b.IsCircle)
        {
            return CirclePolygon(b, a.Points!);
        }

        // Both calls are needed: the gap between two convex polygons may show only along an edge
        // normal of one of them.
        return !HasSeparatingAxis(a.Points!, b.Points!) && !HasSeparatingAxis(b.Points!, a.Points!);
    }

    private static bool HasSeparatingAxis(Vector2[] edges, Vector2[] other)
    {
        for (var i = 0; i < edges.Length; i++)
        {
            var p = edges[i];
            var q = edges[(i + 1) % edges.Length];
            // The edge's perpendicular, left unnormalized because both projections scale alike.
            // Edge (0,0) to (2,0) gives (0,-2): heights 0 to 1 project to -2..0 and heights 3 to 4
            // to -8..-6, so the polygons are apart.
            var axis = new Vector2(q.Y - p.Y, p.X - q.X);
            if (axis.LengthSquared() < 1e-12f)
            {
                continue;
            }

            Project(edges, axis, out var minA, out var maxA);
            Project(other, axis, out var minB, out var maxB);
            if (maxA < minB || maxB < minA)
            {
                return true;
            }
        }

        return false;
    }

    private static bool CirclePolygon(in Shape2D circle, Vector2[] polygon)
    {
        // Inside the polygon, or within the radius of its nearest edge.
        if (Contains(polygon, circle.Center))
        {
            return true;
        }

        var r2 = circle.Radius * circle.Radius;
        for (var i = 0; i < polygon.Length; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Length];
            var edge = q - p;
            var lengthSquared = edge.LengthSquared();
            // Fraction along the edge of its point nearest the centre, clamped to the ends. For
            // (0,0) to (4,0) and centre (5,1), 20/16 becomes 1, so the squared distance is 2 and a
            // radius of 1.5 hits. A zero-length edge uses its corner, which avoids dividing by
            // zero.
            var t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(circle.Center - p, edge) / lengthSquared, 0f, 1f) : 0f;
            if (Vector2.DistanceSquared(circle.Center, p + edge * t) <= r2)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Contains(Vector2[] polygon, Vector2 point)
    {
        var sign = 0;
        for (var i = 0; i < polygon.Length; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Length];
            var cross = (q.X - p.X) * (point.Y - p.Y) - (q.Y - p.Y) * (point.X - p.X);
            var s = cross > 0f ? 1 : cross < 0f ? -1 : 0;
            // A point on the edge's line is on neither side, so border points still count as
            // inside.
            if (s == 0)
            {
                continue;
            }

            if (sign == 0)
            {
                sign = s;
            }
            else if (s != sign)
            {
                return false;
            }
        }

        return true;
    }

    private static void Project(Vector2[] points, Vector2 axis, out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        foreach (var p in points)
        {
            var d = Vector2.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }
}
