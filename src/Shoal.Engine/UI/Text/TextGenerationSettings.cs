using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>Everything text layout needs besides the text: font, sizes, style, alignment, wrapping and the rectangle.</summary>
public struct TextGenerationSettings
{
    /// <summary>The font (its metrics drive the layout).</summary>
    public Font Font;

    /// <summary>The font size in canvas units; the largest size tried with best fit.</summary>
    public int FontSize;

    /// <summary>The base style.</summary>
    public FontStyle FontStyle;

    /// <summary>The base colour.</summary>
    public Color Color;

    /// <summary>Where the text block sits in the rectangle.</summary>
    public TextAnchor Alignment;

    /// <summary>Line height multiplier (1 = the font's line height).</summary>
    public float LineSpacing;

    /// <summary>When true, the tags color, b, i and size are read as formatting.</summary>
    public bool RichText;

    /// <summary>Right-edge behaviour.</summary>
    public HorizontalWrapMode HorizontalOverflow;

    /// <summary>Bottom-edge behaviour.</summary>
    public VerticalWrapMode VerticalOverflow;

    /// <summary>When true the size shrinks (down to <see cref="MinSize"/>) until the text fits; <see cref="FontSize"/> is the largest size.</summary>
    public bool BestFit;

    /// <summary>Smallest size best fit may use.</summary>
    public int MinSize;

    /// <summary>The rectangle's size.</summary>
    public Vector2 Extents;

    /// <summary>The rectangle's pivot (the local origin inside it).</summary>
    public Vector2 Pivot;
}
