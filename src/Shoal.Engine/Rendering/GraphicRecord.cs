using System.Numerics;
using System.Runtime.CompilerServices;
using Shoal.Engine.UI;

namespace Shoal.Engine.Rendering;

/// <summary>
/// The renderer's record of one graphic: its mesh in screen pixels, tinted, as the draw list
/// carries it, kept while the transform, the canvas's placement, the graphic's
/// <see cref="Graphic.ChangeCount"/> and the groups' alpha stay the same.
/// </summary>
internal sealed class GraphicRecord
{
    // Set for a record that builds from nothing: the graphic's local mesh is made again into it.
    private readonly VertexHelper? _freshMesh;
    private DrawVertex[] _vertices = Array.Empty<DrawVertex>();
    private int[] _indices = Array.Empty<int>();
    private int _indexCount;
    private DrawGlyph[] _glyphs = Array.Empty<DrawGlyph>();
    private int _glyphCount;
    private int _transformStamp = -1;
    private int _matrixStamp = -1;
    private int _builtChanges = -1;
    private float _groupAlpha;
    // A graphic that makes its screen quads itself, drawn without a clip, keeps no copy of them:
    // they are written straight into the list's slots whenever its command is written.
    private bool _deferred;
    private Matrix4x4 _deferredMatrix;
    private Color _deferredTint;

    /// <summary>A record built from the graphic's kept mesh, or, with <paramref name="fromNothing"/>, from a mesh made anew each time.</summary>
    public GraphicRecord(bool fromNothing = false)
    {
        _freshMesh = fromNothing ? new VertexHelper() : null;
    }

    /// <summary>The box around the screen vertices.</summary>
    public Rect Bounds;

    /// <summary>Number of screen vertices.</summary>
    public int VertexCount;

    /// <summary>Grows whenever what the graphic's command carries changes.</summary>
    public int Version;

    /// <summary>The kind of command the graphic draws.</summary>
    public DrawKind Kind;

    /// <summary>
    /// Brings the screen geometry up to date for the graphic's transform <paramref name="t"/>, its
    /// canvas placement and the alpha of its groups; false when there is nothing to draw (fully
    /// transparent or no vertices). <see cref="Bounds"/> is only kept when <paramref name="needsBounds"/>
    /// (the graphic is clipped): without it a graphic that writes its own screen quads keeps no copy of them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Refresh(Graphic graphic, Transform t, float groupAlpha, in Matrix4x4 canvasToScreen, int matrixStamp, bool needsBounds)
    {
        if (graphic.TintAlpha * groupAlpha <= 0f)
        {
            return false;
        }

        if (t._changeStamp != _transformStamp || matrixStamp != _matrixStamp || graphic.ChangeCount != _builtChanges || groupAlpha != _groupAlpha
            || (needsBounds && _deferred))
        {
            Rebuild(graphic, t, groupAlpha, canvasToScreen, matrixStamp, needsBounds);
        }

        return VertexCount > 0;
    }

    /// <summary>The indices the draw list carries (meshes only).</summary>
    public ReadOnlySpan<int> Indices => Kind == DrawKind.Mesh ? _indices.AsSpan(0, _indexCount) : default;

    /// <summary>The glyphs the draw list carries (glyph runs only).</summary>
    public ReadOnlySpan<DrawGlyph> Glyphs => Kind == DrawKind.GlyphRun ? _glyphs.AsSpan(0, _glyphCount) : default;

    /// <summary>Writes the <see cref="VertexCount"/> screen vertices into <paramref name="slots"/> (the list's).</summary>
    public void WriteVertices(Graphic graphic, Span<DrawVertex> slots)
    {
        if (!_deferred)
        {
            _vertices.AsSpan(0, VertexCount).CopyTo(slots);
            return;
        }

        if (graphic.ScreenQuadVertexCount == VertexCount)
        {
            graphic.WriteScreenQuads(slots, _deferredMatrix, _deferredTint, box: false);
            return;
        }

        // The graphic's quads changed without telling (its count no longer fits the command):
        // write what it has now through a buffer of its own, as much as the slots take.
        var count = Math.Max(graphic.ScreenQuadVertexCount, 0);
        if (_vertices.Length < count)
        {
            _vertices = new DrawVertex[count];
        }

        if (count > 0)
        {
            graphic.WriteScreenQuads(_vertices.AsSpan(0, count), _deferredMatrix, _deferredTint);
        }

        var copied = Math.Min(count, slots.Length);
        _vertices.AsSpan(0, copied).CopyTo(slots);
        slots[copied..].Clear();
    }

