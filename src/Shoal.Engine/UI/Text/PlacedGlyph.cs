using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>One laid-out character: where its baseline starts, its size, style and colour.</summary>
public struct PlacedGlyph
{
    /// <summary>The Unicode code point.</summary>
    public int CodePoint;

    /// <summary>Index of the character in the source text (tags included).</summary>
    public int SourceIndex;

    /// <summary>Left end of the glyph on its baseline, in the rectangle's local space.</summary>
    public Vector2 Origin;

    /// <summary>How far the pen moves after it.</summary>
    public float Advance;

    /// <summary>The size it is drawn at.</summary>
    public float Size;

    /// <summary>Its style.</summary>
    public FontStyle Style;

    /// <summary>Its colour.</summary>
    public Color Color;

    /// <summary>The line it is on (0 = top line).</summary>
    public int Line;
}
