namespace Shoal.Engine;

/// <summary>
/// Font metrics where every glyph has the same advance: predictable text layout for tests and
/// for a headless run without font files. Wide characters (code points from U+1100) advance twice as far.
/// </summary>
public sealed class FixedAdvanceFontMetrics : IFontMetrics
{
    /// <summary>Creates metrics with an advance, ascent and descent in em units.</summary>
    public FixedAdvanceFontMetrics(float advance = 0.5f, float ascent = 0.8f, float descent = 0.2f, float lineGap = 0f)
    {
        Advance = advance;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
    }

    /// <summary>The advance of every narrow glyph.</summary>
    public float Advance { get; }

    /// <inheritdoc />
    public float Ascent { get; }

    /// <inheritdoc />
    public float Descent { get; }

    /// <inheritdoc />
    public float LineGap { get; }

    /// <inheritdoc />
    public bool HasGlyph(int codePoint) => true;

    /// <inheritdoc />
    public float GetAdvance(int codePoint) => codePoint >= 0x1100 ? Advance * 2 : Advance;
}
