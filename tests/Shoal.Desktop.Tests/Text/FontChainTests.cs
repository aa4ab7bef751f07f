/*
 * Runs installed system fonts through FontChain and GlyphCache, and checks which font supplies a
 * character, how often the rasterizer runs and where bitmaps land. A chain looks for each
 * codepoint in its fonts in order and gets glyphs from the cache, which calls the rasterizer and
 * packs the results into pages. Prepare does this in batches ahead of the Resolve calls. The
 * loaded font list is shared by the tests, but each test that needs a cache builds its own, so
 * call counts, pages and generations start from zero.
 */
using Shoal.Desktop.Text;

namespace Shoal.Desktop.Tests.Text;

public class FontChainTests
{
    /// <summary>
    /// Passes each request to the Raylib rasterizer and records it first, so one batch is one entry
    /// in Calls. The codepoints are copied, so the record holds even if the caller reuses its list.
    /// </summary>
    private sealed class CountingRasterizer : IGlyphRasterizer
    {
        private readonly RaylibGlyphRasterizer _inner = new();

        public List<(string Font, int Size, int[] Codepoints)> Calls { get; } = [];

        public IReadOnlyList<RasterGlyph?> Rasterize(FontFile font, int pixelSize, IReadOnlyList<int> codepoints)
        {
            Calls.Add((Path.GetFileName(font.Name), pixelSize, codepoints.ToArray()));
            return _inner.Rasterize(font, pixelSize, codepoints);
        }
    }

    /// <summary>
    /// Loaded once without an override folder. Tests rely on the order: index 0 is DejaVuSans.ttf
    /// and index 1 is DroidSansFallbackFull.ttf.
    /// </summary>
    private static readonly IReadOnlyList<FontFile> SystemChain = SystemFonts.LoadChain(null);

    [Theory]
    [InlineData('A', "DejaVuSans.ttf")]
    [InlineData('é', "DejaVuSans.ttf")]
    [InlineData('中', "DroidSansFallbackFull.ttf")]
    [InlineData('鱼', "DroidSansFallbackFull.ttf")]
    [InlineData('ア', "DroidSansFallbackFull.ttf")]
    public void Each_character_comes_from_the_first_font_that_has_it(int codepoint, string expectedFont)
    {
        var chain = new FontChain(SystemChain, new GlyphCache(new RaylibGlyphRasterizer()));

        var glyph = chain.Resolve(codepoint, 24);

        Assert.NotNull(glyph);
        Assert.Equal(codepoint, glyph.Codepoint);
        Assert.Equal(expectedFont, Path.GetFileName(glyph.Font.Name));
        Assert.True(glyph.AdvanceX > 0);
        Assert.True(glyph.Page >= 0 && glyph.Width > 0 && glyph.Height > 0);
    }

    [Fact]
    public void A_character_no_font_has_is_drawn_as_the_replacement_glyph()
    {
        var chain = new FontChain(SystemChain, new GlyphCache(new RaylibGlyphRasterizer()));

        var glyph = chain.Resolve(0xE123, 24); // private use: in neither font

        Assert.NotNull(glyph);
        // The glyph carries the replacement's codepoint, U+FFFD, and not the one asked for.
        Assert.Equal(0xFFFD, glyph.Codepoint);
    }

    [Fact]
    public void Control_characters_draw_nothing_and_spaces_take_room_without_a_bitmap()
    {
        var chain = new FontChain(SystemChain, new GlyphCache(new RaylibGlyphRasterizer()));

        // A newline resolves to null, while a space is a real glyph with Page -1 and a positive
        // advance. Code that reads the atlas must therefore check Page first.
        Assert.Null(chain.Resolve('\n', 24));
        var space = chain.Resolve(' ', 24);
        Assert.NotNull(space);
        Assert.Equal(-1, space.Page);
        Assert.True(space.AdvanceX > 0);
    }

    [Fact]
    public void Glyphs_are_rasterized_once_per_font_and_size_in_one_batch_per_font()
    {
        var rasterizer = new CountingRasterizer();
        var cache = new GlyphCache(rasterizer);
        var chain = new FontChain(SystemChain, cache);
        var text = FontChain.Codepoints("Hi 你好 Hi");

        chain.Prepare(text, 20);
        foreach (var c in text)
        {
            Assert.NotNull(chain.Resolve(c, 20));
        }

        // The same characters in another order must add no call. This includes 你 and 好, which
        // DejaVu was already asked for and could not supply.
        chain.Prepare(FontChain.Codepoints("你好 iH"), 20);

        // DejaVu is asked for every distinct character once; Droid only for the two it must supply.
        Assert.Equal(2, rasterizer.Calls.Count);
        Assert.Equal(("DejaVuSans.ttf", FontChain.RasterSize(SystemChain[0], 20)), (rasterizer.Calls[0].Font, rasterizer.Calls[0].Size));
        // The text has eight characters but five distinct ones, batched in order of first
        // appearance.
        Assert.Equal(["H", "i", " ", "你", "好"], rasterizer.Calls[0].Codepoints.Select(c => char.ConvertFromUtf32(c)));
        Assert.Equal(("DroidSansFallbackFull.ttf", FontChain.RasterSize(SystemChain[1], 20)), (rasterizer.Calls[1].Font, rasterizer.Calls[1].Size));
        Assert.Equal(["你", "好"], rasterizer.Calls[1].Codepoints.Select(c => char.ConvertFromUtf32(c)));

        // A new size needs new bitmaps. DejaVu has both letters, so Droid is not called and the
        // count goes from 2 to 3.
        chain.Prepare(FontChain.Codepoints("Hi"), 32);
        Assert.Equal(3, rasterizer.Calls.Count);
    }

