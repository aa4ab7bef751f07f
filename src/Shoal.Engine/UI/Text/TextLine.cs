namespace Shoal.Engine.UI;

/// <summary>One laid-out line: its glyph range, baseline, height and width.</summary>
public struct TextLine
{
    /// <summary>Index of its first glyph in the layout's glyph list.</summary>
    public int FirstGlyph;

    /// <summary>Number of glyphs (spaces at a wrap are not counted).</summary>
    public int GlyphCount;

    /// <summary>Source index where the line starts.</summary>
    public int SourceStart;

    /// <summary>The baseline's y in the rectangle's local space.</summary>
    public float Baseline;

    /// <summary>Top of the line (y).</summary>
    public float Top;

    /// <summary>Line height.</summary>
    public float Height;

    /// <summary>Width of the glyphs on the line.</summary>
    public float Width;
}
