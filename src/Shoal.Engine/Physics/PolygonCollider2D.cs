using System.Numerics;

namespace Shoal.Engine;

/// <summary>A convex polygon given by its corners in local units (in order, either winding). Concave outlines are tested as their convex hull.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    /// <summary>The corners.</summary>
    public Vector2[] Points { get; set; } = { new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f) };

    internal override Shape2D WorldShape()
    {
        var m = Transform.LocalToWorldMatrix;
        var points = new Vector2[Points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = ToWorld(m, Points[i] + Offset);
        }

        return Shape2D.Polygon(points);
    }
}