    [Fact]
    public void A_content_font_goes_first_and_the_system_fonts_fill_its_gaps()
    {
        var cache = new GlyphCache(new RaylibGlyphRasterizer());
        var serif = FontFile.Load("/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf");
        var chain = new FontChain(SystemChain, cache).WithFirst(serif);

        Assert.Same(serif, chain.Resolve('A', 24)!.Font);
        Assert.Equal("DroidSansFallbackFull.ttf", Path.GetFileName(chain.Resolve('中', 24)!.Font.Name));
    }

    [Fact]
    public void Placed_glyphs_never_overlap_and_their_pixels_are_in_the_page()
    {
        var cache = new GlyphCache(new RaylibGlyphRasterizer());
        var chain = new FontChain(SystemChain, cache);
        var text = FontChain.Codepoints("The quick brown fox 鱼游在水中，渔夫撒网捕鱼。0123456789");
        chain.Prepare(text, 40);
        // Spaces have no box in a page, and a repeated character such as 鱼 would count as
        // overlapping itself, so both are filtered out before the pairs are compared.
        var glyphs = text.Select(c => chain.Resolve(c, 40)!).Where(g => g.Page >= 0).Distinct().ToList();

        for (var i = 0; i < glyphs.Count; i++)
        {
            var a = glyphs[i];
            Assert.InRange(a.AtlasX + a.Width, 1, GlyphCache.PageSize);
            Assert.InRange(a.AtlasY + a.Height, 1, GlyphCache.PageSize);
            for (var j = i + 1; j < glyphs.Count; j++)
            {
                var b = glyphs[j];
                // Boxes exclude their right and bottom edges, so neighbours may touch: a box at x
                // 0 with width 10 does not overlap one at x 10.
                var overlap = a.Page == b.Page
                    && a.AtlasX < b.AtlasX + b.Width && b.AtlasX < a.AtlasX + a.Width
                    && a.AtlasY < b.AtlasY + b.Height && b.AtlasY < a.AtlasY + a.Height;
                Assert.False(overlap, $"{char.ConvertFromUtf32(a.Codepoint)} overlaps {char.ConvertFromUtf32(b.Codepoint)}");
            }
        }

        // The bitmap of 中 reached the page: its box has covered pixels.
        var zhong = chain.Resolve('中', 40)!;
        var page = cache.Pages[zhong.Page];
        var covered = 0;
        for (var y = zhong.AtlasY; y < zhong.AtlasY + zhong.Height; y++)
        {
            for (var x = zhong.AtlasX; x < zhong.AtlasX + zhong.Width; x++)
            {
                // A page stores two bytes per pixel, row by row, and the second one is read here
                // as coverage. Pixel (3, 0) is therefore read at index 7.
                covered += page.Pixels[(y * page.Size + x) * 2 + 1] > 128 ? 1 : 0;
            }
        }

        Assert.True(covered > zhong.Width * zhong.Height / 10, $"only {covered} covered pixels");
    }

    [Fact]
    public void The_cache_grows_pages_within_a_frame_and_starts_over_between_frames_past_its_budget()
    {
        var cache = new GlyphCache(new RaylibGlyphRasterizer());
        var chain = new FontChain(SystemChain, cache);

        // 600 distinct CJK characters at the largest size need well over the page budget.
        var many = Enumerable.Range(0x4E00, 600).ToList();
        // The size is clamped to MaxPixelSize. All 600 glyphs are prepared with no trim between
        // them, so the cache must go past MaxPages and keep the first glyph usable next to the
        // last.
        chain.Prepare(many, 1000f);
        var first = chain.Resolve(0x4E00, 1000f)!;
        var last = chain.Resolve(0x4E00 + 599, 1000f)!;
        Assert.Equal(GlyphCache.MaxPixelSize, first.PixelSize);
        Assert.True(cache.Pages.Count > GlyphCache.MaxPages);
        Assert.NotEqual(first.Page, last.Page);
        Assert.Equal(0, cache.Generation);

        // Only this call applies the budget: it drops the pages and raises Generation. The next
        // Resolve must then rasterize again, onto a new first page.
        cache.TrimBetweenFrames();

        Assert.Equal(1, cache.Generation);
        Assert.Empty(cache.Pages);
        Assert.NotNull(chain.Resolve(0x4E00, 20));
        Assert.Single(cache.Pages);
    }

    [Fact]
    public void Forgetting_a_font_makes_its_glyphs_rasterize_again()
    {
        var rasterizer = new CountingRasterizer();
        var cache = new GlyphCache(rasterizer);
        var font = SystemChain[0];
        cache.Prepare(font, 16, [(int)'x']);
        // Without this call the second Prepare would be answered from the cache and the count
        // would stay at 1.
        cache.Forget(font);
        cache.Prepare(font, 16, [(int)'x']);

        Assert.Equal(2, rasterizer.Calls.Count);
    }

    [Fact]
    public void Each_font_rasterizes_its_line_box_at_the_em_size()
    {
        foreach (var font in SystemChain)
        {
            Assert.InRange(font.LineBoxEm, 1.0f, 1.5f);
            // The raster size is the em size times the font's line box, rounded: a LineBoxEm of
            // 1.25 would turn 40 into 50.
            Assert.Equal((int)MathF.Round(40 * font.LineBoxEm), FontChain.RasterSize(font, 40));
        }
    }

    [Fact]
    public void Sizes_are_clamped_to_what_is_rasterized()
    {
        // The lower bound is 1, so a tiny size never becomes a zero-pixel request; 21.4 rounds to
        // 21.
        Assert.Equal(1, GlyphCache.RasterSize(0.2f));
        Assert.Equal(21, GlyphCache.RasterSize(21.4f));
        Assert.Equal(GlyphCache.MaxPixelSize, GlyphCache.RasterSize(1000));
    }
}
