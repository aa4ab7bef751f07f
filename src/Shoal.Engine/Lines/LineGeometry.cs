using System.Numerics;
using Shoal.Engine.Rendering;

namespace Shoal.Engine;

/// <summary>
/// Turns a polyline into triangles: two vertices a point, one on each side at half the width
/// there, joined with mitred corners (a mitre longer than <see cref="MiterLimit"/> half-widths is
/// cut to that), and two triangles a segment. Texture coordinates run along the line in u (0 at
/// the start, 1 at the end) and across it in v (0 on the right, 1 on the left).
/// </summary>
internal static class LineGeometry
{
    /// <summary>The longest mitre, in half-widths: sharper corners are flattened so a spike never shoots out.</summary>
    public const float MiterLimit = 3f;

    /// <summary>The points a line of <paramref name="points"/> gets drawn with: a loop closes on a copy of its first point.</summary>
    public static int DrawnPoints(int points, bool loop) => points < 2 ? 0 : loop ? points + 1 : points;

    /// <summary>Vertices for <paramref name="points"/> points.</summary>
    public static int VertexCount(int points, bool loop) => DrawnPoints(points, loop) * 2;

    /// <summary>Triangle indices for <paramref name="points"/> points.</summary>
    public static int IndexCount(int points, bool loop) => Math.Max(0, DrawnPoints(points, loop) - 1) * 6;

    /// <summary>Writes the line's vertices (sized by <see cref="VertexCount"/>).</summary>
    public static void WriteVertices(ReadOnlySpan<Vector2> points, bool loop, LineStyle style, Color tint, Span<DrawVertex> vertices)
    {
        var drawn = DrawnPoints(points.Length, loop);
        if (drawn == 0)
        {
            return;
        }

        // Shares of the length at each drawn point, by distance (by count when every point is the same).
        Span<float> along = drawn <= 256 ? stackalloc float[drawn] : new float[drawn];
        var total = 0f;
        along[0] = 0f;
        for (var i = 1; i < drawn; i++)
        {
            total += Vector2.Distance(Point(points, i - 1), Point(points, i));
            along[i] = total;
        }

        for (var i = 0; i < drawn; i++)
        {
            along[i] = total > 0f ? along[i] / total : (float)i / (drawn - 1);
        }

        for (var i = 0; i < drawn; i++)
        {
            var p = Point(points, i);
            var half = style.WidthAt(along[i]) * 0.5f;
            var side = Side(points, loop, i, drawn) * half;
            var color = Color32.FromColor(style.ColorAt(along[i]) * tint);
            vertices[2 * i] = new DrawVertex(p - side, new Vector2(along[i], 0f), color);
            vertices[(2 * i) + 1] = new DrawVertex(p + side, new Vector2(along[i], 1f), color);
        }
    }

    /// <summary>Writes the line's triangle indices (sized by <see cref="IndexCount"/>): they only depend on how many points are drawn.</summary>
    public static void WriteIndices(int points, bool loop, Span<int> indices)
    {
        var drawn = DrawnPoints(points, loop);
        for (var s = 0; s < drawn - 1; s++)
        {
            var a = 2 * s;
            var k = 6 * s;
            indices[k] = a;
            indices[k + 1] = a + 1;
            indices[k + 2] = a + 3;
            indices[k + 3] = a + 3;
            indices[k + 4] = a + 2;
            indices[k + 5] = a;
        }
    }

    private static Vector2 Point(ReadOnlySpan<Vector2> points, int i) => points[i % points.Length];

    // The offset to the left side at drawn point i, scaled so that the side lies half a width from
    // both segments at a corner (the mitre).
    private static Vector2 Side(ReadOnlySpan<Vector2> points, bool loop, int i, int drawn)
    {
        var n = points.Length;
        var p = Point(points, i);
        Vector2? before = null;
        Vector2? after = null;
        if (i > 0 || loop)
        {
            before = Direction(points, loop ? ((i - 1) % n + n) % n : i - 1, p);
        }

        if (i < drawn - 1 || loop)
        {
            after = Direction(p, points, (i + 1) % n);
        }

        var d0 = before ?? after ?? Vector2.UnitX;
        var d1 = after ?? before ?? Vector2.UnitX;
        var n0 = new Vector2(-d0.Y, d0.X);
        var n1 = new Vector2(-d1.Y, d1.X);
        var miter = n0 + n1;
        if (miter.LengthSquared() < 1e-8f)
        {
            // The line turns right back: no corner to mitre, the side of the way in.
            return n0;
        }

        miter = Vector2.Normalize(miter);
        var cos = Vector2.Dot(miter, n0);
        var length = cos > 1f / MiterLimit ? 1f / cos : MiterLimit;
        return miter * length;
    }

    private static Vector2? Direction(ReadOnlySpan<Vector2> points, int from, Vector2 to) => Unit(to - points[from]);

    private static Vector2? Direction(Vector2 from, ReadOnlySpan<Vector2> points, int to) => Unit(points[to] - from);

    private static Vector2? Unit(Vector2 d) => d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : null;
}
