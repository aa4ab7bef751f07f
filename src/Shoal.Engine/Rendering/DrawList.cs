using System.Numerics;

namespace Shoal.Engine.Rendering;

/// <summary>
/// The frame's picture as data, in final draw order: commands over shared vertex, index and
/// glyph buffers. The engine rebuilds it every frame; a renderer backend only reads it. The
/// buffers grow as needed and are kept, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private DrawVertex[] _vertices = new DrawVertex[4096];
    private int[] _indices = new int[1024];
    private DrawGlyph[] _glyphs = new DrawGlyph[1024];
    private int _commandCount;
    private int _highWater;
    private int _vertexCount;
    private int _indexCount;
    private int _glyphCount;

    /// <summary>The commands in draw order.</summary>
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, _commandCount);

    /// <summary>All vertices.</summary>
    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    /// <summary>All mesh indices.</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    /// <summary>All glyphs of glyph runs.</summary>
    public ReadOnlySpan<DrawGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);

    /// <summary>Number of commands.</summary>
    public int Count => _commandCount;

    /// <summary>The screen size the list was built for, in pixels.</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>Empties the list, keeping its buffers.</summary>
    public void Clear()
    {
        // Entries are overwritten by the next frame; those it does not reach are dropped in Trim.
        _highWater = Math.Max(_highWater, _commandCount);
        _commandCount = 0;
        _vertexCount = 0;
        _indexCount = 0;
        _glyphCount = 0;
    }

    /// <summary>Drops the references held by entries beyond the current count (so the list keeps no dead objects alive).</summary>
    public void Trim()
    {
        if (_highWater > _commandCount)
        {
            Array.Clear(_commands, _commandCount, _highWater - _commandCount);
        }

        _highWater = _commandCount;
    }

    /// <summary>The vertices of one command.</summary>
    public ReadOnlySpan<DrawVertex> VerticesOf(in DrawCommand command) => _vertices.AsSpan(command.FirstVertex, command.VertexCount);

    /// <summary>The glyphs of one glyph run.</summary>
    public ReadOnlySpan<DrawGlyph> GlyphsOf(in DrawCommand command) => _glyphs.AsSpan(command.FirstGlyph, command.GlyphCount);

    /// <summary>The indices of one mesh.</summary>
    public ReadOnlySpan<int> IndicesOf(in DrawCommand command) => _indices.AsSpan(command.FirstIndex, command.IndexCount);

    /// <summary>
    /// Starts a command; fill its geometry with <see cref="AddVertex"/>, <see cref="AddIndex"/> and
    /// <see cref="AddGlyph"/>, then close it with <see cref="EndCommand"/>.
    /// </summary>
    public void BeginCommand(DrawKind kind, Texture2D? texture, Material? material, Font? font, in Rect clip, bool hasClip, object? source)
    {
        if (_commandCount == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }

        ref var c = ref _commands[_commandCount];
        c.Kind = kind;
        c.Texture = texture;
        c.Material = material;
        c.Font = font;
        c.ClipRect = clip;
        c.HasClip = hasClip;
        c.FirstVertex = _vertexCount;
        c.VertexCount = 0;
        c.FirstIndex = _indexCount;
        c.IndexCount = 0;
        c.FirstGlyph = _glyphCount;
        c.GlyphCount = 0;
        c.Source = source;
    }

    /// <summary>Adds a vertex to the open command.</summary>
    public void AddVertex(in DrawVertex vertex)
    {
        if (_vertexCount == _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }

        _vertices[_vertexCount++] = vertex;
    }

    /// <summary>Makes room for <paramref name="count"/> more vertices and returns them to be written in place.</summary>
    public Span<DrawVertex> AddVertices(int count)
    {
        EnsureVertices(_vertexCount + count);
        var span = _vertices.AsSpan(_vertexCount, count);
        _vertexCount += count;
        return span;
    }

    /// <summary>Adds a mesh index (relative to the command's first vertex).</summary>
    public void AddIndex(int index)
    {
        if (_indexCount == _indices.Length)
        {
            Array.Resize(ref _indices, _indices.Length * 2);
        }

        _indices[_indexCount++] = index;
    }

    /// <summary>Adds the glyph of the next quad of a glyph run.</summary>
    public void AddGlyph(in DrawGlyph glyph)
    {
        if (_glyphCount == _glyphs.Length)
        {
            Array.Resize(ref _glyphs, _glyphs.Length * 2);
        }

        _glyphs[_glyphCount++] = glyph;
    }

    /// <summary>Closes the open command; a command without vertices is dropped.</summary>
    public void EndCommand()
    {
        ref var c = ref _commands[_commandCount];
        c.VertexCount = _vertexCount - c.FirstVertex;
        c.IndexCount = _indexCount - c.FirstIndex;
        c.GlyphCount = _glyphCount - c.FirstGlyph;
        if (c.VertexCount == 0)
        {
            c = default;
            return;
        }

        _commandCount++;
    }

    private void EnsureVertices(int needed)
    {
        if (needed > _vertices.Length)
        {
            var size = _vertices.Length;
            while (size < needed) size *= 2;
            Array.Resize(ref _vertices, size);
        }
    }
}
