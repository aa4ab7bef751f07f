namespace Shoal.Engine.Rendering;

/// <summary>What a draw command holds.</summary>
public enum DrawKind : byte
{
    /// <summary>Quads: every four vertices are one quad (triangles 0-1-2 and 2-3-0).</summary>
    Quads = 0,

    /// <summary>A triangle mesh: vertices and triangle indices (relative to the first vertex).</summary>
    Mesh = 1,

    /// <summary>Text: quads, one per glyph, with the glyph of each in the glyph list.</summary>
    GlyphRun = 2,
}
