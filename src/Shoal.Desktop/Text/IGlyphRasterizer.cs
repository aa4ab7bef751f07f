namespace Shoal.Desktop.Text;

/// <summary>Turns a font's codepoints into coverage bitmaps at a pixel size.</summary>
public interface IGlyphRasterizer
{
    /// <summary>
    /// Rasterizes <paramref name="codepoints"/> of <paramref name="font"/> at <paramref name="pixelSize"/>.
    /// The result has one entry per codepoint, in order; null where the font has no glyph for it.
    /// </summary>
    IReadOnlyList<RasterGlyph?> Rasterize(FontFile font, int pixelSize, IReadOnlyList<int> codepoints);
}
