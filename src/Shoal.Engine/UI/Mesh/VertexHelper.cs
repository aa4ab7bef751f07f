using System.Numerics;
using Shoal.Engine.Rendering;

namespace Shoal.Engine.UI;

/// <summary>
/// The mesh of a UI graphic while it is built and modified: vertices, triangles and, for text,
/// the glyph of each quad. A graphic fills it in its populate step; mesh modifiers (shadow,
/// outline, gradients) then change it. Buffers are kept between rebuilds.
/// </summary>
public sealed class VertexHelper
{
    private UIVertex[] _vertices = new UIVertex[16];
    private int[] _indices = new int[24];
    private DrawGlyph[] _glyphs = Array.Empty<DrawGlyph>();
    private int _vertexCount;
    private int _indexCount;
    private int _glyphCount;

    /// <summary>Number of vertices.</summary>
    public int VertexCount => _vertexCount;

    /// <summary>Number of triangle indices.</summary>
    public int IndexCount => _indexCount;

    /// <summary>True while the mesh is made of quads only (every four vertices one quad), so it can be drawn as quads.</summary>
    public bool IsQuadList { get; private set; } = true;

    /// <summary>True when the quads are glyphs (a text's mesh).</summary>
    public bool HasGlyphs => _glyphCount > 0;

