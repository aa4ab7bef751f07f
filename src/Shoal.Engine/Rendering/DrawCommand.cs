namespace Shoal.Engine.Rendering;

/// <summary>
/// One step of the frame's picture, in draw order: geometry from the shared buffers of the
/// <see cref="DrawList"/>, drawn with a texture (or none: plain colour), a material (or the
/// backend's default), and optionally clipped to a screen rectangle.
/// </summary>
public struct DrawCommand
{
    /// <summary>What the geometry is.</summary>
    public DrawKind Kind;

    /// <summary>The texture, or null for untextured (white) geometry.</summary>
    public Texture2D? Texture;

    /// <summary>The material, or null for the backend's default.</summary>
    public Material? Material;

    /// <summary>
    /// Per-renderer shader values on top of <see cref="Material"/>, or null: a value the block has
    /// wins over the material's (see <see cref="MaterialPropertyBlock.ColorOf"/>).
    /// </summary>
    public MaterialPropertyBlock? Properties;

    /// <summary>The font of a glyph run.</summary>
    public Font? Font;

    /// <summary>The clip rectangle in screen pixels, when <see cref="HasClip"/>.</summary>
    public Rect ClipRect;

    /// <summary>True when drawing is limited to <see cref="ClipRect"/>.</summary>
    public bool HasClip;

    /// <summary>Index of the first vertex in <see cref="DrawList.Vertices"/>.</summary>
    public int FirstVertex;

    /// <summary>Number of vertices.</summary>
    public int VertexCount;

    /// <summary>Index of the first index in <see cref="DrawList.Indices"/> (meshes only).</summary>
    public int FirstIndex;

    /// <summary>Number of indices (meshes only).</summary>
    public int IndexCount;

    /// <summary>Index of the first glyph in <see cref="DrawList.Glyphs"/> (glyph runs only).</summary>
    public int FirstGlyph;

    /// <summary>Number of glyphs (glyph runs only; one per quad).</summary>
    public int GlyphCount;

    /// <summary>The component that produced the command (a graphic or a renderer), for tools and tests.</summary>
    public object? Source;
}
