using System.Numerics;
using Shoal.Engine.Rendering;

namespace Shoal.Engine.UI;

public abstract partial class Graphic
{
    // The mesh in screen pixels, tinted, as the draw list carries it: kept while the transform,
    // the canvas's placement, the mesh and the tint stay the same.
    internal DrawVertex[] _screenVertices = Array.Empty<DrawVertex>();
    internal DrawGlyph[] _screenGlyphs = Array.Empty<DrawGlyph>();
    internal int _screenVertexCount;
    internal int _screenGlyphCount;
    internal Color _screenTint;
    internal Rect _screenBounds;
    internal int _screenTransformStamp = -1;
    internal int _screenMatrixStamp = -1;
    internal DrawKind _screenKind;

    // Grows whenever what the graphic's command carries changes (geometry, material), so a
    // renderer can tell that the copy it wrote into the list is still current.
    internal int _screenVersion;

    /// <summary>
    /// Brings the screen geometry up to date for the graphic's canvas placement and the alpha of
    /// its groups; false when there is nothing to draw (fully transparent or no vertices).
    /// </summary>
    internal bool RefreshScreen(float groupAlpha, in Matrix4x4 canvasToScreen, int matrixStamp)
    {
        var tint = TintColor;
        var alpha = tint.A * groupAlpha;
        if (alpha <= 0f)
        {
            return false;
        }

        tint = new Color(tint.R, tint.G, tint.B, alpha);
        var t = SceneObject._transform;
        if (t._changeStamp != _screenTransformStamp || matrixStamp != _screenMatrixStamp || !MeshUpToDate || _screenTint != tint)
        {
            var mesh = GetMesh();
            BuildScreenMesh(mesh, t.LocalToWorldMatrix * canvasToScreen, tint);
            _screenKind = mesh.HasGlyphs ? DrawKind.GlyphRun : mesh.IsQuadList ? DrawKind.Quads : DrawKind.Mesh;
            _screenTransformStamp = t._changeStamp;
            _screenMatrixStamp = matrixStamp;
            _screenVersion++;
        }

        return _screenVertexCount > 0;
    }

    /// <summary>The indices the draw list carries (meshes only).</summary>
    internal ReadOnlySpan<int> ScreenIndices => _screenKind == DrawKind.Mesh ? CachedMesh.Indices : default;

    /// <summary>The glyphs the draw list carries (glyph runs only).</summary>
    internal ReadOnlySpan<DrawGlyph> ScreenGlyphs => _screenKind == DrawKind.GlyphRun ? _screenGlyphs.AsSpan(0, _screenGlyphCount) : default;

    /// <summary>The font the draw list carries (glyph runs only).</summary>
    internal Font? ScreenFont => _screenKind == DrawKind.GlyphRun && this is Text text ? text.Font ?? Text.DefaultFont : null;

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
        _screenVertexCount = count;
        _screenBounds = count > 0 ? Rect.MinMax(minX, minY, maxX, maxY) : default;
        _screenTint = tint;
    }
}
