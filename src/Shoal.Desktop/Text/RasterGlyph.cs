namespace Shoal.Desktop.Text;

/// <summary>
/// One rasterized glyph: its coverage bitmap and metrics in pixels. Offsets are from the top-left
/// of the line box, whose height is the pixel size (ascent plus descent).
/// </summary>
public sealed record RasterGlyph(int Codepoint, int AdvanceX, int OffsetX, int OffsetY, int Width, int Height, byte[] Coverage);
