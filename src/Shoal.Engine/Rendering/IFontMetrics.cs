namespace Shoal.Engine;

/// <summary>
/// Glyph measurements of a font, in em units (multiply by the font size for pixels). Text
/// layout uses only this; the engine reads TTF files itself (<see cref="TrueTypeFontMetrics"/>),
/// tests use <see cref="FixedAdvanceFontMetrics"/>, and a backend may supply its own.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Height above the baseline of the tallest glyphs, positive.</summary>
    float Ascent { get; }

    /// <summary>Depth below the baseline of the lowest glyphs, positive.</summary>
    float Descent { get; }

    /// <summary>Extra space between lines recommended by the font.</summary>
    float LineGap { get; }

    /// <summary>True when the font has a glyph for the code point.</summary>
    bool HasGlyph(int codePoint);

    /// <summary>The horizontal advance of the code point's glyph (the missing-glyph box when it has none).</summary>
    float GetAdvance(int codePoint);
}
