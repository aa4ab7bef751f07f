using Shoal.Engine;

namespace Shoal.Desktop.Text;

/// <summary>
/// The measurements of a font chain for the engine's text layout: the first font's line metrics,
/// and for each character the advance of the font that will draw it, so that characters which
/// fall through to a later font (Chinese after a Latin font) take their real width.
/// </summary>
public sealed class FallbackFontMetrics : IFontMetrics
{
    private const int Replacement = 0xFFFD;

    private readonly IReadOnlyList<IFontMetrics> _fonts;

    /// <summary>Creates the metrics of <paramref name="fonts"/>, in lookup order (at least one).</summary>
    public FallbackFontMetrics(IReadOnlyList<IFontMetrics> fonts)
    {
        if (fonts.Count == 0)
        {
            throw new ArgumentException("A font chain needs at least one font.", nameof(fonts));
        }

        _fonts = fonts;
    }

    /// <inheritdoc />
    public float Ascent => _fonts[0].Ascent;

    /// <inheritdoc />
    public float Descent => _fonts[0].Descent;

    /// <inheritdoc />
    public float LineGap => _fonts[0].LineGap;

    /// <inheritdoc />
    public bool HasGlyph(int codePoint) => Owner(codePoint) is not null;

    /// <inheritdoc />
    public float GetAdvance(int codePoint) =>
        (Owner(codePoint) ?? Owner(Replacement) ?? Owner('?') ?? _fonts[0]).GetAdvance(Owner(codePoint) is null ? Replacement : codePoint);

    private IFontMetrics? Owner(int codePoint)
    {
        foreach (var font in _fonts)
        {
            if (font.HasGlyph(codePoint))
            {
                return font;
            }
        }

        return null;
    }
}
