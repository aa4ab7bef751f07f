/*
 * Turns an image's rectangle, texture rectangle and fill settings into geometry appended to a
 * VertexHelper. Image.OnPopulateMesh picks the builder by image type, and for simple and filled
 * images first narrows the rectangle with PreserveAspect when asked to. The builders keep no state
 * and never clear the helper, which Graphic empties before each build. Partial radial fills go out
 * as a triangle fan, so the mesh stops being a quad list; the other shapes are added as quads.
 */
using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>The meshes of images: simple, nine-sliced and filled (horizontal, vertical, radial).</summary>
internal static class ImageGeometry
{
    /// <summary>The largest rectangle of the sprite's aspect inside <paramref name="rect"/>, placed by the pivot.</summary>
    public static Rect PreserveAspect(Rect rect, Vector2 spriteSize, Vector2 pivot)
    {
        // An empty side would put a zero into the ratios below, so the rectangle is returned as it
        // came.
        if (spriteSize.X <= 0 || spriteSize.Y <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return rect;
        }

        var spriteRatio = spriteSize.X / spriteSize.Y;
        var rectRatio = rect.Width / rect.Height;
        // The sprite is relatively wider, so width is the limit and height shrinks. A 200x100
        // sprite in a 100x100 rectangle becomes 100x50, and with pivot.Y 0.5 it moves up by 25.
        // Sharing the spare space by the pivot keeps the pivot at the same local point.
        if (spriteRatio > rectRatio)
        {
            var height = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + (rect.Height - height) * pivot.Y, rect.Width, height);
        }