    /// <summary>The font the draw list carries (glyph runs only).</summary>
    public Font? FontOf(Graphic graphic) => Kind == DrawKind.GlyphRun && graphic is Text text ? text.Font ?? Text.DefaultFont : null;

    private void Rebuild(Graphic graphic, Transform t, float groupAlpha, in Matrix4x4 canvasToScreen, int matrixStamp, bool needsBounds)
    {
        _deferred = false;
        var tint = graphic.TintColor;
        var screenTint = new Color(tint.R, tint.G, tint.B, tint.A * groupAlpha);
        // A graphic that makes its quads on the screen itself (particles, made again every frame)
        // skips its local mesh: one pass over its vertices. The record that builds from nothing
        // always goes through the mesh, so checking compares the two ways.
        if (_freshMesh is null && graphic.ScreenQuadVertexCount is >= 0 and var direct && !graphic.HasMeshModifiers())
        {
            if (needsBounds || direct == 0)
            {
                BuildDirect(graphic, direct, t.LocalToWorldMatrix * canvasToScreen, screenTint);
            }
            else
            {
                _deferred = true;
                _deferredMatrix = t.LocalToWorldMatrix * canvasToScreen;
                _deferredTint = screenTint;
                Bounds = default;
                VertexCount = direct;
                _indexCount = 0;
                _glyphCount = 0;
            }

            Kind = DrawKind.Quads;
        }
        else
        {
            VertexHelper mesh;
            if (_freshMesh is null)
            {
                mesh = graphic.GetMesh();
            }
            else
            {
                mesh = _freshMesh;
                graphic.PopulateFresh(mesh);
            }

            Build(mesh, t.LocalToWorldMatrix * canvasToScreen, screenTint);
            Kind = mesh.HasGlyphs ? DrawKind.GlyphRun : mesh.IsQuadList ? DrawKind.Quads : DrawKind.Mesh;
        }

        _transformStamp = t._changeStamp;
        _matrixStamp = matrixStamp;
        _builtChanges = graphic.ChangeCount;
        _groupAlpha = groupAlpha;
        Version++;
    }

    private void BuildDirect(Graphic graphic, int count, in Matrix4x4 m, Color tint)
    {
        if (_vertices.Length < count)
        {
            _vertices = new DrawVertex[Math.Max(count, 4)];
        }

        Bounds = count > 0 ? graphic.WriteScreenQuads(_vertices.AsSpan(0, count), m, tint) : default;
        VertexCount = count;
        _indexCount = 0;
        _glyphCount = 0;
    }

    private void Build(VertexHelper mesh, in Matrix4x4 m, Color tint)
    {
        var count = mesh.VertexCount;
        if (_vertices.Length < count)
        {
            _vertices = new DrawVertex[Math.Max(count, 4)];
        }

        var plainTint = tint == Color.White;
        var vertices = mesh.Vertices[..count];
        var screen = _vertices.AsSpan(0, count);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            var p = SceneWalk.Project(v.Position, m);
            var c = v.Color;
            if (!plainTint)
            {
                c = new Color32((byte)(c.R * tint.R), (byte)(c.G * tint.G), (byte)(c.B * tint.B), (byte)(c.A * tint.A));
            }

            screen[i] = new DrawVertex(p, v.Uv, c);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        var (minX, minY, maxX, maxY) = (min.X, min.Y, max.X, max.Y);

        var glyphs = mesh.Glyphs;
        if (glyphs.Length > 0)
        {
            if (_glyphs.Length < glyphs.Length)
            {
                _glyphs = new DrawGlyph[glyphs.Length];
            }

            // Glyph sizes follow the vertical scale from the canvas to the screen.
            var scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            for (var i = 0; i < glyphs.Length; i++)
            {
                var g = glyphs[i];
                g.Size *= scale;
                _glyphs[i] = g;
            }
        }

        _glyphCount = glyphs.Length;
        // Only meshes carry their indices: quads and glyph runs are drawn four vertices at a time.
        var indices = glyphs.Length == 0 && !mesh.IsQuadList ? mesh.Indices : default;
        if (_indices.Length < indices.Length)
        {
            _indices = new int[indices.Length];
        }

        indices.CopyTo(_indices);
        _indexCount = indices.Length;
        VertexCount = count;
        Bounds = count > 0 ? Rect.MinMax(minX, minY, maxX, maxY) : default;
    }
}
