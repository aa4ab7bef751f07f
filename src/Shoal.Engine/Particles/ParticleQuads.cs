using System.Numerics;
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

            var half = p.Size * 0.5f;
            var c = Color32.FromColor(p.Color);
            var x0 = p.Position.X - half;
            var x1 = p.Position.X + half;
            var y0 = p.Position.Y - half;
            var y1 = p.Position.Y + half;
            var v = vertices.Slice(i * 4, 4);
            v[3] = new DrawVertex(new Vector2(x1, y0), new Vector2(uv.XMax, uv.YMin), c);
            v[0] = new DrawVertex(new Vector2(x0, y0), new Vector2(uv.XMin, uv.YMin), c);
            v[1] = new DrawVertex(new Vector2(x0, y1), new Vector2(uv.XMin, uv.YMax), c);
            v[2] = new DrawVertex(new Vector2(x1, y1), new Vector2(uv.XMax, uv.YMax), c);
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

            var half = p.Size * 0.5f;
            var c = Color32.FromColor(plain ? p.Color : p.Color * tint);
            var centre = transform ? Vector2.Transform(p.Position, toLocal) : p.Position;
            var x0 = centre.X - half;
            var x1 = centre.X + half;
            var y0 = centre.Y - half;
            var y1 = centre.Y + half;
            vh.AddQuad(
                new UIVertex(new Vector2(x0, y0), c, new Vector2(uv.XMin, uv.YMin)),
                new UIVertex(new Vector2(x0, y1), c, new Vector2(uv.XMin, uv.YMax)),
                new UIVertex(new Vector2(x1, y1), c, new Vector2(uv.XMax, uv.YMax)),
                new UIVertex(new Vector2(x1, y0), c, new Vector2(uv.XMax, uv.YMin)));
        }
    }
}
