using System.Numerics;
using System.Runtime.CompilerServices;
using Shoal.Engine.Rendering;

namespace Shoal.Engine.UI;

public abstract partial class Graphic
{
    // The mesh in screen pixels, tinted, as the draw list carries it: kept while the transform,
    // the canvas's placement, the mesh, the tint and the groups' alpha stay the same. What every
    // frame's check reads sits together in one small struct.
    internal ScreenState _screen = new() { Tint = Color.White, TransformStamp = -1, MatrixStamp = -1, BuiltChanges = -1 };
    internal DrawVertex[] _screenVertices = Array.Empty<DrawVertex>();
    internal DrawGlyph[] _screenGlyphs = Array.Empty<DrawGlyph>();
    internal int _screenGlyphCount;

    /// <summary>
    /// Brings the screen geometry up to date for the graphic's transform <paramref name="t"/>, its
    /// canvas placement and the alpha of its groups; false when there is nothing to draw (fully
    /// transparent or no vertices).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool RefreshScreen(Transform t, float groupAlpha, in Matrix4x4 canvasToScreen, int matrixStamp)
    {
        ref var s = ref _screen;
        if (s.Tint.A * groupAlpha <= 0f)
        {
            return false;
        }

        if (t._changeStamp != s.TransformStamp || matrixStamp != s.MatrixStamp || s.Changes != s.BuiltChanges || groupAlpha != s.GroupAlpha)
        {
            RebuildScreen(t, groupAlpha, canvasToScreen, matrixStamp);
        }

        return s.VertexCount > 0;
    }

    private void RebuildScreen(Transform t, float groupAlpha, in Matrix4x4 canvasToScreen, int matrixStamp)
    {
        ref var s = ref _screen;
        var mesh = GetMesh();
        var tint = s.Tint;
        BuildScreenMesh(mesh, t.LocalToWorldMatrix * canvasToScreen, new Color(tint.R, tint.G, tint.B, tint.A * groupAlpha));
        s.Kind = mesh.HasGlyphs ? DrawKind.GlyphRun : mesh.IsQuadList ? DrawKind.Quads : DrawKind.Mesh;
        s.TransformStamp = t._changeStamp;
        s.MatrixStamp = matrixStamp;
        s.BuiltChanges = s.Changes;
        s.GroupAlpha = groupAlpha;
        s.Version++;
    }

    /// <summary>The indices the draw list carries (meshes only).</summary>
    internal ReadOnlySpan<int> ScreenIndices => _screen.Kind == DrawKind.Mesh ? CachedMesh.Indices : default;

    /// <summary>The glyphs the draw list carries (glyph runs only).</summary>
    internal ReadOnlySpan<DrawGlyph> ScreenGlyphs => _screen.Kind == DrawKind.GlyphRun ? _screenGlyphs.AsSpan(0, _screenGlyphCount) : default;

    /// <summary>The font the draw list carries (glyph runs only).</summary>
    internal Font? ScreenFont => _screen.Kind == DrawKind.GlyphRun && this is Text text ? text.Font ?? Text.DefaultFont : null;

    private void BuildScreenMesh(VertexHelper mesh, in Matrix4x4 m, Color tint)
    {
        var count = mesh.VertexCount;
        if (_screenVertices.Length < count)
        {
            _screenVertices = new DrawVertex[Math.Max(count, 4)];
        }

        var plainTint = tint == Color.White;
        var vertices = mesh.Vertices;
        var screen = _screenVertices;
        var minX = float.MaxValue;
        var minY = float.MaxValue;
        var maxX = float.MinValue;
        var maxY = float.MinValue;
        for (var i = 0; i < count; i++)
        {
            var v = vertices[i];
            var p = SceneWalk.Project(v.Position, m);
            var c = v.Color;
            if (!plainTint)
            {
                c = new Color32((byte)(c.R * tint.R), (byte)(c.G * tint.G), (byte)(c.B * tint.B), (byte)(c.A * tint.A));
            }

            screen[i] = new DrawVertex(p, v.Uv, c);
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        var glyphs = mesh.Glyphs;
        if (glyphs.Length > 0)
        {
            if (_screenGlyphs.Length < glyphs.Length)
            {
                _screenGlyphs = new DrawGlyph[glyphs.Length];
            }

            // Glyph sizes follow the vertical scale from the canvas to the screen.
            var scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            for (var i = 0; i < glyphs.Length; i++)
            {
                var g = glyphs[i];
                g.Size *= scale;
                _screenGlyphs[i] = g;
            }
        }

        _screenGlyphCount = glyphs.Length;
        _screen.VertexCount = count;
        _screen.Bounds = count > 0 ? Rect.MinMax(minX, minY, maxX, maxY) : default;
    }

    /// <summary>The graphic's screen-space state that each frame checks.</summary>
    internal struct ScreenState
    {
        public Color Tint;          // the transition tint (TintColor)
        public Rect Bounds;         // of the screen vertices
        public int TransformStamp;  // of the transform the vertices were built for
        public int MatrixStamp;     // of the canvas placement they were built for
        public int Changes;         // grows when the mesh or the tint changes
        public int BuiltChanges;    // Changes when the vertices were built
        public int VertexCount;
        public int Version;         // grows whenever what the graphic's command carries changes
        public float GroupAlpha;    // the groups' alpha the vertices were built for
        public DrawKind Kind;
    }
}
