namespace Shoal.Desktop.Text;

/// <summary>
/// Glyphs rasterized on demand, for the characters actually drawn, and packed into atlas pages.
/// A glyph is rasterized once per font and pixel size; a font's missing glyphs are remembered
/// too, so the fallback chain does not ask the same font again. Pages are added as a frame needs
/// them; between frames, a cache grown past <see cref="MaxPages"/> starts over
/// (<see cref="Generation"/> grows), which keeps memory bounded when many sizes and scripts pass through.
/// </summary>
public sealed class GlyphCache
{
    /// <summary>The side of an atlas page in pixels.</summary>
    public const int PageSize = 1024;

    /// <summary>The most pages kept before the cache starts over.</summary>
    public const int MaxPages = 8;

    /// <summary>The largest pixel size glyphs are rasterized at; larger text is drawn scaled up from it.</summary>
    public const int MaxPixelSize = 256;

    // Empty space around each bitmap, so that filtering never samples a neighbour.
    private const int Padding = 1;

    private readonly IGlyphRasterizer _rasterizer;
    private readonly List<AtlasPage> _pages = [];
    private readonly Dictionary<(FontFile Font, int Size), Dictionary<int, GlyphEntry?>> _glyphs = [];

    /// <summary>Creates an empty cache over <paramref name="rasterizer"/>.</summary>
    public GlyphCache(IGlyphRasterizer rasterizer)
    {
        _rasterizer = rasterizer;
    }

    /// <summary>The atlas pages in use.</summary>
    public IReadOnlyList<AtlasPage> Pages => _pages;

    /// <summary>Grows each time the cache starts over; textures of older generations are stale.</summary>
    public int Generation { get; private set; }

    /// <summary>How many glyphs have been rasterized since the process started (for tests and diagnostics).</summary>
    public int RasterizedCount { get; private set; }

    /// <summary>Clamps a requested pixel size to what glyphs are rasterized at.</summary>
    public static int RasterSize(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), 1, MaxPixelSize);

    /// <summary>
    /// Makes sure every codepoint of <paramref name="codepoints"/> has been looked up in
    /// <paramref name="font"/> at <paramref name="pixelSize"/>, rasterizing the new ones in one batch.
    /// </summary>
    public void Prepare(FontFile font, int pixelSize, IEnumerable<int> codepoints)
    {
        var known = GlyphsOf(font, pixelSize);
        var wanted = codepoints.Where(c => !known.ContainsKey(c)).Distinct().ToList();
        if (wanted.Count == 0)
        {
            return;
        }

        var rasterized = _rasterizer.Rasterize(font, pixelSize, wanted);
        RasterizedCount += wanted.Count;
        for (var i = 0; i < wanted.Count; i++)
        {
            known[wanted[i]] = rasterized[i] is { } glyph ? Place(font, pixelSize, glyph) : null;
        }
    }

    /// <summary>
    /// Starts over when the pages have grown past <see cref="MaxPages"/>. Call between frames only:
    /// glyphs handed out during a frame stay valid until its end.
    /// </summary>
    public void TrimBetweenFrames()
    {
        if (_pages.Count > MaxPages)
        {
            _pages.Clear();
            _glyphs.Clear();
            Generation++;
        }
    }

    /// <summary>
    /// The glyph for <paramref name="codepoint"/> in <paramref name="font"/> at <paramref name="pixelSize"/>,
    /// or null when the font has none. Rasterizes it when it has not been looked up yet.
    /// </summary>
    public GlyphEntry? Find(FontFile font, int pixelSize, int codepoint)
    {
        var known = GlyphsOf(font, pixelSize);
        if (!known.TryGetValue(codepoint, out var entry))
        {
            Prepare(font, pixelSize, [codepoint]);
            GlyphsOf(font, pixelSize).TryGetValue(codepoint, out entry);
        }

        return entry;
    }

    /// <summary>Forgets every glyph of <paramref name="font"/> (when its asset is unloaded).</summary>
    public void Forget(FontFile font)
    {
        foreach (var key in _glyphs.Keys.Where(k => ReferenceEquals(k.Font, font)).ToList())
        {
            _glyphs.Remove(key);
        }
    }

    private Dictionary<int, GlyphEntry?> GlyphsOf(FontFile font, int pixelSize)
    {
        if (!_glyphs.TryGetValue((font, pixelSize), out var known))
        {
            known = [];
            _glyphs[(font, pixelSize)] = known;
        }

        return known;
    }

    private GlyphEntry Place(FontFile font, int pixelSize, RasterGlyph glyph)
    {
        if (glyph.Width == 0 || glyph.Height == 0 || glyph.Coverage.AsSpan().IndexOfAnyExcept((byte)0) < 0)
        {
            return new GlyphEntry(glyph.Codepoint, font, pixelSize, glyph.AdvanceX, glyph.OffsetX, glyph.OffsetY, 0, 0, -1, 0, 0);
        }

        var boxWidth = glyph.Width + 2 * Padding;
        var boxHeight = glyph.Height + 2 * Padding;
        int page = -1, x = 0, y = 0;
        for (var i = 0; i < _pages.Count; i++)
        {
            if (_pages[i].TryPlace(boxWidth, boxHeight, out x, out y))
            {
                page = i;
                break;
            }
        }

        if (page < 0)
        {
            _pages.Add(new AtlasPage(PageSize));
            page = _pages.Count - 1;
            if (!_pages[page].TryPlace(boxWidth, boxHeight, out x, out y))
            {
                throw new InvalidOperationException($"A glyph of {glyph.Width}x{glyph.Height} pixels does not fit an atlas page");
            }
        }

        _pages[page].Write(x + Padding, y + Padding, glyph.Width, glyph.Height, glyph.Coverage);
        return new GlyphEntry(glyph.Codepoint, font, pixelSize, glyph.AdvanceX, glyph.OffsetX, glyph.OffsetY,
            glyph.Width, glyph.Height, page, x + Padding, y + Padding);
    }
}
