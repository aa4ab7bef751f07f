using System.Numerics;
using Shoal.Engine.Rendering;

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

    /// <summary>Writes four vertices a particle (bottom-left, top-left, top-right, bottom-right), tinted by <paramref name="tint"/>.</summary>
    public static void Write(ParticleSystem system, Span<DrawVertex> vertices, Color tint)
    {
        var particles = system.Particles;
        var plain = tint == Color.White;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var half = p.Size * 0.5f;
            var uv = FrameUv(system, p.Frame);
            var c = Color32.FromColor(plain ? p.Color : p.Color * tint);
            var x0 = p.Position.X - half;
            var x1 = p.Position.X + half;
            var y0 = p.Position.Y - half;
            var y1 = p.Position.Y + half;
            var v = vertices.Slice(i * 4, 4);
            v[0] = new DrawVertex(new Vector2(x0, y0), new Vector2(uv.XMin, uv.YMin), c);
            v[1] = new DrawVertex(new Vector2(x0, y1), new Vector2(uv.XMin, uv.YMax), c);
            v[2] = new DrawVertex(new Vector2(x1, y1), new Vector2(uv.XMax, uv.YMax), c);
            v[3] = new DrawVertex(new Vector2(x1, y0), new Vector2(uv.XMax, uv.YMin), c);
        }
    }
}