    /// <summary>The vertices.</summary>
    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    /// <summary>The triangle indices.</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    /// <summary>The glyph of each quad, for text.</summary>
    public ReadOnlySpan<DrawGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _glyphCount = 0;
        IsQuadList = true;
    }

    /// <summary>The vertex at an index.</summary>
    public UIVertex GetVertex(int index)
    {
        if ((uint)index >= (uint)_vertexCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _vertices[index];
    }

    /// <summary>Replaces the vertex at an index.</summary>
    public void SetVertex(int index, UIVertex vertex)
    {
        if ((uint)index >= (uint)_vertexCount) throw new ArgumentOutOfRangeException(nameof(index));
        _vertices[index] = vertex;
    }

    /// <summary>Adds a lone vertex (then use <see cref="AddTriangle"/>): the mesh is no longer a quad list.</summary>
    public void AddVert(UIVertex vertex)
    {
        IsQuadList = false;
        PushVertex(vertex);
    }

    /// <summary>Adds a triangle of three existing vertices.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        IsQuadList = false;
        PushIndex(a);
        PushIndex(b);
        PushIndex(c);
    }

    /// <summary>Adds a quad, corners in order bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(UIVertex bottomLeft, UIVertex topLeft, UIVertex topRight, UIVertex bottomRight)
    {
        // Room for the whole quad at once: meshes of many quads (particles) add them in a tight loop.
        var start = _vertexCount;
        EnsureVertices(start + 4);
        EnsureIndices(_indexCount + 6);
        var v = _vertices.AsSpan(start, 4);
        v[3] = bottomRight;
        v[0] = bottomLeft;
        v[1] = topLeft;
        v[2] = topRight;
        _vertexCount = start + 4;
        var ix = _indices.AsSpan(_indexCount, 6);
        ix[5] = start;
        ix[0] = start;
        ix[1] = start + 1;
        ix[2] = start + 2;
        ix[3] = start + 2;
        ix[4] = start + 3;
        _indexCount += 6;
    }

    /// <summary>Adds an axis-aligned quad with a uv rectangle and one colour.</summary>
    public void AddRect(Rect position, Rect uv, Color32 color) => AddQuad(
        new UIVertex(new Vector2(position.XMin, position.YMin), color, new Vector2(uv.XMin, uv.YMin)),
        new UIVertex(new Vector2(position.XMin, position.YMax), color, new Vector2(uv.XMin, uv.YMax)),
        new UIVertex(new Vector2(position.XMax, position.YMax), color, new Vector2(uv.XMax, uv.YMax)),
        new UIVertex(new Vector2(position.XMax, position.YMin), color, new Vector2(uv.XMax, uv.YMin)));

    /// <summary>Adds a glyph quad: its advance box and the glyph drawn in it.</summary>
    public void AddGlyph(Rect box, Color32 color, in DrawGlyph glyph)
    {
        if (_glyphCount * 4 != _vertexCount)
        {
            throw new InvalidOperationException("Glyph quads cannot be mixed with other geometry.");
        }

        AddRect(box, new Rect(0, 0, 1, 1), color);
        if (_glyphCount == _glyphs.Length)
        {
            Array.Resize(ref _glyphs, Math.Max(16, _glyphs.Length * 2));
        }

        _glyphs[_glyphCount++] = glyph;
    }

    /// <summary>
    /// Appends a copy of the first <paramref name="vertexCount"/> vertices (with their
    /// <paramref name="indexCount"/> indices and <paramref name="glyphCount"/> glyphs), moved by
    /// <paramref name="offset"/> and coloured <paramref name="color"/>; with
    /// <paramref name="multiplyAlpha"/> each copy keeps the original vertex's opacity multiplied in.
    /// Shadow and outline effects are made of such copies, put under the original with
    /// <see cref="MoveFrontToBack"/>.
    /// </summary>
    public void AppendCopy(int vertexCount, int indexCount, int glyphCount, Vector2 offset, Color32 color, bool multiplyAlpha)
    {
        var vStart = _vertexCount;
        EnsureVertices(_vertexCount + vertexCount);
        EnsureIndices(_indexCount + indexCount);
        for (var i = 0; i < vertexCount; i++)
        {
            var v = _vertices[i];
            v.Position += offset;
            var c = color;
            if (multiplyAlpha)
            {
                c.A = (byte)(c.A * v.Color.A / 255);
            }

            v.Color = c;
            _vertices[_vertexCount++] = v;
        }

        for (var i = 0; i < indexCount; i++)
        {
            _indices[_indexCount++] = _indices[i] + vStart;
        }

        if (glyphCount > 0)
        {
            if (_glyphCount + glyphCount > _glyphs.Length)
            {
                Array.Resize(ref _glyphs, Math.Max(_glyphCount + glyphCount, _glyphs.Length * 2));
            }

            Array.Copy(_glyphs, 0, _glyphs, _glyphCount, glyphCount);
            _glyphCount += glyphCount;
        }
    }

    /// <summary>
    /// Moves the first block of geometry (the original mesh) behind everything appended after it,
    /// so that it is drawn last, on top of its copies.
    /// </summary>
    public void MoveFrontToBack(int vertexCount, int indexCount, int glyphCount)
    {
        var totalV = _vertexCount;
        var rest = totalV - vertexCount;
        Rotate(_vertices, vertexCount, totalV, ref _scratchVertices);
        Rotate(_indices, indexCount, _indexCount, ref _scratchIndices);
        for (var i = 0; i < _indexCount; i++)
        {
            var old = _indices[i];
            _indices[i] = old < vertexCount ? old + rest : old - vertexCount;
        }

        if (glyphCount > 0)
        {
            Rotate(_glyphs, glyphCount, _glyphCount, ref _scratchGlyphs);
        }
    }

    private UIVertex[] _scratchVertices = Array.Empty<UIVertex>();
    private int[] _scratchIndices = Array.Empty<int>();
    private DrawGlyph[] _scratchGlyphs = Array.Empty<DrawGlyph>();

    private static void Rotate<T>(T[] buffer, int front, int total, ref T[] scratch)
    {
        if (front <= 0 || front >= total)
        {
            return;
        }

        if (scratch.Length < front)
        {
            scratch = new T[Math.Max(front, scratch.Length * 2)];
        }

        Array.Copy(buffer, 0, scratch, 0, front);
        Array.Copy(buffer, front, buffer, 0, total - front);
        Array.Copy(scratch, 0, buffer, total - front, front);
    }

    private void PushVertex(UIVertex vertex)
    {
        EnsureVertices(_vertexCount + 1);
        _vertices[_vertexCount++] = vertex;
    }

    private void PushIndex(int index)
    {
        EnsureIndices(_indexCount + 1);
        _indices[_indexCount++] = index;
    }

    private void EnsureVertices(int needed)
    {
        if (needed > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(needed, _vertices.Length * 2));
        }
    }

    private void EnsureIndices(int needed)
    {
        if (needed > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(needed, _indices.Length * 2));
        }
    }
}
