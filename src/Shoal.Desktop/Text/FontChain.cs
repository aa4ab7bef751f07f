using System.Text;

namespace Shoal.Desktop.Text;

/// <summary>
/// An ordered list of fonts that text is drawn with: each character comes from the first font
/// that has a glyph for it, so Latin text keeps its own font and Chinese falls through to a CJK
/// font. A character no font has is drawn as U+FFFD (or "?" where even that is missing).
/// </summary>
public sealed class FontChain
{
    private const int Replacement = 0xFFFD;

    private readonly GlyphCache _cache;

    /// <summary>Creates a chain of <paramref name="fonts"/> (at least one) over <paramref name="cache"/>.</summary>
    public FontChain(IReadOnlyList<FontFile> fonts, GlyphCache cache)
    {
        if (fonts.Count == 0)
        {
            throw new ArgumentException("A font chain needs at least one font.", nameof(fonts));
        }

        Fonts = fonts;
        _cache = cache;
    }

    /// <summary>The fonts, in lookup order.</summary>
    public IReadOnlyList<FontFile> Fonts { get; }

    /// <summary>A chain that puts <paramref name="first"/> in front of this one's fonts (for a font asset of the content).</summary>
    public FontChain WithFirst(FontFile first) => new([first, .. Fonts.Where(f => !ReferenceEquals(f, first))], _cache);

    /// <summary>The codepoints of <paramref name="text"/> (surrogate pairs joined), without line breaks.</summary>
    public static List<int> Codepoints(string text)
    {
        var result = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            result.Add(rune.Value);
        }

        return result;
    }

    /// <summary>
    /// The pixel size <paramref name="font"/> is rasterized at for text of <paramref name="emPixels"/>
    /// pixels to the em: its line box (ascent plus descent) at that em size.
    /// </summary>
    public static int RasterSize(FontFile font, float emPixels) => GlyphCache.RasterSize(emPixels * font.LineBoxEm);

    /// <summary>
    /// Looks up every character of <paramref name="codepoints"/> for text of <paramref name="emPixels"/>
    /// pixels to the em, each font asked once for all the characters the fonts before it lack.
    /// </summary>
    public void Prepare(IReadOnlyCollection<int> codepoints, float emPixels)
    {
        IEnumerable<int> pending = codepoints.Where(IsDrawable).Distinct().ToList();
        foreach (var font in Fonts)
        {
            var list = pending.ToList();
            if (list.Count == 0)
            {
                return;
            }

            var size = RasterSize(font, emPixels);
            _cache.Prepare(font, size, list);
            pending = list.Where(c => _cache.Find(font, size, c) is null).ToList();
        }
    }

    /// <summary>
    /// The glyph that draws <paramref name="codepoint"/> in text of <paramref name="emPixels"/> pixels
    /// to the em: from the first font that has it, else the replacement glyph. Null for control
    /// characters (they draw nothing and take no room).
    /// </summary>
    public GlyphEntry? Resolve(int codepoint, float emPixels)
    {
        if (!IsDrawable(codepoint))
        {
            return null;
        }

        return FindInChain(codepoint, emPixels)
            ?? FindInChain(Replacement, emPixels)
            ?? FindInChain('?', emPixels);
    }

    private GlyphEntry? FindInChain(int codepoint, float emPixels)
    {
        foreach (var font in Fonts)
        {
            if (_cache.Find(font, RasterSize(font, emPixels), codepoint) is { } glyph)
            {
                return glyph;
            }
        }

        return null;
    }

    private static bool IsDrawable(int codepoint) => !Rune.IsControl(new Rune(codepoint));
}
