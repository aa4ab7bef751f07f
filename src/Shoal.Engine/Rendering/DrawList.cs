using System.Numerics;

namespace Shoal.Engine.Rendering;

/// <summary>
/// The frame's picture as data, in final draw order: commands over shared vertex, index and
/// glyph buffers, each command's geometry after the previous one's. The engine brings it up to
/// date every frame (rewriting only what changed); a renderer backend only reads it. The buffers
/// grow as needed and are kept, so a steady frame allocates nothing.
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
        c.Properties = null;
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

    // The renderer keeps last frame's list and rewrites parts of it in place: the world part at
    // the front, the canvases' part after it. These work on the raw buffers.

    /// <summary>The four counts, to tell whether anyone but the renderer changed the list.</summary>
    internal (int Commands, int Vertices, int Indices, int Glyphs) Counts => (_commandCount, _vertexCount, _indexCount, _glyphCount);

    /// <summary>The command at an index (below <see cref="Count"/>), to be rewritten in place.</summary>
    internal ref DrawCommand CommandAt(int index) => ref _commands[index];

    /// <summary>Writable vertices of the list.</summary>
    internal Span<DrawVertex> VertexSlots(int first, int count) => _vertices.AsSpan(first, count);

    /// <summary>Writable indices of the list.</summary>
    internal Span<int> IndexSlots(int first, int count) => _indices.AsSpan(first, count);

    /// <summary>Writable glyphs of the list.</summary>
    internal Span<DrawGlyph> GlyphSlots(int first, int count) => _glyphs.AsSpan(first, count);

    /// <summary>The vertex, index and glyph counts that precede command <paramref name="command"/> (the totals at the end).</summary>
    internal (int Vertices, int Indices, int Glyphs) StartOf(int command)
    {
        if (command >= _commandCount)
        {
            return (_vertexCount, _indexCount, _glyphCount);
        }

        ref var c = ref _commands[command];
        return (c.FirstVertex, c.FirstIndex, c.FirstGlyph);
    }

    /// <summary>Cuts the list before command <paramref name="command"/>; appending goes on from there.</summary>
    internal void TruncateAt(int command)
    {
        if (command >= _commandCount)
        {
            return;
        }

        var (vertices, indices, glyphs) = StartOf(command);
        SetCounts(command, vertices, indices, glyphs);
    }

    /// <summary>Sets the counts, growing the buffers; entries up to the counts are the caller's to write.</summary>
    internal void SetCounts(int commands, int vertices, int indices, int glyphs)
    {
        _highWater = Math.Max(_highWater, _commandCount);
        EnsureCommands(commands);
        EnsureVertices(vertices);
        EnsureIndices(indices);
        EnsureGlyphs(glyphs);
        _commandCount = commands;
        _vertexCount = vertices;
        _indexCount = indices;
        _glyphCount = glyphs;
    }

    /// <summary>
    /// Moves everything from command <paramref name="from"/> on (with its vertices, indices and
    /// glyphs) so that it starts at command <paramref name="to"/> and the given buffer positions,
    /// fixing the moved commands' offsets. What lies before the new start is the caller's to write.
    /// </summary>
    internal void MoveTail(int from, int to, int toVertex, int toIndex, int toGlyph)
    {
        var (fromVertex, fromIndex, fromGlyph) = StartOf(from);
        var commands = _commandCount - from;
        var vertices = _vertexCount - fromVertex;
        var indices = _indexCount - fromIndex;
        var glyphs = _glyphCount - fromGlyph;
        _highWater = Math.Max(_highWater, _commandCount);
        EnsureCommands(to + commands);
        EnsureVertices(toVertex + vertices);
        EnsureIndices(toIndex + indices);
        EnsureGlyphs(toGlyph + glyphs);
        Array.Copy(_commands, from, _commands, to, commands);
        Array.Copy(_vertices, fromVertex, _vertices, toVertex, vertices);
        Array.Copy(_indices, fromIndex, _indices, toIndex, indices);
        Array.Copy(_glyphs, fromGlyph, _glyphs, toGlyph, glyphs);
        int dv = toVertex - fromVertex, di = toIndex - fromIndex, dg = toGlyph - fromGlyph;
        if (dv != 0 || di != 0 || dg != 0)
        {
            var moved = _commands.AsSpan(to, commands);
            for (var i = 0; i < moved.Length; i++)
            {
                ref var c = ref moved[i];
                c.FirstVertex += dv;
                c.FirstIndex += di;
                c.FirstGlyph += dg;
            }
        }

        _commandCount = to + commands;
        _vertexCount = toVertex + vertices;
        _indexCount = toIndex + indices;
        _glyphCount = toGlyph + glyphs;
    }

    private void EnsureCommands(int needed)
    {
        if (needed > _commands.Length)
        {
            Array.Resize(ref _commands, Math.Max(needed, _commands.Length * 2));
        }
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

    private void EnsureIndices(int needed)
    {
        if (needed > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(needed, _indices.Length * 2));
        }
    }

    private void EnsureGlyphs(int needed)
    {
        if (needed > _glyphs.Length)
        {
            Array.Resize(ref _glyphs, Math.Max(needed, _glyphs.Length * 2));
        }
    }
}