        var width = rect.Height * spriteRatio;
        return new Rect(rect.X + (rect.Width - width) * pivot.X, rect.Y, width, rect.Height);
    }

    public static void Simple(VertexHelper vh, Rect rect, Rect uv, Color32 color) => vh.AddRect(rect, uv, color);

    /// <summary>Nine quads: the corners keep their size (shrunk evenly when the rectangle is smaller than the borders).</summary>
    public static void Sliced(VertexHelper vh, Rect rect, Rect uv, Vector4 borderUnits, Vector4 borderUv, bool fillCenter, Color32 color)
    {
        var left = borderUnits.X;
        var bottom = borderUnits.Y;
        var right = borderUnits.Z;
        var top = borderUnits.W;
        // Each axis shrinks on its own. With width 30 and borders 20 and 40, k is 0.5 and they
        // become 10 and 20, which leaves no middle column.
        if (left + right > rect.Width && left + right > 0)
        {
            var k = rect.Width / (left + right);
            left *= k;
            right *= k;
        }

        if (bottom + top > rect.Height && bottom + top > 0)
        {
            var k = rect.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }

        Span<float> xs = stackalloc float[] { rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax };
        // The uv borders are not scaled by k, so a shrunken corner still shows its whole part of
        // the texture, only smaller.
        Span<float> us = stackalloc float[] { uv.XMin, uv.XMin + borderUv.X, uv.XMax - borderUv.Z, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.YMin, uv.YMin + borderUv.Y, uv.YMax - borderUv.W, uv.YMax };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (!fillCenter && row == 1 && col == 1)
                {
                    continue;
                }

                // Skips cells without area, such as the column of a zero border or a middle
                // squeezed out by the shrinking above.
                if (xs[col + 1] - xs[col] <= 0f || ys[row + 1] - ys[row] <= 0f)
                {
                    continue;
                }

                vh.AddRect(
                    Rect.MinMax(xs[col], ys[row], xs[col + 1], ys[row + 1]),
                    Rect.MinMax(us[col], vs[row], us[col + 1], vs[row + 1]),
                    color);
            }
        }
    }

    /// <summary>
    /// Adds nothing for an amount of 0. Straight fills crop the position and the uv by the same
    /// share, so the sprite is uncovered rather than squeezed: 0.25 from the right on a width of
    /// 200 draws the last 50 units with the last quarter of the uv.
    /// </summary>
    public static void Filled(VertexHelper vh, Rect rect, Rect uv, FillMethod method, int origin, float amount, bool clockwise, Color32 color)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f)
        {
            return;
        }

        switch (method)
        {
            case FillMethod.Horizontal:
            {
                var w = rect.Width * amount;
                var uw = uv.Width * amount;
                var fromRight = origin == (int)OriginHorizontal.Right;
                vh.AddRect(
                    fromRight ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : new Rect(rect.X, rect.Y, w, rect.Height),
                    fromRight ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height),
                    color);
                return;
            }

            case FillMethod.Vertical:
            {
                var h = rect.Height * amount;
                var uh = uv.Height * amount;
                var fromTop = origin == (int)OriginVertical.Top;
                vh.AddRect(
                    fromTop ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : new Rect(rect.X, rect.Y, rect.Width, h),
                    fromTop ? new Rect(uv.X, uv.YMax - uh, uv.Width, uh) : new Rect(uv.X, uv.Y, uv.Width, uh),
                    color);
                return;
            }

            // Every other method ends here and is swept around the full circle.
            default:
                Radial(vh, rect, uv, (Origin360)origin, amount, clockwise, color);
                return;
        }
    }

    private static void Radial(VertexHelper vh, Rect rect, Rect uv, Origin360 origin, float amount, bool clockwise, Color32 color)
    {
        // A full sweep is just the rectangle, and a quad keeps the mesh a quad list.
        if (amount >= 1f)
        {
            vh.AddRect(rect, uv, color);
            return;
        }

        var center = rect.Center;
        var start = origin switch
        {
            Origin360.Bottom => -90f,
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            _ => 180f,
        };
        var sweep = amount * 360f;
        // Angles are in degrees, counter-clockwise from the right with y up, so a clockwise sweep
        // subtracts.
        var end = clockwise ? start - sweep : start + sweep;

        Span<Vector2> corners = stackalloc Vector2[]
        {
            new(rect.XMin, rect.YMin), new(rect.XMin, rect.YMax), new(rect.XMax, rect.YMax), new(rect.XMax, rect.YMin),
        };
        Span<float> along = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        var count = 0;
        for (var i = 0; i < 4; i++)
        {
            var d = corners[i] - center;
            var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Degrees travelled from the start to this corner. For a square filled 0.25 clockwise
            // from the top, the top-right corner gives 90 - 45 = 45, inside the sweep of 90; the
            // bottom-right gives 135 and is left out. A corner exactly at either end is skipped
            // because the edge point added there already covers it.
            var s = Wrap360(clockwise ? start - angle : angle - start);
            if (s > 0f && s < sweep)
            {
                along[count] = s;
                order[count] = i;
                count++;
            }
        }

        // Sort the passed corners by how far along the sweep they lie (at most four).
        for (var i = 1; i < count; i++)
        {
            for (var j = i; j > 0 && along[j] < along[j - 1]; j--)
            {
                (along[j], along[j - 1]) = (along[j - 1], along[j]);
                (order[j], order[j - 1]) = (order[j - 1], order[j]);
            }
        }

        // Triangle indices count from the start of the helper, so the fan is based on the vertices
        // already in it.
        var first = vh.VertexCount;
        vh.AddVert(Vertex(center, rect, uv, color));
        vh.AddVert(Vertex(EdgePoint(rect, center, start), rect, uv, color));
        for (var i = 0; i < count; i++)
        {
            // Without the passed corners, the straight line between edge points would cut them off
            // the rectangle.
            vh.AddVert(Vertex(corners[order[i]], rect, uv, color));
        }

        vh.AddVert(Vertex(EdgePoint(rect, center, end), rect, uv, color));
        var last = vh.VertexCount - 1;
        for (var v = first + 1; v < last; v++)
        {
            // The rim runs in sweep direction, so the counter-clockwise case swaps two indices to
            // keep the same winding as AddQuad.
            if (clockwise)
            {
                vh.AddTriangle(first, v, v + 1);
            }
            else
            {
                vh.AddTriangle(first, v + 1, v);
            }
        }
    }

    private static float Wrap360(float angle)
    {
        // The remainder keeps the sign of the angle in C#, so -45 stays -45 and needs the added
        // 360 to become 315.
        angle %= 360f;
        return angle < 0f ? angle + 360f : angle;
    }

    private static Vector2 EdgePoint(Rect rect, Vector2 center, float degrees)
    {
        var radians = degrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        // Distance along the ray to the left or right side; a nearly vertical ray gets infinity,
        // so the other axis decides. The smaller distance is where the ray leaves the rectangle.
        var tx = MathF.Abs(dir.X) < 1e-6f ? float.PositiveInfinity : rect.Width / 2f / MathF.Abs(dir.X);
        var ty = MathF.Abs(dir.Y) < 1e-6f ? float.PositiveInfinity : rect.Height / 2f / MathF.Abs(dir.Y);
        return center + dir * MathF.Min(tx, ty);
    }

    private static UIVertex Vertex(Vector2 p, Rect rect, Rect uv, Color32 color)
    {
        // The uv follows from the position inside the rectangle, so the fan shows the sprite
        // undistorted; a side without length maps to the uv's lower edge instead of dividing by
        // zero.
        var n = new Vector2(rect.Width > 0 ? (p.X - rect.X) / rect.Width : 0f, rect.Height > 0 ? (p.Y - rect.Y) / rect.Height : 0f);
        return new UIVertex(p, color, new Vector2(uv.X + uv.Width * n.X, uv.Y + uv.Height * n.Y));
    }
}
