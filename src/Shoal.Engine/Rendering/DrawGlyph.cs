namespace Shoal.Engine.Rendering;

/// <summary>
/// The character drawn in one quad of a glyph run. The quad's four vertices give where (the
/// glyph's advance box from descent to ascent, in screen pixels) and in which colours.
/// </summary>
public struct DrawGlyph
{
    /// <summary>The Unicode code point.</summary>
    public int CodePoint;

    /// <summary>The size in screen pixels (the em height).</summary>
    public float Size;

    /// <summary>The style.</summary>
    public FontStyle Style;
}
