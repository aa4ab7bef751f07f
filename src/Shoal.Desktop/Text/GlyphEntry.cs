namespace Shoal.Desktop.Text;

/// <summary>
/// A glyph ready to draw: where its bitmap sits in the atlas (<see cref="Page"/> is -1 for glyphs
/// with nothing to draw, such as a space) and its metrics at <see cref="PixelSize"/>.
/// </summary>
public sealed record GlyphEntry(
    int Codepoint,
    FontFile Font,
    int PixelSize,
    int AdvanceX,
    int OffsetX,
    int OffsetY,
    int Width,
    int Height,
    int Page,
    int AtlasX,
    int AtlasY);
