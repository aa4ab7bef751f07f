using Shoal.Engine;
using EngineFont = Shoal.Engine.Font;

namespace Shoal.Desktop.Text;

/// <summary>
/// The desktop's fonts: the system fallback chain with its glyph cache, and the engine font that
/// text without a font of its own is laid out with (its measurements follow the whole chain, so
/// Chinese characters take their real width).
/// </summary>
public sealed class DesktopFonts
{
    /// <summary>The name of the default engine font.</summary>
    public const string DefaultFontName = "DejaVuSans";

    private DesktopFonts(FontChain chain, GlyphCache cache)
    {
        Chain = chain;
        Cache = cache;
        Default = new EngineFont(DefaultFontName, new FallbackFontMetrics(chain.Fonts.Select(f => f.Metrics).ToList()), chain.Fonts[0].Data);
    }

    /// <summary>The system fonts in lookup order.</summary>
    public FontChain Chain { get; }

    /// <summary>The glyphs rasterized so far.</summary>
    public GlyphCache Cache { get; }

    /// <summary>The engine font for text that names none.</summary>
    public EngineFont Default { get; }

    /// <summary>Loads the system fonts; throws <see cref="FontLoadException"/> naming any that is missing.</summary>
    public static DesktopFonts Load()
    {
        var cache = new GlyphCache(new RaylibGlyphRasterizer());
        return new DesktopFonts(new FontChain(SystemFonts.LoadChain(), cache), cache);
    }
}
