using System.Numerics;
using System.Runtime.CompilerServices;
using Shoal.Engine.Rendering;
using Shoal.Engine.UI;

namespace Shoal.Engine;

/// <summary>How a particle's quad is laid out: corners around its position, texture coordinates of its sheet frame.</summary>
internal static class ParticleQuads
{
    /// <summary>The texture rectangle (0..1) of a sheet frame; frames run left to right, top row first.</summary>
    public static Rect FrameUv(ParticleSystem system, int frame)
    {
        var columns = Math.Max(system.SheetColumns, 1);
        var rows = Math.Max(system.SheetRows, 1);
        var w = 1f / columns;
        var h = 1f / rows;
        var column = frame % columns;
        var row = frame / columns;
        return new Rect(column * w, 1f - ((row + 1) * h), w, h);
    }

    /// <summary>Writes four vertices a particle (bottom-left, top-left, top-right, bottom-right).</summary>
    public static void Write(ParticleSystem system, Span<DrawVertex> vertices)
    {
        var particles = system.Particles;
        var sheet = system.SheetColumns * system.SheetRows > 1;
        var uv = FrameUv(system, 0);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (sheet)
            {
                uv = FrameUv(system, p.Frame);
            }

            Corners(p.Position, p.Size, out var x0, out var x1, out var y0, out var y1);
            Put(vertices.Slice(i * 4, 4), new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0), uv, Color32.FromColor(p.Color));
        }
    }

    /// <summary>
    /// Writes four vertices a particle as <see cref="Write"/> does, taken to the screen by
    /// <paramref name="m"/> on the way (one pass, straight into the draw list).
    /// </summary>
    public static void WriteScreen(ParticleSystem system, Span<DrawVertex> vertices, in Matrix4x4 m)
    {
        var particles = system.Particles;
        var sheet = system.SheetColumns * system.SheetRows > 1;
        var uv = FrameUv(system, 0);
        vertices = vertices[..(particles.Length * 4)];
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (sheet)
            {
                uv = FrameUv(system, p.Frame);
            }

            Corners(p.Position, p.Size, out var x0, out var x1, out var y0, out var y1);
            Project(x0, x1, y0, y1, m, out var bl, out var tl, out var tr, out var br);
            Put(vertices.Slice(i * 4, 4), bl, tl, tr, br, uv, Color32.FromColor(p.Color));
        }
    }

    /// <summary>
    /// Adds a quad a particle to <paramref name="vh"/>, tinted by <paramref name="tint"/>; positions
    /// are taken through <paramref name="toLocal"/> when <paramref name="transform"/> is set
    /// (particles simulated in world space drawn in a graphic's local space).
    /// </summary>
    public static void Add(ParticleSystem system, VertexHelper vh, Color tint, bool transform, in Matrix4x4 toLocal)
    {
        var particles = system.Particles;
        var sheet = system.SheetColumns * system.SheetRows > 1;
        var plain = tint == Color.White;
        var uv = FrameUv(system, 0);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (sheet)
            {
                uv = FrameUv(system, p.Frame);
            }

            var c = Color32.FromColor(plain ? p.Color : p.Color * tint);
            var centre = transform ? Vector2.Transform(p.Position, toLocal) : p.Position;
            Corners(centre, p.Size, out var x0, out var x1, out var y0, out var y1);
            vh.AddQuad(
                new UIVertex(new Vector2(x0, y0), c, new Vector2(uv.XMin, uv.YMin)),
                new UIVertex(new Vector2(x0, y1), c, new Vector2(uv.XMin, uv.YMax)),
                new UIVertex(new Vector2(x1, y1), c, new Vector2(uv.XMax, uv.YMax)),
                new UIVertex(new Vector2(x1, y0), c, new Vector2(uv.XMax, uv.YMin)));
        }
    }

    /// <summary>
    /// Writes the screen vertices of the quads <see cref="Add"/> makes, as the renderer makes them
    /// from that mesh (through <paramref name="toScreen"/>, tinted by <paramref name="screenTint"/>),
    /// in one pass; returns the box around them (<c>default</c> without <paramref name="box"/>).
    /// </summary>
    public static Rect WriteUIScreen(
        ParticleSystem system, Span<DrawVertex> vertices, Color tint, bool transform, in Matrix4x4 toLocal, in Matrix4x4 toScreen, Color screenTint, bool box = true)
    {
        var particles = system.Particles;
        var sheet = system.SheetColumns * system.SheetRows > 1;
        var plain = tint == Color.White;
        var plainScreen = screenTint == Color.White;
        var uv = FrameUv(system, 0);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        vertices = vertices[..(particles.Length * 4)];
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (sheet)
            {
                uv = FrameUv(system, p.Frame);
            }

            var c = Color32.FromColor(plain ? p.Color : p.Color * tint);
            if (!plainScreen)
            {
                c = new Color32((byte)(c.R * screenTint.R), (byte)(c.G * screenTint.G), (byte)(c.B * screenTint.B), (byte)(c.A * screenTint.A));
            }

            var centre = transform ? Vector2.Transform(p.Position, toLocal) : p.Position;
            Corners(centre, p.Size, out var x0, out var x1, out var y0, out var y1);
            Project(x0, x1, y0, y1, toScreen, out var bl, out var tl, out var tr, out var br);
            Put(vertices.Slice(i * 4, 4), bl, tl, tr, br, uv, c);
            if (box)
            {
                min = Vector2.Min(Vector2.Min(Vector2.Min(Vector2.Min(min, bl), tl), tr), br);
                max = Vector2.Max(Vector2.Max(Vector2.Max(Vector2.Max(max, bl), tl), tr), br);
            }
        }

        return particles.Length > 0 && box ? Rect.MinMax(min.X, min.Y, max.X, max.Y) : default;
    }

    // The corners of a particle's square around its centre.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Corners(Vector2 centre, float size, out float x0, out float x1, out float y0, out float y1)
    {
        var half = size * 0.5f;
        x0 = centre.X - half;
        x1 = centre.X + half;
        y0 = centre.Y - half;
        y1 = centre.Y + half;
    }

    // SceneWalk.Project of each corner, with the products shared between the corners that have
    // them: the same products and sums in the same order, so the result is the same to the bit.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Project(float x0, float x1, float y0, float y1, in Matrix4x4 m, out Vector2 bl, out Vector2 tl, out Vector2 tr, out Vector2 br)
    {
        var ax0 = x0 * m.M11;
        var ax1 = x1 * m.M11;
        var bx0 = y0 * m.M21;
        var bx1 = y1 * m.M21;
        var ay0 = x0 * m.M12;
        var ay1 = x1 * m.M12;
        var by0 = y0 * m.M22;
        var by1 = y1 * m.M22;
        bl = new Vector2(ax0 + bx0 + m.M41, ay0 + by0 + m.M42);
        tl = new Vector2(ax0 + bx1 + m.M41, ay0 + by1 + m.M42);
        tr = new Vector2(ax1 + bx1 + m.M41, ay1 + by1 + m.M42);
        br = new Vector2(ax1 + bx0 + m.M41, ay1 + by0 + m.M42);
    }

    // A quad's four vertices in the list's order (bottom-left, top-left, top-right, bottom-right),
    // the last written first so that the span's bound is checked once.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(Span<DrawVertex> v, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Rect uv, Color32 c)
    {
        v[3] = new DrawVertex(br, new Vector2(uv.XMax, uv.YMin), c);
        v[0] = new DrawVertex(bl, new Vector2(uv.XMin, uv.YMin), c);
        v[1] = new DrawVertex(tl, new Vector2(uv.XMin, uv.YMax), c);
        v[2] = new DrawVertex(tr, new Vector2(uv.XMax, uv.YMax), c);
    }
}
